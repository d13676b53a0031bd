/*
 * Checks the look of panels and form fields by reading layout numbers and drawn textures instead
 * of comparing pictures. The panel test inspects the scene's objects without opening them. The
 * field test renders frames and recognises the rim by its ring texture in the backend's list of
 * draws, which covers the latest frame only.
 */
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public sealed class PanelStyleTests
{
    [Theory]
    [InlineData(SceneNames.LevelBased)]
    [InlineData(SceneNames.Survival)]
    public void Pause_win_and_game_over_wear_the_popups_frame_with_the_title_in_its_band(string scene)
    {
        using var h = GameHarness.Start(scene);
        var popupFrame = h.Engine.Resources.LoadSprite(UiArt.PopupFrame);
        // Panels start hidden, so inactive objects must be searched too. The type test also
        // accepts derived classes, which lets each scene use its own kind of win panel.
        var panels = h.Engine.FindObjectsOfType<GamePanel>(includeInactive: true).Where(p => p is PauseUI or GameWinUI or GameOverUI).ToList();
        Assert.Equal(3, panels.Count);
        foreach (var panel in panels)
        {
            var frame = panel.ui!.Children.Single(c => c.Name == "Frame");
            var image = frame.GetComponent<UiImage>()!;
            Assert.Same(popupFrame, image.Sprite);
            Assert.Equal(UiArt.PopupSliceTop, image.SliceBorder);
            var title = frame.Children.Single(c => c.Name == "Title");
            var rect = UiRect.Of(title);
            // The band is the frame's top 48 px: the title lies within it.
            Assert.InRange(rect.AnchoredPosition.Y, 0, 4);
            Assert.InRange(rect.AnchoredPosition.Y + rect.SizeDelta.Y, 40, 50);
            // Buttons start at 60 px or lower, which leaves at least 12 px free below the 48 px
            // band.
            Assert.All(frame.Children.Where(c => c.GetComponent<Button>() != null), b => Assert.True(UiRect.Of(b).AnchoredPosition.Y >= 60, $"{panel.GetType().Name}: {b.Name} in the band"));
        }
    }

    [Fact]
    public void A_form_field_has_a_rim_that_thickens_while_it_has_the_keyboard()
    {
        using var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "c").Node;
        var field = Ui.InputField(canvas, "f", "name");
        Ui.Place(field.Node, 40, 40, 200, 50);
        var ring = UiSprites.RoundedRing(h.Engine).Texture;

        // Steps a frame so that the latest focus state is drawn, then takes the width of the first
        // ring piece as the measure of thickness. It throws if no ring was drawn.
        float Rim()
        {
            h.Step();
            var corner = h.Backend.TexturesDrawn.First(d => d.Texture == ring);
            return corner.Screen.Width;
        }

        float idle = Rim();
        h.Engine.Ui.Focus(field);
        float focused = Rim();
        Assert.True(idle > 0);
        Assert.True(focused > idle, $"rim {idle} idle, {focused} focused");

        // A clear colour on a field without focus must leave the ring out of the frame altogether,
        // not draw it invisibly.
        field.FrameColor = ColorF.Clear;
        h.Engine.Ui.Blur();
        h.Step();
        Assert.DoesNotContain(h.Backend.TexturesDrawn, d => d.Texture == ring);
    }
}

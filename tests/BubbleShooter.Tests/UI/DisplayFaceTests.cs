/*
 * Checks which texts are drawn in the display face and that its font file is packaged with a
 * licence. The backend records display-face texts separately, so a plain text must turn up in
 * TextsDrawn and be absent from DisplayTextsDrawn.
 */
using BubbleShooter.Host;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.UI;

public sealed class DisplayFaceTests
{
    [Fact]
    public void Titles_buttons_and_the_score_take_the_display_face_and_body_text_stays_plain()
    {
        using var menu = GameHarness.Start(SceneNames.MainMenu);
        menu.Step(2);
        var display = menu.Backend.DisplayTextsDrawn;
        Assert.Contains("BUBBLE SHOOTER", display);
        Assert.Contains("PLAY", display);
        Assert.Contains("SETTINGS", display);
        Assert.DoesNotContain(display, t => t.StartsWith("aim,", StringComparison.Ordinal));
        Assert.Contains(menu.Backend.TextsDrawn, t => t.StartsWith("aim,", StringComparison.Ordinal));

        using var level = GameHarness.Start();
        level.Board.Score = 340;
        // The combo text is picked at random, so the test can only look for its closing
        // exclamation mark.
        level.Board.PlayRandomComboFX();
        level.Step(3);
        Assert.Contains("340", level.Backend.DisplayTextsDrawn);
        Assert.Contains(level.Backend.DisplayTextsDrawn, t => t.EndsWith('!'));
        Assert.DoesNotContain("NEXT", level.Backend.DisplayTextsDrawn);
    }

    [Fact]
    public void The_display_font_ships_as_a_TrueType_file_with_its_open_licence()
    {
        var fonts = Path.Combine(GameHost.AssetsDirectory, "Fonts");
        var file = Path.Combine(GameHost.AssetsDirectory, GameHost.DisplayFontAsset);
        var head = File.ReadAllBytes(file).AsSpan(0, 4).ToArray();
        // 00 01 00 00 is the version tag that opens a font with TrueType outlines; an OpenType
        // font with CFF outlines starts with "OTTO" instead.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        var licence = File.ReadAllText(Path.Combine(fonts, "Comfortaa-OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence, StringComparison.Ordinal);
    }
}

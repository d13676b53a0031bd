/*
 * Checks what the editor shows rather than what it stores: the ring around the picked palette
 * colour, and the controls that make way for test play. Both tests act through keys or buttons and
 * then read the state of the palette or compare positions in screen pixels, where Y grows
 * downwards.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Editor;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Editor;

public sealed class EditorLooksTests
{
    [Fact]
    public void The_colour_picked_with_a_number_key_is_ringed_in_the_palette_and_only_that_one()
    {
        using var h = EditorFixture.Start();
        var palette = h.Editor().AvailableBubbles;
        Assert.All(palette, b => Assert.False(LevelEditor.IsRinged(b)));
        h.Key(Key.D3);
        // Key 3 rings index 2, and key 6 must move the ring to index 5, not add a second one.
        Assert.Equal([false, false, true, false, false, false], palette.Select(LevelEditor.IsRinged));
        h.Key(Key.D6);
        Assert.Equal([false, false, false, false, false, true], palette.Select(LevelEditor.IsRinged));
    }

    [Fact]
    public void Test_play_leaves_only_STOP_TEST_above_the_board_and_editing_brings_every_control_back()
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("0 0 1 1"));
        var ui = h.EditorUI();
        // Both heights are taken in edit mode and converted to screen pixels, to be comparable
        // with the button's ScreenRect.
        var launcherY = h.ToScreen(new Vector2(0, h.Board.player!.Transform.Position.Y)).Y;
        var topOfBoard = h.ToScreen(h.Board.GetBubblePosition(0, 0)).Y;

        h.Click(LevelEditorUI.TestLabel);
        Assert.True(h.Editor().IsTestMode);
        var stop = UiRect.Of(ui.testButton!).ScreenRect;
        Assert.True(stop.Bottom < topOfBoard, $"STOP TEST at {stop} reaches into the board (top row at {topOfBoard})");
        Assert.All(ui.editControls, n => Assert.False(n.ActiveSelf));
        // Nothing of the UI lies where a player presses to aim.
        for (float y = topOfBoard; y < launcherY; y += 24)
        {
            // Probes a point every 40 pixels across and every 24 down, from the top row to the
            // launcher.
            for (float x = 40; x < 500; x += 40)
            {
                Assert.Null(h.Engine.Ui.HitTest(new Vector2(x, y)));
            }
        }

        h.Step(30);
        h.Click(LevelEditorUI.StopTestLabel);
        Assert.False(h.Editor().IsTestMode);
        Assert.All(ui.editControls, n => Assert.True(n.ActiveSelf));
        Assert.True(UiRect.Of(ui.testButton!).ScreenRect.Y > topOfBoard);
    }
}

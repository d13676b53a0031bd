/*
 * Checks the drifting menu bubbles twice: as a function of index and time, where PositionAt needs
 * no running game, and as scene objects that move while frames are stepped. The function works in
 * screen coordinates, where y grows downward, while the scene's transforms have y pointing up, so
 * rising has opposite signs in the two tests.
 */
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

public sealed class MenuBubblesTests
{
    [Fact]
    public void The_menu_bubbles_rise_slowly_sway_and_come_back_from_below()
    {
        for (int k = 0; k < 10; k++)
        {
            var start = MenuBubbles.PositionAt(k, 0);
            var later = MenuBubbles.PositionAt(k, 1);
            float rise = start.Y - later.Y;
            Assert.InRange(rise, 2, 15); // a few pixels a second: a drift, not a flight
            Assert.InRange(MathF.Abs(later.X - start.X), 0, 13);
            // Ten minutes in uneven steps sample many points of each path. A bubble that failed to
            // wrap round would leave the 60 px margin.
            for (float t = 0; t < 600; t += 7.3f)
            {
                Assert.InRange(MenuBubbles.PositionAt(k, t).Y, -60, Screen.Height + 60);
            }
        }
    }

    [Fact]
    public void The_menus_draw_them_moving()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var drift = h.Find<MenuBubbles>();
        Assert.Equal(10, drift.Count);
        var bubble = drift.Node.Children[2].Transform;
        var before = bubble.Position;
        h.Step(120);
        Assert.NotEqual(before, bubble.Position);
        Assert.True(bubble.Position.Y > before.Y, "rising (world y points up)");
    }
}

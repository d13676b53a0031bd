/*
 * Measures managed memory allocated while menu scenes run and requires exactly zero bytes. Each
 * test first steps enough frames for one-time work to finish and waits for warm-up, then counts
 * through AllocatedOver. Each also proves that the measured frames held the activity in question,
 * a wave or real scrolling, since an idle scene could pass without showing anything.
 */
using System.Numerics;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.UI;

// A fixed amount of memory per frame (none), measured on this thread after warm-up.
[Collection(MeasuredAloneCollection.Name)]
public class MenuAllocationTests
{
    /// <summary>
    /// Reads the current thread's allocation counter before and after, so work on other threads is
    /// not counted. The perFrame delegate is created by the caller before the first reading, but
    /// whatever it allocates when run does count.
    /// </summary>
    private static long AllocatedOver(GameHarness h, int frames, Action? perFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < frames; k++)
        {
            perFrame?.Invoke();
            h.Step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_main_menu_allocates_nothing_per_frame_after_warm_up_with_its_friend_waving()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        h.Backend.Input.MousePosition = new Vector2(270, 600);

        // Warm-up is one whole wave: its sprite swaps are first drawn (and uploaded) then.
        h.Step(600);
        h.WaitForWarmUp();
        // At 60 steps a second the 600 measured frames last 10 seconds, longer than the 8 seconds
        // between waves, so one must start among them.
        int playsBefore = h.Engine.FindObjectOfType<MainMenu>()!.HomeScreenPlays;
        Assert.Equal(0, AllocatedOver(h, 600));
        Assert.True(h.Engine.FindObjectOfType<MainMenu>()!.HomeScreenPlays > playsBefore, "the measured frames include a wave");
    }

    [Fact]
    public void The_level_selection_with_100_levels_allocates_nothing_idle_or_scrolling()
    {
        using var h = GameHarness.StartWithAssets(assets =>
        {
            var folder = GameHarness.LevelsFolder(assets);
            var first = File.ReadAllBytes(Path.Combine(folder, "1.png"));
            for (int n = 1; n <= 100; n++)
            {
                File.WriteAllBytes(Path.Combine(folder, $"{n}.png"), first);
            }
        }, scene: SceneNames.LevelSelection, waitForReady: false);
        var grid = h.Engine.FindObjectOfType<LevelSelectionUI>()!;
        Assert.Equal(100, grid.Items.Count);
        h.Backend.Input.MousePosition = new Vector2(270, 500);
        h.Step(120);
        h.WaitForWarmUp();
        Assert.Equal(0, AllocatedOver(h, 300));

        int frame = 0;
        // Start at the opposite ends of the range, so the first sample replaces both.
        float top = 0, bottom = 1;
        long scrolling = AllocatedOver(h, 300, () =>
        {
            // Thirty frames one way, then thirty back, so the list keeps moving instead of resting
            // against one end. The position is sampled before the frame's step.
            h.Backend.Input.MouseWheel = frame++ % 60 < 30 ? 1 : -1;
            top = MathF.Max(top, grid.levelsScrollRect!.VerticalNormalizedPosition);
            bottom = MathF.Min(bottom, grid.levelsScrollRect.VerticalNormalizedPosition);
        });
        Assert.Equal(0, scrolling);
        Assert.True(top - bottom > 0.1f, "the grid really scrolled");
    }
}

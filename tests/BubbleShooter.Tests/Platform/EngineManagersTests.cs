using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Platform;

/// <summary>A component that reads a manager from a worker it starts, as the wallet's node calls do.</summary>
public sealed class WorkerReader : Component
{
    public Task<Prefs?>? Seen { get; private set; }

    protected override void Start() => Seen = Task.Run(async () =>
    {
        await Task.Yield();
        return Prefs.Instance;
    });
}

public class EngineManagersTests
{
    private static (Engine Engine, Component?[] Managers) ManagersOf(GameHarness h) =>
        (h.Engine, [LevelLoader.Instance, PopupManager.Instance, AudioManager.Instance, Prefs.Instance, ShareManager.Instance,
            AppStoreManager.Instance, BubbleShooterSettingsManager.Instance, LoadingManager.Instance, FPSDisplay.Instance, WindowKeys.Instance]);

    [Fact]
    public async Task Two_games_on_two_threads_at_once_each_keep_their_own_managers()
    {
        using var bothRunning = new Barrier(2);
        (Engine Engine, Component?[] Managers, int Exceptions) Play()
        {
            using var h = GameHarness.Start();
            Assert.True(bothRunning.SignalAndWait(TimeSpan.FromSeconds(60)), "the other game did not start");
            // Frames of both games interleave here; neither may take over or destroy the other's managers.
            h.Step(30);
            var (engine, managers) = ManagersOf(h);
            Assert.True(bothRunning.SignalAndWait(TimeSpan.FromSeconds(60)), "the other game did not finish its frames");
            return (engine, managers, engine.ExceptionCount);
        }

        var first = Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning);
        var games = await Task.WhenAll(first, second);

        Assert.NotSame(games[0].Engine, games[1].Engine);
        foreach (var (engine, managers, exceptions) in games)
        {
            Assert.Equal(0, exceptions);
            Assert.All(managers, m =>
            {
                Assert.NotNull(m);
                Assert.Same(engine, m!.Engine);
            });
        }
    }

    [Fact]
    public void Between_frames_the_instance_is_the_engine_running_the_code_and_none_once_it_is_gone()
    {
        var a = GameHarness.Start();
        using var b = GameHarness.Start();
        try
        {
            // The harness made last is the one its test drives.
            Assert.Same(b.Engine, Prefs.Instance!.Engine);
            using (a.Engine.MakeCurrent())
            {
                Assert.Same(a.Engine, Prefs.Instance!.Engine);
                b.Step();
                Assert.Same(a.Engine, Prefs.Instance!.Engine);
            }

            Assert.Same(b.Engine, Prefs.Instance!.Engine);
            a.Step();
            Assert.Same(b.Engine, Prefs.Instance!.Engine);
        }
        finally
        {
            a.Dispose();
        }

        b.Dispose();
        Assert.Null(Engine.Current);
        Assert.Null(Prefs.Instance);
    }

    [Fact]
    public async Task A_worker_started_by_a_component_reads_the_managers_of_its_own_engine()
    {
        using var mine = GameHarness.Start();
        var reader = mine.Engine.Build("reader", n => n.AddComponent<WorkerReader>()).GetComponent<WorkerReader>()!;
        using var other = GameHarness.Start();
        // The worker starts in this frame of the first game, while the second one is the test's current engine.
        mine.Step();

        Assert.NotNull(reader.Seen);
        var seen = await reader.Seen!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(seen);
        Assert.Same(mine.Engine, seen!.Engine);
    }
}

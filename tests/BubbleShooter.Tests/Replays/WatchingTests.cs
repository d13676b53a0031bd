using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Replays;
using BubbleShooter.Scenes;
using BubbleShooter.Tests.Editor;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Replays;

public sealed class WatchingTests
{
    // PAUSE holds the replay, STEP moves it one step, PLAY at 4x runs four steps a frame.
    internal static void PauseStepAndQuadrupleSpeed(GameHarness h, ReplaySystem replays, ReplayWatchUI watch)
    {
        watch.Press(0);
        int at = replays.PlaybackStep;
        h.Step(30);
        Assert.Equal(at, replays.PlaybackStep);
        watch.Press(1);
        h.Step(5);
        Assert.Equal(at + 1, replays.PlaybackStep);
        watch.Press(0);
        watch.Press(4);
        h.Step(10);
        Assert.Equal(at + 1 + 40, replays.PlaybackStep);
    }

    // The bot plays until the board is won or lost, then leaves the end panel to the test.
    private static void BotPlaysToTheEnd(GameHarness h, int maxFrames = 30000)
    {
        var bot = h.Engine.Build("AutoPlayer", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        });
        var b = h.Board;
        Assert.True(h.StepUntil(() => b.IsGameOver || b.GetNumberOfBubblesOfType(-1) == b.TotalBubbles, maxFrames));
        h.Engine.DestroyImmediate(bot);
        h.Engine.Input.SyntheticInput = null;
    }

    [Fact]
    public void Replay_on_the_end_panel_shows_the_game_just_played_to_the_same_end_and_the_controls_hold_speed_and_step_it()
    {
        using var h = GameHarness.Start(SceneNames.LevelBased, level: 1, seed: 21);
        BotPlaysToTheEnd(h);
        var played = (h.Board.Score, h.Board.ShotsFired, ReplaySystem.BoardHash(h.Board));
        var replays = ReplaySystem.For(h.Engine)!;
        replays.WatchControlsHeadless = true;
        h.Click("REPLAY");
        Assert.True(h.StepUntil(() => replays.IsPlaying && h.Engine.FindObjectOfType<ReplayWatchUI>() != null, 10));
        var watch = h.Engine.FindObjectOfType<ReplayWatchUI>()!;
        Assert.Equal(played.ShotsFired, replays.Playing!.Shots);

        WatchingTests.PauseStepAndQuadrupleSpeed(h, replays, watch);

        // The controls keep clear of the NEXT bubble and its label, bottom left, and still take clicks.
        var next = h.ToScreen(new System.Numerics.Vector2(h.Board.NextBubble!.Transform.Position.X, h.Board.NextBubble.Transform.Position.Y));
        var strip = watch.StripRect;
        Assert.True(strip.X > next.X + 30 && strip.Right >= Screen.Width - 0.5f, $"strip {strip}, NEXT at {next}");
        Assert.True(strip.Y < next.Y, "the strip is at the bottom, beside the bubble");
        for (int k = 0; k < 6; k++)
        {
            var button = watch.ButtonRect(k);
            Assert.True(button.X >= strip.X && button.Right <= strip.Right + 0.5f && button.Width > 40, $"button {k}: {button}");
        }

        var input = h.Backend.Input;
        var pause = watch.ButtonRect(0);
        input.MousePosition = new System.Numerics.Vector2(pause.X + (pause.Width / 2), pause.Y + (pause.Height / 2));
        input.MousePressed = true;
        h.Step();
        input.MousePressed = false;
        Assert.True(watch.IsHeld);
        watch.Press(0);

        Assert.True(h.StepUntil(() => replays.PlaybackResult != null, replays.Playing.Steps));
        var result = replays.PlaybackResult!.Value;
        Assert.Equal(played, (result.Score, result.Shots, result.BoardHash));
        Assert.Contains(h.Backend.TextsDrawn, t => t.StartsWith("END  score", StringComparison.Ordinal));

        h.Backend.Input.SetKey(Key.Escape, true, true);
        h.Step();
        h.Backend.Input.SetKey(Key.Escape, false, false);
        h.WaitForScene(SceneNames.MainMenu);
        Assert.False(replays.IsPlaying);
        Assert.Equal(1, h.Engine.StepRate);
        Assert.Null(h.Engine.FindObjectOfType<ReplayWatchUI>());

        // The game is in the list; watching it from there and deleting it.
        var list = h.Engine.FindObjectOfType<ReplaysUI>(includeInactive: true)!;
        list.ShowReplays();
        var entry = Assert.Single(list.Shown);
        Assert.Equal((played.Score, "LEVEL 1"), (entry.Replay.Score, ReplayListPanel.What(entry.Replay)));
        list.Delete(entry);
        Assert.Empty(list.Shown);
        Assert.Empty(ReplayFolder.Files(replays.Folder));
    }

    [Fact]
    public void A_replay_of_a_game_left_by_its_end_panel_matches_and_stops_on_that_panel()
    {
        Replay recorded;
        using (var h = GameHarness.Start(SceneNames.LevelBased, level: 1, seed: 3))
        {
            h.Engine.Build("AutoPlayer", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
            var first = h.Board;
            // The bot presses the end panel's button itself: the next level, or the same again.
            Assert.True(h.StepUntil(() => h.Engine.FindObjectOfType<BubbleShooter.Board.BubbleShooterBase>() is { } b && b != first, 30000));
            recorded = ReplaySystem.For(h.Engine)!.LastGame!;
        }

        using var replay = GameHarness.Bare(seed: 4);
        Managers.Ensure(replay.Engine);
        var system = ReplaySystem.For(replay.Engine)!;
        system.Play(recorded);
        Assert.True(replay.StepUntil(() => system.PlaybackResult != null, recorded.Steps + 10));
        Assert.True(ReplaySystem.Matches(recorded, system.PlaybackResult!.Value));
        replay.Step(30);
        Assert.Equal(SceneNames.LevelBased, replay.Engine.ActiveScene.Name);
        Assert.True(replay.Panel<GameWinUILevel>().IsShown || replay.Panel<GameOverUILevel>().IsShown);
    }

    [Fact]
    public void The_daily_challenge_is_the_same_board_for_everyone_that_day_and_its_games_fill_the_days_table()
    {
        var day = new DateTime(2026, 12, 25, 23, 59, 0, DateTimeKind.Utc);
        List<int[]>? first = null;
        foreach (int seed in new[] { 1, 987654 })
        {
            using var h = GameHarness.Start(SceneNames.MainMenu, seed: seed);
            var daily = h.Engine.FindObjectOfType<DailyUI>(includeInactive: true)!;
            daily.UtcNow = () => day;
            daily.TodayBtn_OnClick();
            h.WaitForScene(SceneNames.Survival);
            var rows = h.Board.GetBubbleTypes().Select(r => r.ToArray()).ToList();
            first ??= rows;
            Assert.Equal(first, rows);
            if (seed != 1)
            {
                continue;
            }

            BotPlaysToTheEnd(h);
            h.Click("HOME");
            h.WaitForScene(SceneNames.MainMenu);
            var kept = ReplayFolder.List(ReplaySystem.For(h.Engine)!.Folder);
            var game = Assert.Single(kept).Replay;
            Assert.Equal((20261225, 20261225, true), (game.DailyDate, game.Seed, game.SetBest));

            daily = h.Engine.FindObjectOfType<DailyUI>(includeInactive: true)!;
            daily.UtcNow = () => day;
            daily.ShowDaily();
            Assert.Single(daily.Shown);
            Assert.Equal($"Best day: 2026-12-25   {game.Score}", daily.bestDayTxt!.Text);
            daily.UtcNow = () => day.AddDays(1);
            daily.Refresh();
            Assert.Empty(daily.Shown);
            Assert.Equal($"Best day: 2026-12-25   {game.Score}", daily.bestDayTxt!.Text);

            // Yesterday's challenge, for practice, is the same board again.
            daily.YesterdayBtn_OnClick();
            h.WaitForScene(SceneNames.Survival);
            Assert.Equal(first, h.Board.GetBubbleTypes().Select(r => r.ToArray()).ToList());
        }
    }

    [Theory]
    [InlineData(2026, 12, 25, 20261225)]
    [InlineData(2027, 1, 1, 20270101)]
    [InlineData(2028, 2, 29, 20280229)]
    public void The_daily_seed_is_the_utc_date_as_a_number(int year, int month, int dayOfMonth, int seed)
    {
        var utc = new DateTime(year, month, dayOfMonth, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(seed, DailyChallenge.SeedFor(DailyChallenge.Today(utc)));
        Assert.Equal(DailyChallenge.DateNumber(utc.AddDays(-1)), DailyChallenge.Yesterday(utc));
    }
}

public sealed class EditorTestPlayReplayTests
{
    [Fact]
    public void The_editors_second_test_play_of_a_session_is_kept_with_its_level_and_replays_to_the_same_end()
    {
        Replay recorded;
        string painted;
        using (var h = Tests.Editor.EditorFixture.Start())
        {
            h.Paint(BubbleShooter.Board.BubbleTypeGrid.Parse("0 0 1 1 2 2 3 3 4 4\n0 1 1 2 2 3 3 4 4\n. . 5 5"));
            painted = h.Board.GetBubbleTypes().ToString();
            // A first test: one shot, stopped. The second one starts from the painted board again.
            h.Click(BubbleShooter.Editor.LevelEditorUI.TestLabel);
            h.Press(new System.Numerics.Vector2(0.4f, 2f)).Release();
            h.Step(90);
            h.Click(BubbleShooter.Editor.LevelEditorUI.StopTestLabel);
            h.Step(30);
            h.Click(BubbleShooter.Editor.LevelEditorUI.TestLabel);
            for (int shot = 0; shot < 5; shot++)
            {
                h.Press(new System.Numerics.Vector2(-1.4f + (shot * 0.6f), 2f)).DragTo(new System.Numerics.Vector2(-1.2f + (shot * 0.6f), 2.2f)).Release();
                h.StepUntil(() => h.Board.CanShootBubble && !h.Board.PlayerBubble!.IsMoving, 300);
            }

            var replays = ReplaySystem.For(h.Engine)!;
            var end = (h.Board.Score, ReplaySystem.BoardHash(h.Board));
            h.Click(BubbleShooter.Editor.LevelEditorUI.StopTestLabel);
            recorded = replays.LastGame!;
            Assert.Equal((SceneNames.LevelEditor, painted, ReplaySystem.GridHash(painted), 5), (recorded.Mode, recorded.LevelGrid, recorded.LevelHash, recorded.Shots));
            Assert.Equal(end, (recorded.Score, recorded.BoardHash));
            var files = ReplayFolder.Files(replays.Folder);
            Assert.Equal(2, files.Count);
            Assert.All(files, f => Assert.Contains("-editor", f, StringComparison.Ordinal));
        }

        using var replay = GameHarness.Bare(seed: 2);
        Managers.Ensure(replay.Engine);
        var system = ReplaySystem.For(replay.Engine)!;
        system.Play(Replay.Parse(recorded.ToBytes()));
        Assert.True(replay.StepUntil(() => system.PlaybackResult != null, recorded.Steps + 30));
        Assert.True(ReplaySystem.Matches(recorded, system.PlaybackResult!.Value), $"replayed {system.PlaybackResult} against {recorded.Score}/{recorded.BoardHash:x16}/{recorded.Shots}");
    }
}

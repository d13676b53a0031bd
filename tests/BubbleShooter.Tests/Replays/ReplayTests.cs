/*
 * Checks that a recorded game plays back to the same outcome, and that recording allocates nothing
 * and watching leaves nothing stored. The determinism tests record in one harness, close the game
 * with FinishRecording, take LastGame and hand it to Play on a second harness with another seed,
 * stepping until PlaybackResult is set. The remaining classes cover the file format and the replay
 * folder, the command line's exit codes, allocations per event and per frame, and the store's
 * scratch mode. Harnesses and temporary folders belong to the test that makes them and end with
 * it.
 */
using System.Buffers.Binary;
using System.Numerics;
using BubbleShooter.Host;
using BubbleShooter.Input;
using BubbleShooter.Platform;
using BubbleShooter.Replays;
using BubbleShooter.Scenes;
using BubbleShooter.Tests.Host;

namespace BubbleShooter.Tests.Replays;

public sealed class ReplayDeterminismTests
{
    // Frame times a window hands the game: jittery 8-40 ms frames, and the same with a 2 s stall
    // (clamped and partly dropped) early on and again later.
    public static TheoryData<string, string, int> Games => new()
    {
        { "8-40 ms frames", SceneNames.Survival, 0 },
        { "8-40 ms frames with a 2 s stall", SceneNames.Survival, 0 },
        { "8-40 ms frames", SceneNames.LevelBased, 3 },
        { "8-40 ms frames with a 2 s stall", SceneNames.LevelBased, 3 },
    };

    /// <summary>
    /// 8 plus 0 to 32 gives 8 to 40 ms. In a stall case frames 150, 550, 950 and so on last 2 s
    /// instead, and they draw nothing from the clock, because the conditional skips that call.
    /// </summary>
    private static float FrameTime(Random clock, int frame, bool stall) =>
        stall && frame % 400 == 150 ? 2f : (8 + clock.Next(33)) / 1000f;

    /// <summary>
    /// Records at uneven frame times and replays at the harness's own, so a match shows that the
    /// result does not hang on how steps fell into frames. Survival rows carry level 0, which
    /// Math.Max turns into 1 for the harness.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_played_at_irregular_frame_times_replays_headless_to_the_same_score_board_and_shots(string frames, string scene, int level)
    {
        Replay recorded;
        using (var h = GameHarness.Start(scene, level: Math.Max(1, level), seed: 77))
        {
            h.Engine.Build("AutoPlayer", n =>
            {
                n.AddComponent<AutoPlayer>();
                n.MakePersistent();
            });
            // The label's length, 14 or 31, is the seed, so a case meets the same frame times on
            // each run. A string's hash code would not do, since .NET varies it between processes.
            var clock = new Random(frames.Length);
            bool stall = frames.Contains("stall", StringComparison.Ordinal);
            int frame = 0;
            while (h.Board.ShotsFired < 12 && !h.Board.IsGameOver && frame < 20000)
            {
                h.Backend.FrameSeconds = FrameTime(clock, frame++, stall);
                h.Step();
            }

            // A while more, so that the last shot's bubbles settle or fall mid-flight.
            for (int k = 0; k < 37; k++)
            {
                h.Backend.FrameSeconds = FrameTime(clock, frame++, stall);
                h.Step();
            }

            var replays = ReplaySystem.For(h.Engine)!;
            // Recording has to be closed before LastGame is read. Going through ToBytes and Parse
            // makes the playback below run from what a file would hold, not from the live object.
            replays.FinishRecording();
            recorded = Replay.Parse(replays.LastGame!.ToBytes());
            Assert.True(recorded.Shots >= 12 || h.Board.IsGameOver);
            Assert.Equal(h.Board.Score, recorded.Score);
        }

        // Seed 5 is not the recorded 77, so an equal board has to come from the recording and not
        // from a like-seeded engine.
        using var replay = GameHarness.Bare(seed: 5);
        Managers.Ensure(replay.Engine);
        var system = ReplaySystem.For(replay.Engine)!;
        system.Play(recorded);
        Assert.True(replay.StepUntil(() => system.PlaybackResult != null, recorded.Steps + 10));
        var result = system.PlaybackResult!.Value;
        Assert.Equal((recorded.Score, recorded.BoardHash, recorded.Shots, recorded.Steps), (result.Score, result.BoardHash, result.Shots, result.Steps));
        Assert.True(ReplaySystem.Matches(recorded, result));
    }

    /// <summary>
    /// Plays up to eight aimed shots by finger, then replays them in a game with a score of its
    /// own. Besides the result it checks that StartScore came from the recorded game's store, and
    /// that after StopPlayback the watcher's stored score is back and no synthetic input remains.
    /// </summary>
    [Fact]
    public void A_players_drags_and_taps_on_a_fast_display_replay_exactly_and_the_watch_leaves_nothing_stored()
    {
        Replay recorded;
        int pointsBefore;
        using (var h = GameHarness.Start(SceneNames.LevelBased, level: 2, seed: 9))
        {
            pointsBefore = h.Engine.Store.GetInt(BubbleShooter.Board.BubbleShooterBase.ScoreKey);
            // 144 Hz: most frames run no step, so presses wait for the next step.
            h.Backend.FrameSeconds = 1f / 144f;
            var launcher = h.Board.player!.Transform.Position;
            float[] angles = [-50, 20, 0, 35, -10, 60, -30, 5];
            foreach (var angle in angles)
            {
                Assert.True(h.StepUntil(() => h.Board.CanShootBubble || h.Board.IsGameOver, 2000));
                if (h.Board.IsGameOver)
                {
                    break;
                }

                var aim = PlayerController.FingerPointFor(launcher, angle);
                h.Press(new Vector2(aim.X, aim.Y));
                for (int k = 1; k <= 5; k++)
                {
                    // Five moves of 1.3 shift the aim by 6.5 before the release, so the shot
                    // pressed at -50 is let go at -43.5.
                    var p = PlayerController.FingerPointFor(launcher, angle + k * 1.3f);
                    h.DragTo(new Vector2(p.X, p.Y));
                }

                h.Release();
            }

            h.Step(200);
            var replays = ReplaySystem.For(h.Engine)!;
            replays.FinishRecording();
            recorded = replays.LastGame!;
            Assert.True(recorded.Shots >= 4, $"only {recorded.Shots} shots were fired");
        }

        using var replay = GameHarness.Bare(seed: 1);
        Managers.Ensure(replay.Engine);
        replay.Engine.Store.SetInt(BubbleShooter.Board.BubbleShooterBase.ScoreKey, 4321);
        var system = ReplaySystem.For(replay.Engine)!;
        system.Play(recorded);
        Assert.True(replay.StepUntil(() => system.PlaybackResult != null, recorded.Steps + 10));
        Assert.True(ReplaySystem.Matches(recorded, system.PlaybackResult!.Value), $"replayed {system.PlaybackResult} against {recorded.Score}/{recorded.BoardHash:x16}/{recorded.Shots}");
        Assert.Equal(pointsBefore, recorded.StartScore);
        system.StopPlayback();
        Assert.Equal(4321, replay.Engine.Store.GetInt(BubbleShooter.Board.BubbleShooterBase.ScoreKey));
        Assert.Null(replay.Engine.Input.SyntheticInput);
    }

    /// <summary>
    /// FrameCount counts steps, not frames shown: ten frames at rate 4 add 40, and with the single
    /// step from StepOnce that makes 41.
    /// </summary>
    [Fact]
    public void A_paused_replay_runs_no_step_until_asked_for_one_and_a_faster_one_runs_more_per_frame()
    {
        using var h = GameHarness.Start(SceneNames.Survival, seed: 3);
        long before = h.Engine.Time.FrameCount;
        h.Engine.StepRate = 0;
        h.Step(10);
        Assert.Equal(before, h.Engine.Time.FrameCount);
        h.Engine.StepOnce();
        h.Step(10);
        Assert.Equal(before + 1, h.Engine.Time.FrameCount);
        h.Engine.StepRate = 4;
        h.Step(10);
        Assert.Equal(before + 41, h.Engine.Time.FrameCount);
        h.Engine.StepRate = 1;
        // A 5 s frame holds more steps than one frame may run, so the count grows by exactly
        // MaxStepsPerFrame.
        h.Backend.FrameSeconds = 5f;
        h.Step();
        Assert.Equal(before + 41 + Engine.MaxStepsPerFrame, h.Engine.Time.FrameCount);
    }
}

public sealed class ReplayFileTests
{
    /// <summary>
    /// Builds a short game by hand. Its values reach the edges of the format: gaps of 1 to 259
    /// between events, a fraction with no exact binary form, a negative coordinate and a negative
    /// seed. A call returns a new object, which the caller may change.
    /// </summary>
    private static Replay Sample(string version = "test", int steps = 600)
    {
        var writer = new ReplayInputWriter(1024);
        writer.Pointer(3, ReplayEventKind.Press, new Vector2(270, 800));
        writer.Pointer(4, ReplayEventKind.Move, new Vector2(268.5f, 790.125f));
        writer.Pointer(40, ReplayEventKind.Move, new Vector2(1f / 3f, 2f));
        writer.Pointer(41, ReplayEventKind.Release, new Vector2(-12, 961));
        writer.KeyEvent(300, ReplayEventKind.KeyDown, Key.Left);
        writer.KeyEvent(330, ReplayEventKind.KeyUp, Key.Left);
        writer.KeyEvent(331, ReplayEventKind.KeyTap, Key.Space);
        return new Replay
        {
            GameVersion = version,
            Mode = SceneNames.Survival,
            Seed = -123456,
            StartScore = 40,
            StartedUtc = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc),
            Steps = steps,
            Score = 990,
            BoardHash = 0xfeedbeefcafe1234,
            Shots = 7,
            Events = writer.Written.ToArray(),
            EventsLength = writer.Length,
        };
    }

    [Fact]
    public void A_replay_round_trips_through_its_file_with_every_event_in_place()
    {
        var back = Replay.Parse(Sample().ToBytes());
        Assert.Equal((SceneNames.Survival, -123456, 40, 600, 990, 0xfeedbeefcafe1234UL, 7), (back.Mode, back.Seed, back.StartScore, back.Steps, back.Score, back.BoardHash, back.Shots));
        var reader = new ReplayInputReader(back);
        var events = new List<ReplayEvent>();
        while (reader.Next(out var e))
        {
            events.Add(e);
        }

        // Key events come back with a default position and pointer events with Key.None; the last
        // field is true for KeyDown and KeyTap. Vector2 compares its floats exactly, so a format
        // that rounded 1f / 3f would fail here.
        Assert.Equal(
            [
                new ReplayEvent(3, ReplayEventKind.Press, new Vector2(270, 800), Key.None, false),
                new ReplayEvent(4, ReplayEventKind.Move, new Vector2(268.5f, 790.125f), Key.None, false),
                new ReplayEvent(40, ReplayEventKind.Move, new Vector2(1f / 3f, 2f), Key.None, false),
                new ReplayEvent(41, ReplayEventKind.Release, new Vector2(-12, 961), Key.None, false),
                new ReplayEvent(300, ReplayEventKind.KeyDown, default, Key.Left, true),
                new ReplayEvent(330, ReplayEventKind.KeyUp, default, Key.Left, false),
                new ReplayEvent(331, ReplayEventKind.KeyTap, default, Key.Space, true),
            ], events);
    }

    public static TheoryData<string, string> Spoilt => new()
    {
        { "one byte changed", "damaged" },
        { "cut short", "damaged" },
        { "oversized", "more than" },
        { "from a future format", "newer than this game reads" },
        { "not a replay", "not a replay" },
        { "events that do not decode", "do not decode" },
    };

    /// <summary>
    /// Starts from valid bytes and breaks one thing, so the refusal can be put down to it. The
    /// label about events has no case of its own and falls to the default arm.
    /// </summary>
    private static byte[] Spoil(string how)
    {
        var bytes = Sample().ToBytes();
        switch (how)
        {
            case "one byte changed":
                bytes[bytes.Length / 2] ^= 0x40;
                return bytes;
            case "cut short":
                // Eleven bytes take away the 8-byte check sum and three bytes before it.
                return bytes[..(bytes.Length - 11)];
            case "oversized":
                return [.. bytes, .. new byte[Replay.MaxFileBytes]];
            case "from a future format":
                // The version is a 16-bit little-endian number at offset 8. The check sum is not
                // renewed, so the message about a newer format appears only if the version is
                // judged before the sum.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), Replay.FormatVersion + 1);
                return bytes;
            case "not a replay":
                return "{\"score\": 12}"u8.ToArray();
            default:
                // A well-summed file whose events run past their end.
                var replay = Sample();
                // ToBytes sums these bytes like the rest, so the sum is right and the refusal has
                // to come from decoding them.
                replay.Events = [0x00, 0x80, 0x80];
                replay.EventsLength = 3;
                return replay.ToBytes();
        }
    }

    /// <summary>
    /// Puts the broken file into the game's own replay folder, so the listing is tested along with
    /// Load. Afterwards the file must still lie there alone and be left out of List, with the main
    /// menu still active.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_file_is_refused_with_one_line_and_the_game_is_left_as_it_was(string how, string said)
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, waitForReady: false);
        var folder = ReplaySystem.For(h.Engine)!.Folder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "spoilt.bsr");
        File.WriteAllBytes(path, Spoil(how));
        var e = Assert.Throws<ReplayException>(() => Replay.Load(path));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal([path], Directory.GetFiles(folder));
        Assert.Empty(ReplayFolder.List(folder));
        Assert.Equal(SceneNames.MainMenu, h.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Play must refuse before it touches the game. Three steps follow the exception, so that a
    /// scene change or a playback already begun would have time to show.
    /// </summary>
    [Fact]
    public void A_replay_of_another_version_says_which_and_is_not_played()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, waitForReady: false);
        var system = ReplaySystem.For(h.Engine)!;
        var e = Assert.Throws<ReplayException>(() => system.Play(Sample(version: "0.9.1")));
        Assert.Contains("version 0.9.1", e.Message, StringComparison.Ordinal);
        Assert.Contains(GameHost.Version, e.Message, StringComparison.Ordinal);
        h.Step(3);
        Assert.False(system.IsPlaying);
        Assert.False(h.Engine.Store.InScratch);
        Assert.Null(h.Engine.Input.SyntheticInput);
        Assert.Equal(SceneNames.MainMenu, h.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Saves 30 games a minute apart, pruning after each. Minutes 0, 6, 12, 18 and 24 are bests,
    /// which leaves 25 ordinary games for 20 places, so the five oldest of those go.
    /// </summary>
    [Fact]
    public void The_folder_keeps_the_last_twenty_games_and_every_best_within_its_size()
    {
        var folder = Directory.CreateTempSubdirectory("replays-").FullName;
        try
        {
            for (int k = 0; k < 30; k++)
            {
                var r = Sample();
                r.SetBest = k % 6 == 0;
                // The start time is part of the file name: 10:00 appears as -100000- and 10:01 as
                // -100100-, which the checks below search for.
                ReplayFolder.Save(folder, new Replay { GameVersion = "t", Mode = r.Mode, StartedUtc = r.StartedUtc.AddMinutes(k), SetBest = r.SetBest, Events = r.Events, EventsLength = r.EventsLength });
                ReplayFolder.Prune(folder, ReplaySystem.KeptRecent, ReplaySystem.KeptBests, ReplaySystem.MaxFolderBytes);
            }

            var kept = ReplayFolder.Files(folder);
            Assert.Equal(20, kept.Count(f => !ReplayFolder.IsBest(f)));
            Assert.Equal(5, kept.Count(ReplayFolder.IsBest));
            // The oldest ordinary games went: minute 0 was a best and stays, minutes 1-5 are gone.
            Assert.Contains(kept, f => f.Contains("-100000-", StringComparison.Ordinal));
            Assert.DoesNotContain(kept, f => f.Contains("-100100-", StringComparison.Ordinal));

            // Room for four files of this size, while five bests and twenty others are there.
            // Under the size limit ordinary games go first; the first file listed is the one of
            // them that may remain.
            long one = new FileInfo(kept[0]).Length;
            ReplayFolder.Prune(folder, ReplaySystem.KeptRecent, ReplaySystem.KeptBests, one * 4);
            var small = ReplayFolder.Files(folder);
            Assert.Equal(4, small.Count);
            Assert.All(small, f => Assert.True(ReplayFolder.IsBest(f) || f == kept[0], f));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public sealed class ReplayCommandLineTests
{
    /// <summary>
    /// Runs the game as a process of its own, since its exit code and output are what is tested.
    /// The untouched file gives 0, a changed score gives 1 and MISMATCH, and a file cut to 40 bytes
    /// gives 1 and a single line of refusal.
    /// </summary>
    [Fact]
    public void A_headless_check_exits_0_on_the_games_own_replay_and_1_once_its_result_is_changed()
    {
        var data = Directory.CreateTempSubdirectory("replay-cli-").FullName;
        try
        {
            var (code, _, err) = GameProcess.Run(["--headless", "--autoplay", "--scene", "Survival", "--frames", "1500", "--seed", "11", "--data-dir", data]);
            Assert.True(code == 0, err);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplaySystem.FolderName)));

            var (ok, output, _) = GameProcess.Run(["--headless", "--stats", "--replay", file, "--data-dir", data]);
            Assert.Equal(0, ok);
            Assert.Contains("MATCH", output, StringComparison.Ordinal);
            Assert.Single(Directory.GetFiles(Path.Combine(data, ReplaySystem.FolderName)));

            var changed = Replay.Load(file);
            // ToBytes writes a fresh check sum, so the file still loads, and the replayed score,
            // ten below the stored one, gives it away.
            changed.Score += 10;
            var forged = Path.Combine(data, "forged.bsr");
            File.WriteAllBytes(forged, changed.ToBytes());
            var (bad, badOutput, _) = GameProcess.Run(["--headless", "--replay", forged, "--data-dir", data]);
            Assert.Equal(1, bad);
            Assert.Contains("MISMATCH", badOutput, StringComparison.Ordinal);

            File.WriteAllBytes(forged, [.. changed.ToBytes()[..40]]);
            var (refused, _, refusal) = GameProcess.Run(["--headless", "--replay", forged, "--data-dir", data]);
            Assert.Equal(1, refused);
            Assert.Single(refusal.Trim().Split('\n'));
            Assert.Contains("damaged", refusal, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

[Collection(MeasuredAloneCollection.Name)]
public sealed class RecordingAllocationTests
{
    [Fact]
    public void Recording_input_allocates_nothing_per_event()
    {
        var writer = new ReplayInputWriter(ReplaySystem.EventCapacity);
        // Static, so it can capture nothing and no closure adds to the count. A turn writes two
        // events, which makes 40000 over both calls.
        static void Write(ReplayInputWriter w, int from, int count)
        {
            for (int k = from; k < from + count; k++)
            {
                w.Pointer(k, ReplayEventKind.Move, new Vector2(100 + k % 50, 700 - k % 37 + 0.3f * (k % 2)));
                w.KeyEvent(k, k % 2 == 0 ? ReplayEventKind.KeyDown : ReplayEventKind.KeyUp, Key.Left);
            }
        }

        // Warm: the first calls are compiled and may be compiled again, which is not recording.
        Write(writer, 0, 5000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Write(writer, 5000, 15000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A full buffer could make events look free because they were dropped; this rules that
        // out.
        Assert.False(writer.Overflowed);
    }

    // The same frames twice, board and all, while a finger drags the aim every step and a key is
    // tapped: once recorded, once not. The recorder writes events on every step and adds no byte.
    [Fact]
    public void Recording_a_game_adds_no_allocation_to_its_frames_while_the_aim_is_dragged_and_keys_are_pressed()
    {
        var (recorded, bytes) = DragFrames(record: true);
        var (unrecorded, _) = DragFrames(record: false);
        Assert.True(bytes > 600, $"only {bytes} bytes of events were written");
        Assert.Equal(unrecorded, recorded);
    }

    /// <summary>
    /// Runs one dragged game and returns the bytes allocated in 600 measured frames and the length
    /// of the recorded events. Seed, level and input are the same for both values of record, so a
    /// difference between the runs is the recorder's.
    /// </summary>
    private static (long Allocated, int EventBytes) DragFrames(bool record)
    {
        using var h = GameHarness.Start(SceneNames.LevelBased, level: 4, seed: 8);
        var replays = ReplaySystem.For(h.Engine)!;
        var launcher = h.Board.player!.Transform.Position;
        void Drag(int frame)
        {
            var p = PlayerController.FingerPointFor(launcher, -60 + (frame % 120));
            h.Backend.Input.MousePosition = h.ToScreen(new Vector2(p.X, p.Y));
            h.Backend.Input.SetKey(Key.Left, frame % 7 == 0, frame % 7 == 0);
            h.Step();
        }

        if (!record)
        {
            // Ending the recording ahead of the press leaves the same game running with no
            // recorder at work.
            replays.FinishRecording();
        }

        h.Backend.Input.MousePosition = h.ToScreen(new Vector2(launcher.X, launcher.Y + 3));
        h.Backend.Input.MouseDown = true;
        h.Backend.Input.MousePressed = true;
        for (int k = 0; k < 240; k++)
        {
            Drag(k);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 600; k++)
        {
            Drag(k);
        }

        // Taken before FinishRecording, whose own allocations would otherwise count against the
        // frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        replays.FinishRecording();
        return (allocated, record ? replays.LastGame!.EventsLength : 0);
    }
}

public sealed class WatchStoreTests
{
    /// <summary>
    /// Save is called between BeginScratch and EndScratch, and a second store opened on the same
    /// path shows what reached the disk: 700 and no Other. EndScratch then brings the first store
    /// back to the same values, dropping the 5 it held in memory.
    /// </summary>
    [Fact]
    public void Values_changed_while_a_replay_is_watched_are_never_written_and_those_from_before_are()
    {
        var folder = Directory.CreateTempSubdirectory("scratch-").FullName;
        try
        {
            var path = Path.Combine(folder, "settings.json");
            var store = KeyValueStore.Open(path, null);
            store.SetInt("Score", 700);
            store.BeginScratch();
            store.SetInt("Score", 5);
            store.SetString("Other", "x");
            // The run ends in the middle of the replay.
            store.Save();
            var reread = KeyValueStore.Open(path, null);
            Assert.Equal((700, false), (reread.GetInt("Score"), reread.HasKey("Other")));
            store.EndScratch();
            Assert.Equal((700, false, false), (store.GetInt("Score"), store.HasKey("Other"), store.InScratch));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

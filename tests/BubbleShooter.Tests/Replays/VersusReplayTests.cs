/*
 * Checks that a versus match, with its two boards, its bots or players and its keys, is recorded
 * and played back to the same rounds and boards. VersusReplayTests holds the shared path: Match
 * finds the running match, PlayBack replays a recording in a fresh harness with other settings
 * stored, and AssertSame compares the outcome. The other classes feed scripted key and mouse
 * input, run the command-line check, watch a match through the user interface, and test the versus
 * block of the file.
 */
using System.Numerics;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Replays;
using BubbleShooter.Scenes;
using BubbleShooter.Tests.Host;
using BubbleShooter.Versus;

namespace BubbleShooter.Tests.Replays;

[RunsLong]
public sealed class VersusReplayTests
{
    internal static VersusMatch Match(GameHarness h) => h.Engine.FindObjectOfType<VersusMatch>()!;

    // Plays a recorded match back on a fresh game at fixed frames and returns what it came to.
    internal static ReplayResult PlayBack(Replay recorded)
    {
        using var replay = GameHarness.Bare(seed: 5);
        Managers.Ensure(replay.Engine);
        // Whatever this game's menu holds, the watched match keeps its own sides and keys.
        replay.Engine.Store.SetString(VersusScene.OpponentKey, nameof(BotStrength.Easy));
        // The players' matches are recorded with W for fire, so a playback that took its keys from
        // this store would miss the shots. The check after StopPlayback shows that the binding was
        // not overwritten.
        replay.Engine.Store.SetString(VersusBindings.StoreKey(0, VersusAction.Fire), nameof(Key.Q));
        var system = ReplaySystem.For(replay.Engine)!;
        system.Play(recorded);
        Assert.True(replay.StepUntil(() => system.PlaybackResult != null, recorded.Steps + 10), "the replay should reach its end");
        system.StopPlayback();
        Assert.Equal(nameof(Key.Q), replay.Engine.Store.GetString(VersusBindings.StoreKey(0, VersusAction.Fire)));
        return system.PlaybackResult!.Value;
    }

    /// <summary>
    /// In a versus game Score and RightScore are the rounds won on the left and on the right. The
    /// tuples come first, as a failure then prints both sets of values, where Matches yields a bare
    /// true or false.
    /// </summary>
    internal static void AssertSame(Replay recorded, ReplayResult result)
    {
        Assert.Equal((recorded.Score, recorded.RightScore, recorded.BoardHash, recorded.Shots, recorded.Steps),
            (result.Score, result.RightScore, result.BoardHash, result.Shots, result.Steps));
        Assert.True(ReplaySystem.Matches(recorded, result));
    }

    /// <summary>
    /// Two bots play on until the wanted number of matches is saved. StepUntil stops as soon as
    /// GameSaved has brought the count there, so the match in the scene is still the saved one and
    /// its MatchSeed can be compared.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the rematch the soak starts by itself: a game of its own, with seeds of its own
    public void A_bot_against_bot_match_replays_to_the_same_rounds_and_boards(int match)
    {
        Replay recorded;
        using (var h = GameHarness.Start(VersusScene.Name, seed: 31, waitForReady: false, beforeStart: g => g.Engine.Build("AutoPlayer", n =>
               {
                   n.AddComponent<AutoPlayer>();
                   n.MakePersistent();
               })))
        {
            var replays = ReplaySystem.For(h.Engine)!;
            var saved = new List<Replay>();
            replays.GameSaved += (r, _) => saved.Add(r);
            Assert.True(h.StepUntil(() => saved.Count >= match, 40000), $"match {match} should end");
            recorded = Replay.Parse(saved[match - 1].ToBytes());
            Assert.Equal(Match(h).MatchSeed, recorded.MatchSeed);
        }

        Assert.Equal(VersusScene.Name, recorded.Mode);
        // A side is one byte: 0 for a player, otherwise 1 plus the bot's strength. Here a Hard bot
        // on the left meets a Normal one.
        Assert.Equal([(byte)(1 + BotStrength.Hard), (byte)(1 + BotStrength.Normal)], recorded.Sides);
        Assert.Equal(VersusMatch.RoundsToWin, Math.Max(recorded.Score, recorded.RightScore));
        Assert.True(recorded.Shots > 10, $"only {recorded.Shots} shots");
        AssertSame(recorded, PlayBack(recorded));
    }
}

// Classes of their own, so that these long matches play beside the bots' ones.
[RunsLong]
public sealed class VersusPlayersReplayTests
{
    /// <summary>
    /// Makes up both players' input from one seeded Random, so the same keys go down at the same
    /// frames on each run. Held keys and drags carry over between frames, which is why one instance
    /// has to serve a whole match.
    /// </summary>
    private sealed class Script(int seed)
    {
        private static readonly Key[][] Turns = [[Key.A, Key.D], [Key.Left, Key.Right]];
        private static readonly Key[] Fire = [Key.W, Key.Up];
        private static readonly Key[] Swap = [Key.S, Key.Down];
        private readonly Random random = new(seed);
        /// <summary>
        /// Per player: 0 holds no key, 1 or 2 holds that entry of Turns, hence the minus 1 where it
        /// is used.
        /// </summary>
        private readonly int[] turning = new int[2];
        private readonly List<Key> release = [];
        private int dragging;

        // One frame of two players: turns held for a while, fire and swap tapped, now and then an aim dragged over the right board.
        public void Frame(GameHarness h)
        {
            var input = h.Backend.Input;
            // Keys tapped in the last frame are let go before new input is drawn, so a tap lasts
            // one frame and a key tapped twice running is not released by its earlier tap.
            foreach (var key in release)
            {
                input.SetKey(key, false, false);
            }

            release.Clear();
            for (int p = 0; p < 2; p++)
            {
                // About one frame in twenty draws the turn anew. The old key is released first,
                // since the draw may give the other key or none, and the old one would then stay
                // down.
                if (random.Next(20) == 0)
                {
                    if (turning[p] != 0)
                    {
                        input.SetKey(Turns[p][turning[p] - 1], false, false);
                    }

                    turning[p] = random.Next(3);
                    if (turning[p] != 0)
                    {
                        input.SetKey(Turns[p][turning[p] - 1], true, true);
                    }
                }

                Tap(input, Fire[p], 40);
                Tap(input, Swap[p], 150);
            }

            var launcher = VersusReplayTests.Match(h).launchers[1].Transform.Position;
            var mouse = h.Backend.Input;
            if (dragging > 0)
            {
                dragging--;
                // The pointer keeps 4 from the launcher in Y and jumps up to 3 either way in X, as
                // -30 to 30 is divided by 10.
                mouse.MousePosition = h.ToScreen(new Vector2(launcher.X + (random.Next(-30, 31) / 10f), launcher.Y + 4));
                if (dragging == 0)
                {
                    mouse.MouseDown = false;
                    mouse.MouseReleased = true;
                }
            }
            else if (random.Next(200) == 0)
            {
                mouse.MousePosition = h.ToScreen(new Vector2(launcher.X + 1, launcher.Y + 4));
                mouse.MouseDown = true;
                mouse.MousePressed = true;
                // Twelve later frames move the pointer, and the last of them, which brings the
                // count to 0, also lets the button go.
                dragging = 12;
            }
        }

        private void Tap(InputState input, Key key, int oneIn)
        {
            if (random.Next(oneIn) == 0)
            {
                input.SetKey(key, true, true);
                release.Add(key);
            }
        }
    }

    public static TheoryData<string, string> Players => new()
    {
        { VersusScene.TwoPlayers, "60 Hz" },
        { VersusScene.TwoPlayers, "8-40 ms frames" },
        { nameof(BotStrength.Hard), "8-40 ms frames" },
    };

    /// <summary>
    /// The match runs until it is over or 9000 frames have passed, and either gives a usable
    /// recording. The opponent is put into the store by beforeStart, so that it is there when the
    /// scene starts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Players))]
    public void Players_keys_and_the_mouse_replay_at_fixed_frames_to_the_same_rounds_and_boards(string opponent, string frames)
    {
        Replay recorded;
        using (var h = GameHarness.Start(VersusScene.Name, seed: 8, waitForReady: false,
                   beforeStart: g => g.Engine.Store.SetString(VersusScene.OpponentKey, opponent)))
        {
            var clock = new Random(3);
            var script = new Script(17);
            var m = VersusReplayTests.Match(h);
            for (int frame = 0; frame < 9000 && m.Phase != MatchPhase.MatchOver; frame++)
            {
                h.Backend.FrameSeconds = frames == "60 Hz" ? 1f / 60f : (8 + clock.Next(33)) / 1000f;
                script.Frame(h);
                h.Step();
            }

            // Leaving mid-match ends its game there, as quitting does.
            var replays = ReplaySystem.For(h.Engine)!;
            replays.FinishRecording();
            recorded = Replay.Parse(replays.LastGame!.ToBytes());
            Assert.Equal((m.Wins(0), m.Wins(1)), (recorded.Score, recorded.RightScore));
            Assert.True(m.boards[0].ShotsFired > 3 && m.boards[1].ShotsFired > 3, $"shots {m.boards[0].ShotsFired} and {m.boards[1].ShotsFired}");
        }

        // Two players give 0 for both sides. Otherwise the bot has the left board and the player
        // the right, so the bytes are 1 plus Hard, then 0.
        Assert.Equal(opponent == VersusScene.TwoPlayers ? [0, 0] : new byte[] { 1 + (byte)BotStrength.Hard, 0 }, recorded.Sides);
        Assert.Equal((byte)Key.W, recorded.Keys[(int)VersusAction.Fire]);
        VersusReplayTests.AssertSame(recorded, VersusReplayTests.PlayBack(recorded));
    }
}

public sealed class VersusReplayCheckTests
{
    /// <summary>
    /// The changed file gets a right check sum from ToBytes, so it loads; with one round too many
    /// on the right, the replayed match cannot agree with it and the exit code is 1.
    /// </summary>
    [Fact]
    public void The_command_line_check_passes_a_versus_replay_and_fails_one_whose_rounds_were_changed()
    {
        var data = Directory.CreateTempSubdirectory("versus-replay-cli-").FullName;
        try
        {
            var (code, _, err) = GameProcess.Run(["--headless", "--autoplay", "--scene", VersusScene.Name, "--frames", "9000", "--seed", "4", "--data-dir", data]);
            Assert.True(code == 0, err);
            // 9000 frames may hold more than one match, so the folder may hold several files;
            // ordinal order makes the pick independent of the directory's own order and of the
            // culture.
            var file = Directory.GetFiles(Path.Combine(data, ReplaySystem.FolderName)).Order(StringComparer.Ordinal).First();
            Assert.Contains("-versus", Path.GetFileName(file), StringComparison.Ordinal);

            var (ok, output, _) = GameProcess.Run(["--headless", "--replay", file, "--data-dir", data]);
            Assert.True(ok == 0, output);
            Assert.Contains("versus rounds", output, StringComparison.Ordinal);

            var changed = Replay.Load(file);
            changed.RightScore++;
            var forged = Path.Combine(data, "forged.bsr");
            File.WriteAllBytes(forged, changed.ToBytes());
            var (bad, badOutput, _) = GameProcess.Run(["--headless", "--replay", forged, "--data-dir", data]);
            Assert.Equal(1, bad);
            Assert.Contains("MISMATCH", badOutput, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

[RunsLong]
public sealed class VersusWatchingTests
{
    /// <summary>
    /// Follows a viewer's whole path: a match between bots ends, REPLAY is clicked, the watch
    /// controls are used, the replay runs to its end, Escape leads back to the menu and the list
    /// shows the match.
    /// </summary>
    [Fact]
    public void Replay_on_the_match_panel_watches_the_match_with_its_controls_and_the_list_shows_its_rounds()
    {
        using var h = GameHarness.Start(VersusScene.Name, seed: 12, waitForReady: false, beforeStart: g => g.Engine.Build("AutoPlayer", n =>
        {
            n.AddComponent<AutoPlayer>();
            n.MakePersistent();
        }));
        var m = h.Engine.FindObjectOfType<VersusMatch>()!;
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.MatchOver, 40000), "the match should end");
        var played = (m.Wins(0), m.Wins(1));
        var replays = ReplaySystem.For(h.Engine)!;
        var kept = replays.LastGame!;
        Assert.Equal(played, (kept.Score, kept.RightScore));
        // Set before the click, so that the watch controls appear although the harness runs
        // headless.
        replays.WatchControlsHeadless = true;

        h.Click("REPLAY");
        Assert.True(h.StepUntil(() => replays.IsPlaying && h.Engine.FindObjectOfType<ReplayWatchUI>() != null, 10));
        var watch = h.Engine.FindObjectOfType<ReplayWatchUI>()!;
        Assert.True(h.StepUntil(() => replays.PlaybackStep > 0, 10));
        WatchingTests.PauseStepAndQuadrupleSpeed(h, replays, watch);
        Assert.Equal((0f, (float)BubbleShooter.Platform.Screen.Width), (watch.StripRect.X, watch.StripRect.Width)); // both boards' NEXT bubbles sit above it

        Assert.True(h.StepUntil(() => replays.PlaybackResult != null, kept.Steps));
        Assert.True(ReplaySystem.Matches(kept, replays.PlaybackResult!.Value), $"watched {replays.PlaybackResult} against {kept.Score}-{kept.RightScore}");
        Assert.Contains(h.Backend.TextsDrawn, t => t.StartsWith($"END  rounds {played.Item1}-{played.Item2}", StringComparison.Ordinal));

        h.Backend.Input.SetKey(Key.Escape, true, true);
        h.Step();
        h.Backend.Input.SetKey(Key.Escape, false, false);
        h.WaitForScene(SceneNames.MainMenu);
        Assert.False(replays.IsPlaying);

        var list = h.Engine.FindObjectOfType<BubbleShooter.UI.ReplaysUI>(includeInactive: true)!;
        list.ShowReplays();
        // A single entry shows that watching the match did not save it a second time.
        var entry = Assert.Single(list.Shown);
        Assert.Equal(("VERSUS H-N", $"{played.Item1}-{played.Item2}"), (BubbleShooter.UI.ReplayListPanel.What(entry.Replay), BubbleShooter.UI.ReplayListPanel.ScoreOf(entry.Replay)));
    }
}

public sealed class VersusReplayFileTests
{
    private static Replay Versus() => new()
    {
        GameVersion = "test",
        Mode = VersusScene.Name,
        Seed = 77,
        StartedUtc = new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc),
        Steps = 5000,
        Score = 2,
        RightScore = 1,
        BoardHash = 0x0123456789abcdef,
        Shots = 90,
        Sides = [0, 1 + (byte)BotStrength.Hard],
        MatchSeed = -5,
        BotSeeds = [0, 991],
        Keys = [(byte)Key.A, (byte)Key.D, (byte)Key.W, (byte)Key.S, (byte)Key.J, (byte)Key.L, (byte)Key.I, (byte)Key.K],
    };

    // The file with its versus block (after the events, before the check sum) changed, and the sum made good again.
    private static byte[] WithBlock(Replay r, Func<byte[], byte[]> change)
    {
        var bytes = r.ToBytes();
        var body = bytes[..^8];
        // Two sides take 2 bytes, the match seed 4, two bot seeds 8, eight keys 8 and the right
        // score 4: 26 in all. The 8 bytes cut off above are the check sum.
        const int block = 2 + 4 + 8 + 8 + 4;
        var changed = change(body[^block..]);
        var all = body[..^block].Concat(changed).ToArray();
        var sum = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(sum, Replay.Fnv(all));
        return [.. all, .. sum];
    }

    [Fact]
    public void A_versus_replay_keeps_its_sides_seeds_keys_and_rounds_and_an_older_file_still_reads()
    {
        var back = Replay.Parse(Versus().ToBytes());
        Assert.Equal((2, 1, -5, 77), (back.Score, back.RightScore, back.MatchSeed, back.Seed));
        Assert.Equal(Versus().Sides, back.Sides);
        Assert.Equal(Versus().BotSeeds, back.BotSeeds);
        Assert.Equal(Versus().Keys, back.Keys);

        // A file of the first format has no versus block: it reads as a one-board game.
        var older = WithBlock(new Replay { GameVersion = "test", Mode = SceneNames.Survival, Score = 300 }, _ => []);
        // Offset 8 holds the format version. Changing it spoils the sum that WithBlock made, so
        // the last 8 bytes are worked out again over what precedes them.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(older.AsSpan(8), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(older.AsSpan(older.Length - 8), Replay.Fnv(older.AsSpan(0, older.Length - 8)));
        var old = Replay.Parse(older);
        Assert.Equal((SceneNames.Survival, 300, 0), (old.Mode, old.Score, old.RightScore));
    }

    /// <summary>
    /// The number is an offset within the block: 0 is the first side, and 2 + 4 + 8 = 14 passes the
    /// sides and the seeds to reach the first key.
    /// </summary>
    public static TheoryData<string, int, byte, string> Spoilt => new()
    {
        { "a side that is no player and no bot", 0, 9, "versus side" },
        { "a key the game does not know", 2 + 4 + 8, 250, "versus key" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_versus_block_that_names_what_the_game_does_not_know_is_refused_with_one_line(string what, int at, byte value, string message)
    {
        // WithBlock renews the check sum, so the refusal has to come from the unknown side or key.
        // The lambda gets a copy of the block, which it may change in place.
        var bytes = WithBlock(Versus(), b =>
        {
            b[at] = value;
            return b;
        });
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(bytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);
    }
}

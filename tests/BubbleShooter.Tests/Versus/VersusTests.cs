/*
 * Plays versus matches in the harness and checks their rules: attacks, lost and won rounds,
 * pausing, shared seeds, keys, mouse and bots. StartVersus stores the opponent, loads the scene
 * and waits out the ready pause; a test then sets up a board with CreateLevel and forces a shot's
 * landing place with SnapAt instead of aiming. VersusMatch holds the phase, the wins and the
 * attacks under way, while its boards and launchers are read directly. Two further classes cover a
 * match between bots with its statistics, and the storing of key bindings.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Versus;

namespace BubbleShooter.Tests.Versus;

/// <summary>
/// Index 0 is the left board and player 1, with A and D to aim, W to fire and S to swap. Index 1 is
/// the right board and player 2, with the arrow keys: left and right aim, up fires, down swaps.
/// </summary>
public class VersusTests
{
    /// <summary>
    /// Bubble types as the grid texts write them: 0 is red and 1 is orange.
    /// </summary>
    private const int Red = 0;
    private const int Orange = 1;

    /// <summary>
    /// Returns with the round in play. The same seed gives the same boards and colours, so a test
    /// can be repeated exactly.
    /// </summary>
    private static GameHarness StartVersus(int seed = 1234, string opponent = VersusScene.TwoPlayers, string? dataDirectory = null)
    {
        // The opponent has to be in the store before the scene starts, because the scene chooses
        // the left launcher's pilot from it.
        var h = GameHarness.Start(VersusScene.Name, seed: seed, dataDirectory: dataDirectory, waitForReady: false,
            beforeStart: g => g.Engine.Store.SetString(VersusScene.OpponentKey, opponent));
        WaitForPlay(h);
        return h;
    }

    private static VersusMatch Match(GameHarness h) => h.Engine.FindObjectOfType<VersusMatch>()!;

    /// <summary>
    /// A round opens in the Ready phase with both boards paused, so a shot made earlier would not
    /// count as play.
    /// </summary>
    private static void WaitForPlay(GameHarness h) =>
        Assert.True(h.StepUntil(() => Match(h).Phase == MatchPhase.Playing, 400), "the round should start after its ready pause");

    // Stops the launcher's bubble at a cell's centre and snaps it there, as a contact would.
    private static void SnapAt(BubbleShooterBase b, int i, int j, int type)
    {
        // The colour is set first, so the burst is decided by the test and not by the seed. The
        // bubble is then fired in the normal way and moved before any frame runs, so neither aim
        // nor flight affects where it lands.
        b.SetBubbleType(b.PlayerBubble!, type);
        b.ShootBubble();
        b.PlayerBubble!.Transform.Position = new Vector3(b.GetBubblePosition(i, j), 0);
        b.SnapBubble(b.PlayerBubble);
    }

    /// <summary>
    /// Type -1 marks an empty cell.
    /// </summary>
    private static int Occupied(BubbleShooterBase b) => b.TotalBubbles - b.GetNumberOfBubblesOfType(-1);

    // Two reds hold a pile of oranges (two in row 1, then `more` in row 2); greens at the far side keep the board from emptying.
    private static BubbleTypeGrid HangingPile(int more) => BubbleTypeGrid.Parse($"""
        0 0 . . . . 3 3 3 3
        1 1 . . . . . . . .
        {string.Join(' ', Enumerable.Range(0, 10).Select(j => j < more ? "1" : "."))}
        """);

    /// <summary>
    /// The shot lands beside the two reds of row 0 and makes three, which burst. The oranges hung
    /// from them alone, so they fall: two from row 1 and those of row 2. With three in row 2, five
    /// fall and 5 - 2 = 3 are sent. The burst reds do not count towards the attack.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // two fall: free
    [InlineData(1, 1)] // three fall: one attack bubble
    [InlineData(3, 3)] // five fall: three
    public void Bubbles_that_fall_beyond_the_first_two_of_a_shot_are_sent_across_one_for_one(int more, int expectedAttack)
    {
        using var h = StartVersus();
        var m = Match(h);
        var left = m.boards[0];
        var right = m.boards[1];
        Assert.True(left.CreateLevel(h.Fit(HangingPile(more))));
        // Counted before the shot, since the attack is measured by how much the right board grows.
        int before = Occupied(right);

        SnapAt(left, 0, 2, Red);
        // The left board can shoot again only when the burst and the fall are over, and by then
        // the attack has been counted.
        Assert.True(h.StepUntil(() => left.CanShootBubble, 300));

        // AttacksSent is indexed by the sender, Pending by the receiver.
        Assert.Equal(expectedAttack, m.AttacksSent[0]);
        Assert.True(h.StepUntil(() => Occupied(right) == before + expectedAttack, 60), $"the right board should hold {expectedAttack} more bubbles");
        Assert.Equal(0, m.Pending(1));
        Assert.Equal(MatchPhase.Playing, m.Phase);
    }

    [Fact]
    public void An_attack_waits_while_the_receivers_shot_flies_and_then_sticks_under_the_pile()
    {
        using var h = StartVersus();
        var m = Match(h);
        var left = m.boards[0];
        var right = m.boards[1];
        Assert.True(left.CreateLevel(h.Fit(HangingPile(3))));
        // One column hangs down to row 4: the lowest free cells by the pile are under it.
        Assert.True(right.CreateLevel(h.Fit(BubbleTypeGrid.Parse("""
            2 2 2 2 2 2 2 2 2 2
            . . . . 3 . . . . .
            . . . . 3 . . . . .
            . . . . 3 . . . . .
            . . . . 3 . . . . .
            """))));
        // A copy of the board before the shot, to tell later which cells were filled.
        var pileBefore = right.GetBubbleTypes();

        // A colour the pile does not hold: the shot bursts nothing.
        right.SetBubbleType(right.PlayerBubble!, Orange);
        // Up fires the right launcher, whose shot has to be in the air before the left board sends
        // anything.
        h.Key(Key.Up);
        Assert.True(right.PlayerBubble!.IsMoving, "the right player's shot should be flying");
        SnapAt(left, 0, 2, Red);
        // Five oranges fall on the left, so three bubbles wait for the right board.
        Assert.True(h.StepUntil(() => m.Pending(1) == 3, 120), "the attack should be on its way");
        Assert.True(right.PlayerBubble.IsMoving, "the shot should still fly while the attack waits");
        // Taken while the attack is waiting. It must equal the pile as it was, which shows that
        // nothing landed during the flight.
        var heldDuringFlight = right.GetBubbleTypes();

        Assert.True(h.StepUntil(() => m.Pending(1) == 0, 300), "the attack should arrive once the shot has landed");
        Assert.False(right.PlayerBubble.IsMoving);
        Assert.Equal(pileBefore.ToString(), heldDuringFlight.ToString());

        var after = right.GetBubbleTypes();
        var added = new List<(int I, int J)>();
        for (int i = 0; i < after.Count; i++)
        {
            for (int j = 0; j < after[i].Length; j++)
            {
                // Filled now and empty before: either the shot itself or an attack bubble.
                if (after[i][j] >= 0 && pileBefore[i][j] < 0)
                {
                    added.Add((i, j));
                }
            }
        }

        // The shot stopped under the hanging column; the three attack bubbles stuck around it, from below.
        Assert.Equal(4, added.Count);
        // Rows count from 0 at the top and the column ends in row 4, so row 5 is the first one
        // below the pile.
        Assert.All(added, c => Assert.True(c.I >= 5, $"cell {c} should be under the pile"));
        // Attack colours come from the receiver's own board: the pile's two and the shot's.
        Assert.All(added, c => Assert.Contains(after[c.I][c.J], new[] { Orange, 2, 3 }));
    }

    [Fact]
    public void A_bubble_resting_in_the_bottom_row_loses_the_round_and_the_next_round_opens_with_the_ready_pause()
    {
        using var h = StartVersus();
        var m = Match(h);
        var left = m.boards[0];
        int seedBefore = m.RoundSeed;

        // The last row is the losing line, whatever the colour of the bubble that comes to rest
        // there.
        SnapAt(left, left.numberOfRows - 1, 0, Orange);

        // No frame has been stepped since the snap: the landing itself ends the round.
        Assert.Equal(MatchPhase.RoundOver, m.Phase);
        // The round goes to the other side, here the right one.
        Assert.Equal(1, m.LastRoundWinner);
        Assert.Equal((0, 1), (m.Wins(0), m.Wins(1)));
        // The winner's launcher is taken out of play too, so nobody can shoot between rounds.
        Assert.False(m.launchers[1].inPlay);
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.Ready, 400), "a new round should follow");
        Assert.True(left.IsGamePaused && m.boards[1].IsGamePaused, "the ready pause holds both boards");
        // Each round draws a new seed, yet both sides still get the same board from it.
        Assert.NotEqual(seedBefore, m.RoundSeed);
        Assert.Equal(left.GetBubbleTypes().ToString(), m.boards[1].GetBubbleTypes().ToString());
        WaitForPlay(h);
        Assert.False(left.IsGamePaused || m.boards[1].IsGamePaused);
    }

    [Fact]
    public void Two_rounds_win_the_match_the_panel_names_the_winner_and_rematch_starts_afresh()
    {
        using var h = StartVersus();
        var m = Match(h);
        var right = m.boards[1];
        // Two reds are all the right board holds, so a third one bursts the group and leaves it
        // empty.
        Assert.True(right.CreateLevel(h.Fit(BubbleTypeGrid.Parse("0 0"))));
        // Emptying a board wins the round.
        SnapAt(right, 0, 2, Red);
        // Unlike a loss in the bottom row, this win takes some frames to come, so it has to be
        // waited for.
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.RoundOver, 200));
        Assert.Equal((0, 1), (m.Wins(0), m.Wins(1)));
        // The next round has to be in play before the left board can take its shot.
        WaitForPlay(h);

        // The left side now loses, which gives the right its second win, and no third round is
        // played.
        SnapAt(m.boards[0], m.boards[0].numberOfRows - 1, 3, Orange);
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.MatchOver, 400));
        Assert.Equal(1, m.Winner);
        var hud = h.Engine.FindObjectOfType<VersusHud>()!;
        Assert.True(hud.matchPanel!.IsOpen);
        // Index 1 is shown to the players as player 2.
        Assert.Equal("PLAYER 2 WINS!", hud.matchTitle!.Text);
        Assert.Equal("ROUNDS  0 - 2", hud.matchRounds!.Text);

        h.Click("REMATCH");
        // The click resets the match at once, and the new round again begins with the ready pause.
        Assert.Equal(MatchPhase.Ready, m.Phase);
        Assert.Equal((0, 0), (m.Wins(0), m.Wins(1)));
        Assert.False(hud.matchPanel.IsOpen);
        WaitForPlay(h);
    }

    [Fact]
    public void Home_from_the_pause_leaves_for_the_main_menu_with_the_camera_and_game_time_as_they_were()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        // The size the single-player scenes use. It is read before versus multiplies it by its
        // zoom, which is why this test starts on the menu.
        float size = h.Engine.Camera.OrthographicSize;
        h.Engine.LoadScene(VersusScene.Name);
        h.WaitForScene(VersusScene.Name);
        WaitForPlay(h);
        Assert.Equal(size * VersusScene.Zoom, h.Engine.Camera.OrthographicSize);
        // The game is left while paused, so the menu must inherit neither the pause nor the zoom.
        h.Key(Key.Escape).Click("HOME");
        h.WaitForScene(SceneNames.MainMenu);
        Assert.Equal(size, h.Engine.Camera.OrthographicSize);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        // A single-player board is opened as well, since a wrong camera size would matter most
        // there.
        h.Click("PLAY").Click("SURVIVAL");
        h.WaitForScene(SceneNames.Survival);
        Assert.Equal(size, h.Engine.Camera.OrthographicSize);
    }

    [Fact]
    public void Pause_stops_both_boards_together_and_resume_lets_both_go_on()
    {
        using var h = StartVersus();
        var m = Match(h);
        // Both keys go down before a single step, so the two shots leave in the same frame.
        h.Backend.Input.SetKey(Key.W, true, true);
        h.Backend.Input.SetKey(Key.Up, true, true);
        h.Step();
        h.Backend.Input.SetKey(Key.W, false, false);
        h.Backend.Input.SetKey(Key.Up, false, false);
        Assert.True(m.boards[0].PlayerBubble!.IsMoving && m.boards[1].PlayerBubble!.IsMoving, "both shots should fly");

        var bands = m.boards.Select(b => b.GetComponent<BubbleShooter.Board.DangerLine>()!).ToArray();
        Assert.All(bands, band => Assert.True(band.IsShown));
        h.Key(Key.Escape);
        Assert.True(m.IsPaused);
        Assert.True(m.boards[0].IsGamePaused && m.boards[1].IsGamePaused);
        // Behind the pause panel's shade the bands would read as stray lines beside the panel.
        Assert.All(bands, band => Assert.False(band.IsShown));
        // Both shots are in mid-flight here; if either board ran on during the pause, its bubble
        // would have moved after 30 frames.
        var at = (m.boards[0].PlayerBubble!.Transform.Position, m.boards[1].PlayerBubble!.Transform.Position);
        h.Step(30);
        Assert.Equal(at, (m.boards[0].PlayerBubble!.Transform.Position, m.boards[1].PlayerBubble!.Transform.Position));
        // Keys do nothing while paused.
        h.Key(Key.S);
        // The swap key was pressed while paused and must not have been kept for later either.
        Assert.Equal(0, m.boards[0].BubblesSwapped);

        h.Click("RESUME");
        Assert.False(m.IsPaused || m.boards[0].IsGamePaused || m.boards[1].IsGamePaused);
        Assert.All(bands, band => Assert.True(band.IsShown));
        h.Step(2);
        Assert.NotEqual(at.Item1, m.boards[0].PlayerBubble!.Transform.Position);
        Assert.NotEqual(at.Item2, m.boards[1].PlayerBubble!.Transform.Position);
    }

    [Fact]
    public void One_seed_gives_both_sides_the_same_board_and_the_same_colours_to_shoot()
    {
        using var h = StartVersus(seed: 77);
        var m = Match(h);
        // One list for each side, taking the loaded and then the next bubble before every shot.
        var seen = new[] { new List<int>(), new List<int>() };
        for (int shot = 0; shot < 6; shot++)
        {
            for (int s = 0; s < 2; s++)
            {
                seen[s].Add(m.boards[s].PlayerBubble!.BubbleType);
                seen[s].Add(m.boards[s].NextBubble!.BubbleType);
            }

            Assert.Equal(m.boards[0].GetBubbleTypes().ToString(), m.boards[1].GetBubbleTypes().ToString());
            // Both sides fire together without aiming, so the boards have to stay alike after
            // every shot, not just at the start.
            h.Backend.Input.SetKey(Key.W, true, true);
            h.Backend.Input.SetKey(Key.Up, true, true);
            h.Step();
            h.Backend.Input.SetKey(Key.W, false, false);
            h.Backend.Input.SetKey(Key.Up, false, false);
            // Both launchers must have reloaded, or the next colours would be read too early and
            // the next shot refused.
            Assert.True(h.StepUntil(() => m.boards[0].CanShootBubble && m.boards[1].CanShootBubble, 400));
        }

        Assert.Equal(seen[0], seen[1]);
        // If all colours were the same, equal lists would prove nothing.
        Assert.True(seen[0].Distinct().Count() > 1, "the colours should vary");

        using var other = StartVersus(seed: 78);
        Assert.NotEqual(m.boards[0].GetBubbleTypes().ToString(), Match(other).boards[0].GetBubbleTypes().ToString());
    }

    [Fact]
    public void Swap_exchanges_the_loaded_and_the_next_bubble_of_that_side_only()
    {
        using var h = StartVersus();
        var m = Match(h);
        var left = m.boards[0];
        var right = m.boards[1];
        // Both sides get the same pair, so a swap that reached the wrong board would show.
        left.SetBubbleType(left.PlayerBubble!, Red);
        left.SetBubbleType(left.NextBubble!, Orange);
        right.SetBubbleType(right.PlayerBubble!, Red);
        right.SetBubbleType(right.NextBubble!, Orange);

        h.Key(Key.S);

        // Loaded bubble first, then the next one.
        Assert.Equal((Orange, Red), (left.PlayerBubble!.BubbleType, left.NextBubble!.BubbleType));
        Assert.Equal((Red, Orange), (right.PlayerBubble!.BubbleType, right.NextBubble!.BubbleType));
        h.Key(Key.Down);
        Assert.Equal((Orange, Red), (right.PlayerBubble!.BubbleType, right.NextBubble!.BubbleType));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_player_board_swaps_only_when_the_setting_allows_it(bool allowed)
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("0 1 0 1"));
        var b = h.Board;
        b.SetBubbleType(b.PlayerBubble!, Red);
        b.SetBubbleType(b.NextBubble!, Orange);
        // When the setting is off, nothing is stored at all: a missing value counts as not
        // allowed.
        if (allowed)
        {
            h.Engine.Store.SetInt(BubbleShooter.Input.PlayerController.SwapSettingKey, 1);
        }

        h.Key(Key.S);

        Assert.Equal(allowed ? (Orange, Red) : (Red, Orange), (b.PlayerBubble!.BubbleType, b.NextBubble!.BubbleType));
        // A swap does not use up a shot.
        Assert.Equal(0, b.ShotsFired);
    }

    [Fact]
    public void The_mode_selection_opens_a_versus_game_against_the_bot_of_the_chosen_strength()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        // The path a player takes through the menu. The last click stores the strength's name, and
        // the versus scene reads it.
        h.Click("PLAY").Click("VERSUS").Click("VS BOT").Click("HARD");
        h.WaitForScene(VersusScene.Name);
        Assert.Equal(nameof(BotStrength.Hard), h.Engine.Store.GetString(VersusScene.OpponentKey));
        var m = Match(h);
        // The bot always gets the left launcher and the person keeps the right one.
        Assert.Equal(BotStrength.Hard, Assert.IsType<VersusBot>(m.launchers[0].pilot).Strength);
        Assert.IsType<KeyboardPilot>(m.launchers[1].pilot);
        var hud = h.Engine.FindObjectOfType<VersusHud>()!;
        // No key hints are shown for the side the bot plays.
        Assert.Equal("", hud.keys[0].Text);
        Assert.StartsWith("LEFT / RIGHT  AIM", hud.keys[1].Text, StringComparison.Ordinal);
        WaitForPlay(h);
    }

    /// <summary>
    /// The stored text has to be exactly a name on the menu. Enum parsing would also take a number
    /// such as "2", and could take "hard" if case were ignored, so both are tried here.
    /// </summary>
    [Theory]
    [InlineData("Easy", true)]
    [InlineData("BestBurst", false)]
    [InlineData("2", false)]
    [InlineData("hard", false)]
    public void Only_a_strength_the_menu_offers_puts_a_bot_on_the_left_board(string stored, bool bot)
    {
        using var h = StartVersus(opponent: stored);
        Assert.Equal(bot, Match(h).launchers[0].pilot is VersusBot);
    }

    [Fact]
    public void Held_keys_turn_each_launcher_at_the_single_player_rate_within_its_limit()
    {
        using var h = StartVersus();
        var m = Match(h);
        // Thirty frames of 1/60 s at 75 degrees a second turn a launcher by 37.5 degrees. A single
        // frame turns it by 1.25, so the accepted range is two frames wide.
        h.Backend.Input.SetKey(Key.A, true, true);
        h.Backend.Input.SetKey(Key.Right, true, true);
        h.Step(30);
        h.Backend.Input.SetKey(Key.A, false, false);
        h.Backend.Input.SetKey(Key.Right, false, false);

        // Half a second at 75 degrees a second; left turns positive.
        Assert.InRange(m.launchers[0].Angle, 36f, 38.5f);
        Assert.InRange(m.launchers[1].Angle, -38.5f, -36f);
        h.Backend.Input.SetKey(Key.D, true, true);
        // 200 frames would turn it by 250 degrees, so it is the limit that stops it. Right is the
        // negative side.
        h.Step(200);
        h.Backend.Input.SetKey(Key.D, false, false);
        Assert.Equal(-m.launchers[0].maxPlayerRotation, m.launchers[0].Angle, 3);
    }

    [Fact]
    public void A_key_rebound_in_the_controls_panel_fires_and_is_kept_for_the_next_game()
    {
        // Two harnesses in turn share this directory; that is how the second game can find the
        // keys of the first.
        var data = Path.Combine(Path.GetTempPath(), "bs-versus-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This block closes the first game before its files are looked at and the second one
            // starts.
            using (var h = StartVersus(dataDirectory: data))
            {
                h.Key(Key.Escape);
                h.Click("CONTROLS");
                // A button's caption is the action followed by its current key.
                h.Click("FIRE   W");
                // The number of the binding that waits for a key, with player 2's after player
                // 1's: 2 is player 1's fire and 7 is player 2's swap. It is -1 when none waits.
                Assert.Equal(2, h.Engine.FindObjectOfType<VersusHud>()!.Capturing);
                h.Key(Key.F);
                h.Click("DONE");
                h.Click("RESUME");
                // The old key must have lost its action; only then does the shot below prove that
                // the new one took over.
                h.Key(Key.W);
                Assert.Equal(0, Match(h).boards[0].ShotsFired);
                h.Key(Key.F);
                Assert.Equal(1, Match(h).boards[0].ShotsFired);
                // Written out here, so that the next game can load it from the directory.
                h.Engine.Store.Save();
                // Ends the recording, so that a replay, if one were kept, would be in the folder
                // by now.
                BubbleShooter.Replays.ReplaySystem.For(h.Engine)!.FinishRecording();
            }

            // The keys recorded before the change would mean other actions on replay: the match is not kept.
            var replays = Path.Combine(data, BubbleShooter.Replays.ReplaySystem.FolderName);
            // A folder that was never created is as good as an empty one.
            Assert.Empty(Directory.Exists(replays) ? Directory.GetFiles(replays, "*versus*") : []);

            using var again = StartVersus(dataDirectory: data);
            Assert.Equal(Key.F, VersusBindings.Load(again.Engine.Store).Get(0, VersusAction.Fire));
            Assert.Contains("F  FIRE", again.Engine.FindObjectOfType<VersusHud>()!.keys[0].Text, StringComparison.Ordinal);
            again.Key(Key.F);
            Assert.Equal(1, Match(again).boards[0].ShotsFired);
        }
        finally
        {
            // The second game is closed by now, since its using scope ends with the try block,
            // before this runs.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Esc_over_the_controls_panel_gives_up_the_key_waited_for_then_closes_the_panel_and_the_game_stays_paused()
    {
        using var h = StartVersus();
        var m = Match(h);
        var hud = h.Engine.FindObjectOfType<VersusHud>()!;
        h.Key(Key.Escape);
        h.Click("CONTROLS");
        // DOWN is a key of player 2, so this caption finds that player's swap button.
        h.Click("SWAP   DOWN");
        Assert.Equal(7, hud.Capturing);

        // While a key is waited for, Escape only cancels the wait. It is not taken as the new key,
        // and the panel stays open.
        h.Key(Key.Escape);
        Assert.Equal(-1, hud.Capturing);
        Assert.True(hud.controlsPanel!.IsOpen);
        Assert.Equal(Key.Down, VersusBindings.Load(h.Engine.Store).Get(1, VersusAction.Swap));
        h.Key(Key.Escape);
        Assert.False(hud.controlsPanel.IsOpen);
        Assert.True(m.IsPaused);
        // The pause panel is looked at one frame after the controls panel has closed.
        h.Step();
        Assert.True(hud.pausePanel!.IsOpen);
    }

    [Fact]
    public void The_mouse_over_the_right_board_aims_its_launcher_and_fires_on_release_but_not_over_the_left_board()
    {
        using var h = StartVersus();
        var m = Match(h);
        var right = m.launchers[1];
        // 1.5 to the left and 3 up is about 27 degrees from straight up, well clear of the 20
        // checked below.
        var target = right.Transform.Position + new Vector3(-1.5f, 3f, 0);
        // The button stays down after the drag, so this only aims; the shot comes with the
        // release.
        h.Press(new Vector2(target.X, target.Y)).DragTo(new Vector2(target.X, target.Y));
        Assert.Equal(right.AngleTowards(target), right.Angle, 2);
        Assert.True(right.Angle > 20, "aiming up and to the left turns the launcher left");
        h.Release();
        Assert.Equal(1, m.boards[1].ShotsFired);

        var leftTarget = m.launchers[0].Transform.Position + new Vector3(1f, 3f, 0);
        // The right launcher has to be ready again, or the next click would fire nothing wherever
        // it went and prove nothing.
        Assert.True(h.StepUntil(() => m.boards[1].CanShootBubble, 300));
        h.Press(new Vector2(leftTarget.X, leftTarget.Y)).Release();
        Assert.Equal((0, 1), (m.boards[0].ShotsFired, m.boards[1].ShotsFired));
        // The left launcher is aimed by keys alone, so a click over its board leaves it upright.
        Assert.Equal(0, m.launchers[0].Angle, 3);
    }

    [Fact]
    public void Against_the_bot_the_left_board_plays_itself_and_the_player_has_the_right_board()
    {
        using var h = StartVersus(opponent: nameof(BotStrength.Hard));
        var m = Match(h);
        // 900 frames are 15 seconds of play for three shots.
        Assert.True(h.StepUntil(() => m.boards[0].ShotsFired >= 3, 900), "the bot should shoot");
        Assert.Equal(0, m.boards[1].ShotsFired);
        // W fires for player 1 only, so it must not reach the right board even when a bot plays
        // the left.
        h.Key(Key.W);
        Assert.Equal(0, m.boards[1].ShotsFired);
        Assert.True(h.StepUntil(() => m.boards[1].CanShootBubble, 120));
        h.Key(Key.Up);
        Assert.Equal(1, m.boards[1].ShotsFired);
    }
}

/// <summary>
/// Runs versus the way an unattended run does, with no key pressed, from the first match into the
/// second and then back to the menu.
/// </summary>
public class VersusAutoPlayTests
{
    [Fact]
    public void With_autoplay_two_bots_play_a_whole_match_start_the_next_and_the_stats_count_its_rounds_and_attacks()
    {
        BubbleShooter.Host.AutoPlayer? single = null;
        BubbleShooter.Host.PlayStats? stats = null;
        // The statistics and the single-player bot are set up before the scene starts. No opponent
        // is stored: with the AutoPlayer already there, both launchers get bots.
        using var h = GameHarness.Start(VersusScene.Name, seed: 3, waitForReady: false, beforeStart: g =>
        {
            // As a --autoplay --stats run sets them up.
            stats = new BubbleShooter.Host.PlayStats(g.Engine);
            single = g.Engine.Build("AutoPlayer", n =>
            {
                n.AddComponent<BubbleShooter.Host.AutoPlayer>();
                // Persistent, so it survives the change to the menu, where it must be found
                // enabled again.
                n.MakePersistent();
            }).GetComponent<BubbleShooter.Host.AutoPlayer>();
        });
        var m = h.Engine.FindObjectOfType<VersusMatch>()!;
        Assert.All(m.launchers, l => Assert.IsType<VersusBot>(l.pilot));
        Assert.False(single!.Enabled, "the single-player bot rests in versus");

        // 36,000 frames at 60 a second; the loop ends as soon as the first match is decided.
        Assert.True(h.StepUntil(() => m.MatchesPlayed == 1, 60 * 60 * 10), "a match should end within ten minutes of play");
        // Two wins decide a match, so it takes two rounds, or three if each side wins one.
        Assert.InRange(m.RoundsPlayed, 2, 3);
        Assert.Equal(2, m.Wins(m.Winner));
        Assert.True(h.StepUntil(() => m.Phase == MatchPhase.Playing, 60 * 8), "the next match should start on its own");
        Assert.Equal((0, 0), (m.Wins(0), m.Wins(1)));
        Assert.True(m.AttacksSent[0] + m.AttacksSent[1] > 0, "bots that drop bubbles send attacks");
        Assert.True(m.boards[0].ShotsFired > 0 && m.boards[1].ShotsFired > 0, "both bots shoot");

        // What the boards and the match hold as the scene goes is what the stats report.
        string expected = "";
        // Read as the scene unloads, because the second match is under way and the counters keep
        // changing until then.
        h.Engine.SceneUnloading += _ => expected =
            $"\"shots\":{m.boards[0].ShotsFired + m.boards[1].ShotsFired},\"bursts\":{m.boards[0].BubblesBurst + m.boards[1].BubblesBurst},"
            + $"\"dropped\":{m.boards[0].BubblesDroppedTotal + m.boards[1].BubblesDroppedTotal},";
        string expectedVersus = "";
        h.Engine.SceneUnloading += _ => expectedVersus =
            $"\"versusRounds\":{m.RoundsPlayed},\"versusAttacks\":{m.AttacksSent[0] + m.AttacksSent[1]},\"versusMatches\":{m.MatchesPlayed}";
        h.Engine.LoadScene(SceneNames.MainMenu);
        h.WaitForScene(SceneNames.MainMenu);
        var fields = stats!.ToJsonFields();
        // Shots, bursts and drops open the text in this order, summed over both boards.
        Assert.StartsWith(expected, fields, StringComparison.Ordinal);
        Assert.Contains(expectedVersus, fields, StringComparison.Ordinal);
        // The second match was left unfinished, so it does not count.
        Assert.Contains("\"versusMatches\":1", fields, StringComparison.Ordinal);
        Assert.True(single.Enabled, "the single-player bot takes over again outside versus");
        Assert.Equal(0, h.Engine.ExceptionCount);
    }
}

/// <summary>
/// Checks how key bindings are read from and written to a store of their own in a temporary
/// directory, without starting the game.
/// </summary>
public class VersusBindingsTests
{
    [Theory]
    // stored (player 1's fire, player 1's left) -> what loads
    [InlineData("", "", Key.W, Key.A)]
    [InlineData("F", "", Key.F, Key.A)]
    [InlineData("A", "W", Key.A, Key.W)] // a swap of two keys survives the round trip
    [InlineData("Escape", "", Key.W, Key.A)] // not bindable: the default
    [InlineData("Nonsense", "", Key.W, Key.A)]
    [InlineData("17", "", Key.W, Key.A)] // a number is not a key's name
    [InlineData("Up", "", Key.Up, Key.A)] // taken from player 2, whose fire then moves to a free key
    public void Stored_keys_load_with_defaults_for_what_is_missing_or_unusable(string fire, string left, Key expectedFire, Key expectedLeft)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bs-bindings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = KeyValueStore.Open(Path.Combine(dir, "prefs.json"), null);
            // An empty argument means that nothing is stored for the action, not that an empty
            // text is.
            if (fire.Length > 0)
            {
                store.SetString(VersusBindings.StoreKey(0, VersusAction.Fire), fire);
            }

            if (left.Length > 0)
            {
                store.SetString(VersusBindings.StoreKey(0, VersusAction.Left), left);
            }

            var b = VersusBindings.Load(store);
            Assert.Equal(expectedFire, b.Get(0, VersusAction.Fire));
            Assert.Equal(expectedLeft, b.Get(0, VersusAction.Left));
            // The keys of all actions of both players together. No two may be alike and none may
            // be missing, whatever was stored; in the case of "Up" this is what checks player 2's
            // replaced fire key.
            var all = Enumerable.Range(0, 2).SelectMany(p => Enum.GetValues<VersusAction>().Select(a => b.Get(p, a))).ToList();
            Assert.Equal(all.Count, all.Distinct().Count());
            Assert.DoesNotContain(Key.None, all);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Binding_a_key_another_action_holds_swaps_the_two()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bs-bindings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = KeyValueStore.Open(Path.Combine(dir, "prefs.json"), null);
            var b = VersusBindings.Load(store);
            // Up belongs to player 2's fire. Player 1 takes it and gives W in exchange, so no
            // action is left without a key.
            b.Bind(store, 0, VersusAction.Fire, Key.Up);
            Assert.Equal(Key.Up, b.Get(0, VersusAction.Fire));
            Assert.Equal(Key.W, b.Get(1, VersusAction.Fire));
            // Loaded again from the store, which shows that Bind wrote the change there and not
            // just into its own object.
            var reloaded = VersusBindings.Load(store);
            Assert.Equal((Key.Up, Key.W), (reloaded.Get(0, VersusAction.Fire), reloaded.Get(1, VersusAction.Fire)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Tests aiming and firing on a level that GameHarness builds from a small bubble grid. The first
 * group calls AimController directly and measures the points, dots and pooled objects that ShowAim
 * leaves behind. The second drives the launcher through simulated touches and keys, then reads its
 * rotation, the visible dots and ShotsFired. Pressing shows the line and releasing fires, so many
 * tests look at the board between the two.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Input;
using BubbleShooter.Platform;
using BubbleShooter.Tests.Board;

namespace BubbleShooter.Tests.Input;

public class AimLineTests
{
    /// <summary>
    /// Builds the level, turns the launcher and draws the line once. ShowAim takes no angle, so the
    /// rotation has to be set before the call. The harness goes back to the caller, which must
    /// dispose it.
    /// </summary>
    private static (GameHarness H, AimController Aim) Aiming(BubbleTypeGrid grid, float angle)
    {
        var h = GameHarness.Level(grid);
        var aim = h.Board.player!.GetComponent<AimController>()!;
        h.Board.player.Transform.EulerAngles = new Vector3(0, 0, angle);
        aim.ShowAim(h.Board.bubbleWidth / 2, h.Board.PlayerBubbleSprite);
        return (h, aim);
    }

    [Fact]
    public void Straight_up_at_a_bubble_is_one_uncut_piece_of_dots_from_the_launcher_to_the_contact()
    {
        // These two neighbours in row 4 are the only bubbles, so the line has to end on one of
        // them, which the tag check confirms.
        var grid = BubbleTypeGrid.Empty(11, 10);
        grid[4][4] = 1;
        grid[4][5] = 1;
        var (h, aim) = Aiming(grid, 0);
        using var _ = h;
        Assert.Equal(2, aim.AimPoints.Count);
        Assert.Equal("Bubble", aim.AimHit!.Value.Collider.Tag);
        float length = Vector3.Distance(aim.AimPoints[0], aim.AimPoints[1]);
        // The expected count is length times density, rounded half to even, and one extra dot is
        // allowed. A product of 6.5 rounds to 6, so 6 or 7 dots would pass.
        int n = (int)MathF.Round(length * aim.aimSegmentsDensity, MidpointRounding.ToEven);
        Assert.InRange(aim.AimSegments.Count, n, n + 1);
        Assert.Equal(aim.AimPoints[0], aim.AimSegments[0].Transform.Position);
        Assert.All(aim.AimSegments, d => Assert.Same(h.Board.PlayerBubbleSprite, d.GetComponent<SpriteRenderer>()!.Sprite));
    }

    [Fact]
    public void Off_a_wall_the_line_reflects_once_and_its_last_piece_is_cut_to_two_units()
    {
        var (h, aim) = Aiming(BubbleTypeGrid.Parse("1"), 70);
        using var _ = h;
        Assert.Equal(3, aim.AimPoints.Count);
        var wallHit = aim.AimPoints[1];
        // A positive angle turns left. The line bends where the bubble's centre is when its edge
        // touches the wall: the wall's centre plus half its width, plus half a bubble.
        var left = h.Board.leftBoundary!.Transform.Position.X + h.Board.LeftBoundaryWidth / 2;
        Assert.Equal(left + h.Board.bubbleWidth / 2, wallHit.X, 3);
        var last = aim.AimSegments[^1].Transform.Position;
        // The reflected piece must really be longer than two units, or the range below would not
        // prove that it was cut. The last dot may fall a little short of the cut because dots are
        // spaced apart.
        Assert.True(Vector3.Distance(wallHit, aim.AimPoints[2]) > 2);
        Assert.InRange(Vector3.Distance(wallHit, last), 1.8f, 2.0001f);
        Assert.True(last.X > wallHit.X, "the reflected piece heads back to the right");
    }

    [Fact]
    public void With_density_0_each_piece_gets_one_dot_at_its_start_and_hiding_returns_them_all()
    {
        var (h, aim) = Aiming(BubbleTypeGrid.Parse("1"), 70);
        using var _ = h;
        // Length times zero gives no dots at all, yet each of the two pieces must still show one.
        // The line is drawn again because Aiming already drew it at the normal density.
        aim.aimSegmentsDensity = 0;
        aim.ShowAim(h.Board.bubbleWidth / 2, h.Board.PlayerBubbleSprite);
        Assert.Equal(2, aim.AimSegments.Count);
        Assert.Equal(aim.AimPoints[0], aim.AimSegments[0].Transform.Position);
        Assert.Equal(aim.AimPoints[1], aim.AimSegments[1].Transform.Position);
        aim.HideAim();
        Assert.Empty(aim.AimSegments);
        Assert.All(aim.aimSegmentsPooler!.PooledObjects, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void An_exhausted_dot_pool_leaves_the_missing_dots_out()
    {
        var (h, aim) = Aiming(BubbleTypeGrid.Parse("1"), 0);
        using var _ = h;
        // Hiding first hands back the dots that Aiming used. With all but three then marked active
        // and growth off, the pool can supply exactly three.
        aim.HideAim();
        var pool = aim.aimSegmentsPooler!;
        pool.shouldGrow = false;
        foreach (var dot in pool.PooledObjects.Skip(3))
        {
            dot.SetActive(true);
        }

        aim.ShowAim(h.Board.bubbleWidth / 2, null);
        Assert.Equal(3, aim.AimSegments.Count);
    }
}

public class TouchTests
{
    private static Vector2 Launcher(GameHarness h) => new(h.Board.player!.Transform.Position.X, h.Board.player.Transform.Position.Y);

    /// <summary>
    /// Angles are measured from straight up, positive to the left. An offset of (-1, 1) gives 45;
    /// (3, 0) would give -90 and is held at -80; (-2, -2) would give 135 and is held at 80. The two
    /// held cases must not fire.
    /// </summary>
    public static TheoryData<float, float, float, bool> Angles => new()
    {
        // finger offset from the launcher, launcher angle, shot fired on release
        { 0, 3, 0, true },
        { -1, 1, 45, true },
        { 3, 0, -80, false },
        { -2, -2, 80, false },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_launcher_turns_to_the_finger_within_the_allowed_angle_and_only_fires_inside_it(float dx, float dy, float expected, bool fires)
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1 2 3 4 5 0 1 2 3 4"));
        var b = h.Board;
        var aim = b.player!.GetComponent<AimController>()!;
        // The finger stays down here so that rotation and dots can be read before the release
        // decides about the shot.
        h.Press(Launcher(h) + new Vector2(dx, dy));
        Assert.Equal(expected, b.player.Transform.RotationZ, 2);
        Assert.Equal(fires, aim.AimSegments.Count > 0);
        h.Release();
        Assert.Equal(fires ? 1 : 0, b.ShotsFired);
        Assert.Equal(fires, h.Backend.PlayedSounds.Any(s => s.Name == "shoot"));
        Assert.Empty(aim.AimSegments);
    }

    [Fact]
    public void A_touch_over_a_control_never_aims_or_fires()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var world = Launcher(h) + new Vector2(0, 3);
        var screen = h.ToScreen(world);
        // The 40 by 40 button is centred on the touch: for a point at (240, 300) its corner is at
        // (220, 280). The same touch without a button fires, as the first row of Angles shows.
        Ui.Place(Ui.Button(Ui.Canvas(h.Engine, "hud").Node, "button", "").Node, screen.X - 20, screen.Y - 20, 40, 40);
        h.Press(world).Release();
        Assert.Equal(0, h.Board.ShotsFired);
        Assert.Empty(h.Board.player!.GetComponent<AimController>()!.AimSegments);
    }

    [Fact]
    public void While_a_shot_flies_touches_are_ignored_and_two_quick_taps_fire_one_shot()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var b = h.Board;
        var up = Launcher(h) + new Vector2(0.3f, 3);
        h.Press(up).Release();
        Assert.Equal(1, b.ShotsFired);
        // The next touch, at (-2, 1), would turn the launcher to about 63 degrees, so an unchanged
        // angle shows that it was ignored.
        var angle = b.player!.Transform.RotationZ;
        h.Press(Launcher(h) + new Vector2(-2, 1));
        Assert.Equal(angle, b.player.Transform.RotationZ);
        Assert.Empty(b.player.GetComponent<AimController>()!.AimSegments);
        h.Release();
        Assert.Equal(1, b.ShotsFired);
    }

    [Fact]
    public void Pausing_with_a_finger_down_hides_the_line_and_lifting_it_while_paused_does_not_fire()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var b = h.Board;
        var aim = b.player!.GetComponent<AimController>()!;
        h.Press(Launcher(h) + new Vector2(0, 3));
        Assert.NotEmpty(aim.AimSegments);
        // The pause comes while the finger is still down, and one frame is stepped so that the
        // line can disappear before it is checked.
        b.PauseGame(false);
        h.Step();
        Assert.Empty(aim.AimSegments);
        h.Release();
        b.ResumeGame(false);
        // Three frames after resuming give a release remembered from the pause time to show up as
        // a shot.
        h.Step(3);
        Assert.Equal(0, b.ShotsFired);
    }

    [Fact]
    public void Arrow_keys_turn_the_launcher_at_a_steady_rate_space_fires_and_escape_pauses()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var b = h.Board;
        var keys = h.Backend.Input;
        var controller = b.player!.GetComponent<PlayerController>()!;
        keys.SetKey(Key.Left, down: true, pressed: true);
        h.Step(30);
        // Thirty frames are half a second, hence half the turn speed, compared to the whole
        // degree. The further 120 frames run the launcher into its limit.
        Assert.Equal(controller.keyTurnSpeed * 0.5f, b.player.Transform.RotationZ, 0);
        Assert.NotEmpty(b.player.GetComponent<AimController>()!.AimSegments);
        h.Step(120);
        Assert.Equal(controller.maxPlayerRotation, b.player.Transform.RotationZ, 3);
        keys.SetKey(Key.Left, down: false, pressed: false);

        keys.SetKey(Key.Escape, down: true, pressed: true);
        h.Step();
        keys.SetKey(Key.Escape, down: false, pressed: false);
        Assert.True(b.IsGamePaused);
        // Space during the pause must neither fire now nor be kept for later: the count is still
        // expected to be exactly 1 after the press that follows the resume.
        keys.SetKey(Key.Space, down: true, pressed: true);
        h.Step();
        Assert.Equal(0, b.ShotsFired);
        // Esc on the pause panel goes on once the panel has closed.
        var pause = h.Panel<BubbleShooter.UI.PauseUI>();
        // The panel has to be fully shown before the second Escape is sent. Play resumes some
        // frames after that key, so the test steps until it does, for at most 60 frames.
        h.WaitShown(pause, 60);
        keys.SetKey(Key.Escape, down: true, pressed: true);
        h.Step();
        keys.SetKey(Key.Escape, down: false, pressed: false);
        Assert.True(h.StepUntil(() => !b.IsGamePaused, 60));
        Assert.False(pause.IsOpen);
        keys.SetKey(Key.Space, down: true, pressed: true);
        h.Step();
        Assert.Equal(1, b.ShotsFired);
        // The first shot is still in flight, so this second press must not add another.
        keys.SetKey(Key.Space, down: true, pressed: true);
        h.Step();
        Assert.Equal(1, b.ShotsFired);
        ShotTests.Land(h);
    }
}

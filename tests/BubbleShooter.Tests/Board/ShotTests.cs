using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Services;

namespace BubbleShooter.Tests.Board;

public class ShotTests
{
    /// <summary>Fires the launcher's bubble at an angle (degrees, positive turns left).</summary>
    internal static void Fire(GameHarness h, float angle, int? type = null)
    {
        var b = h.Board;
        if (type is { } t)
        {
            b.SetBubbleType(b.PlayerBubble!, t);
        }

        b.player!.Transform.EulerAngles = new Vector3(0, 0, angle);
        b.ShootBubble();
    }

    internal static void Land(GameHarness h) => Assert.True(h.StepUntil(() => !h.Board.PlayerBubble!.IsMoving, 600), "the shot should land");

    /// <summary>Fires, then stops the bubble at a cell's centre and snaps it there, as a contact would.</summary>
    internal static void SnapAt(GameHarness h, int i, int j, int type)
    {
        var b = h.Board;
        b.SetBubbleType(b.PlayerBubble!, type);
        b.ShootBubble();
        b.PlayerBubble!.Transform.Position = new Vector3(b.GetBubblePosition(i, j), 0);
        b.SnapBubble(b.PlayerBubble);
    }

    internal static List<MoveType> RecordMoves(BubbleShooterBase b)
    {
        var moves = new List<MoveType>();
        b.MoveMade += moves.Add;
        return moves;
    }

    [Fact]
    public void A_shot_straight_up_an_empty_column_stops_under_the_top_boundary_in_row_0()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1 1"));
        var b = h.Board;
        var moves = RecordMoves(b);
        Fire(h, 0, type: 2);
        Assert.False(b.CanShootBubble);
        Assert.True(b.PlayerBubble!.IsMoving);
        Land(h);

        var cell = b.GetBubbleIndex(b.playerBubbleSpawnPoint.X, b.firstBubblePosition.Y);
        Assert.Equal(0, cell.i);
        Assert.Equal(2, b.GetBubbleAt(0, cell.j)!.BubbleType);
        Assert.Equal([MoveType.UNSUCCESSFUL], moves);
        Assert.Equal((1, 1), (b.TotalMovesCount, b.UnsuccessfulMovesCount));
        Assert.True(h.StepUntil(() => b.CanShootBubble));
        Assert.Equal(b.playerBubbleSpawnPoint, b.PlayerBubble.Transform.Position);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    public void A_shot_into_a_wall_goes_on_mirrored_from_half_a_bubble_and_half_a_wall_inside_it(float angle)
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var b = h.Board;
        Fire(h, angle, type: 3);
        var wall = angle > 0 ? b.leftBoundary! : b.rightBoundary!;
        float expectedX = wall.Transform.Position.X + MathF.Sign(angle) * (b.bubbleWidth * 0.5f + b.LeftBoundaryWidth * 0.5f);
        Assert.True(h.StepUntil(() => b.PlayerBubble!.Transform.EulerAngles.Z == -angle, 200), "the shot should reach the wall");
        Assert.Equal(expectedX, b.PlayerBubble!.Transform.Position.X, 5);
        float y = b.PlayerBubble.Transform.Position.Y;
        h.Step();
        Assert.True(b.PlayerBubble.Transform.Position.Y > y, "it keeps climbing");
        Assert.Equal(MathF.Sign(angle), MathF.Sign(b.PlayerBubble.Transform.Position.X - expectedX));
    }

    [Fact]
    public void A_shot_onto_an_occupied_cell_lands_in_the_first_empty_cell_below_even_in_a_shifted_row()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("""
            . . . . . 1
            . . . . . 2
            """));
        SnapAt(h, 0, 5, 4);
        Assert.Equal(4, h.Board.GetBubbleAt(2, 5)!.BubbleType);
        Assert.Equal(-1, h.Board.GetBubbleAt(2, 4)!.BubbleType);
    }

    [Fact]
    public void A_shot_into_a_full_column_is_lost_it_counts_as_unsuccessful_but_not_as_placed()
    {
        var rows = Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? "1 . ." : "2 . .");
        using var h = GameHarness.Level(BubbleTypeGrid.Parse(string.Join("\n", rows) + "\n3 . ."));
        var b = h.Board;
        var moves = RecordMoves(b);
        SnapAt(h, 0, 0, 4);
        Assert.Equal([MoveType.UNSUCCESSFUL], moves);
        Assert.Equal((0, 1), (b.TotalMovesCount, b.UnsuccessfulMovesCount));
        Assert.False(b.IsGameOver);
        Assert.Equal(11, b.GetNumberOfBubblesOfType(1) + b.GetNumberOfBubblesOfType(2) + b.GetNumberOfBubblesOfType(3));
    }

    [Fact]
    public void A_bubble_resting_in_the_bottom_row_ends_the_game_without_a_move_event_and_the_end_follows_its_timings()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1 1\n2 ."));
        var b = h.Board;
        var moves = RecordMoves(b);
        int gameOvers = 0;
        b.GameOver += () => gameOvers++;
        AudioManager.Instance!.SetBGMusic(BGMusicType.GAME);
        Assert.True(AudioManager.Instance.musicSource!.IsPlaying);
        h.Backend.PlayedSounds.Clear();
        SnapAt(h, 10, 3, 2);
        Assert.True(b.IsGameOver);
        Assert.False(b.CanShootBubble);
        Assert.Equal(1, gameOvers);
        Assert.Empty(moves);
        Assert.Equal(1, b.TotalMovesCount);
        Assert.False(AudioManager.Instance!.musicSource!.IsPlaying);

        h.Step(55);
        Assert.DoesNotContain(h.Backend.PlayedSounds, s => s.Name == "gameover");
        Assert.All(b.Bubbles!.SelectMany(r => r).Where(x => x.BubbleType >= 0), x => Assert.False(x.IsDropping));
        h.Step(10);
        Assert.Contains(h.Backend.PlayedSounds, s => s.Name == "gameover");
        var falling = b.Bubbles!.SelectMany(r => r).Where(x => x.BubbleType >= 0).ToList();
        Assert.Equal(4, falling.Count);
        Assert.All(falling, x => Assert.True(x.IsDropping));
        Assert.All(falling, x => Assert.Same(b.gameOverBubbleSprite, x.GetBubbleRenderer()!.Sprite));
        var over = h.Panel<BubbleShooter.UI.GameOverUILevel>();
        Assert.False(over.IsOpen);
        h.Step(60);
        Assert.True(over.IsOpen);

        // Nothing a finger does now fires.
        h.Press(new Vector2(0, 0)).Release();
        Assert.Equal(1, b.ShotsFired);
    }

    [Fact]
    public void Pausing_freezes_a_flying_bubble_in_the_air_and_resuming_lets_it_go_on()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var b = h.Board;
        Fire(h, 20, type: 2);
        h.Step(5);
        b.PauseGame(false);
        h.Step();
        var frozen = b.PlayerBubble!.Transform.Position;
        h.Step(30);
        Assert.Equal(frozen, b.PlayerBubble.Transform.Position);
        Assert.True(b.PlayerBubble.IsMoving);
        b.ResumeGame(false);
        h.Step(2);
        Assert.NotEqual(frozen, b.PlayerBubble.Transform.Position);
        Land(h);
    }
}

using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Board;

// The shot: flight, wall bounces and snapping into the grid.
public sealed partial class BubbleShooterBase
{
    /// <summary>What one step of a flight ran into.</summary>
    internal enum FlightContact
    {
        None,
        TopBoundary,
        Bubble,
    }

    private readonly StepsPool<ShotFlight> shots = new();

    /// <summary>Shots fired since the board was created.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Bubbles burst since the board was created.</summary>
    public int BubblesBurst { get; private set; }

    /// <summary>Bubbles sent falling by bursts since the board was created.</summary>
    public int BubblesDroppedTotal { get; private set; }

    /// <summary>Fires the launcher's bubble in the launcher's direction, unless it is already flying.</summary>
    public void ShootBubble()
    {
        if (playerBubble == null || player == null || playerBubble.IsMoving)
        {
            return;
        }

        ShotsFired++;
        RunRoutine(shots.Take().Start(this));
    }

    // The shot as a reusable body: the launcher's bubble flies frame by frame until it touches
    // the top or a grid bubble, then snaps into the grid.
    private sealed class ShotFlight : ReusableSteps
    {
        private BubbleShooterBase? board;

        public ShotFlight Start(BubbleShooterBase owner)
        {
            board = owner;
            return this;
        }

        public override bool MoveNext()
        {
            var b = board!;
            var bubble = b.playerBubble!;
            if (step == 0)
            {
                b.canShootBubble = false;
                bubble.IsMoving = true;
                bubble.Transform.EulerAngles = b.player!.Transform.EulerAngles;
                step = 1;
            }

            if (!bubble.IsMoving)
            {
                return false;
            }

            var p = bubble.Transform.Position;
            var angles = bubble.Transform.EulerAngles;
            var contact = b.StepFlight(ref p, ref angles, b.Engine.Time.DeltaTime);
            bubble.Transform.Position = p;
            bubble.Transform.EulerAngles = angles;
            if (contact != FlightContact.None)
            {
                b.SnapBubble(bubble);
                return false;
            }

            Current = Wait.EndOfFrame;
            return true;
        }

        protected override void Released() => board = null;
    }

    /// <summary>
    /// One frame of flight: move along the bubble's up direction, bounce off one wall, then
    /// stop under the top boundary or on touching a grid bubble. The bot plans with it too.
    /// </summary>
    internal FlightContact StepFlight(ref Vector3 p, ref Vector3 eulerAngles, float deltaTime)
    {
        float rad = eulerAngles.Z * (MathF.PI / 180f);
        var up = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        p += up * (bubbleMoveSpeed * deltaTime);

        float halfW = bubbleWidth * 0.5f;
        float leftX = leftBoundary?.Transform.Position.X ?? float.NegativeInfinity;
        float rightX = rightBoundary?.Transform.Position.X ?? float.PositiveInfinity;
        if (p.X - halfW - leftBoundaryWidth * 0.5f <= leftX)
        {
            eulerAngles = eulerAngles with { Z = -eulerAngles.Z };
            p.X = leftX + halfW + leftBoundaryWidth * 0.5f;
        }
        else if (rightX <= p.X + halfW + rightBoundaryWidth * 0.5f)
        {
            eulerAngles = eulerAngles with { Z = -eulerAngles.Z };
            p.X = rightX - halfW - rightBoundaryWidth * 0.5f;
        }

        float topY = topBoundary?.Transform.Position.Y ?? float.PositiveInfinity;
        if (topY <= p.Y + bubbleHeight * 0.5f + topBoundaryHeight * 0.5f)
        {
            p.Y = topY - bubbleHeight * 0.5f - topBoundaryHeight * 0.5f;
            return FlightContact.TopBoundary;
        }

        float reach = bubbleWidth;
        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                if (bubbles![i][j].BubbleType < 0)
                {
                    continue;
                }

                var c = GetBubblePosition(i, j);
                if (((p.Y - c.Y) * (p.Y - c.Y)) + ((p.X - c.X) * (p.X - c.X)) <= reach * reach)
                {
                    return FlightContact.Bubble;
                }
            }
        }

        return FlightContact.None;
    }

    /// <summary>
    /// The cell a bubble stopping at p goes into: the nearest cell, or the first empty cell
    /// below it in the same column; null when that column is full to the bottom (a lost shot).
    /// </summary>
    internal Index2D? SnapCellFor(Vector3 p)
    {
        var (i, j) = GetBubbleIndex(p.X, p.Y);
        i = Math.Clamp(i, 0, numberOfRows - 1);
        j = Math.Clamp(j, 0, numberOfColumns - 1);
        while (i < numberOfRows && bubbles![i][j].BubbleType != -1)
        {
            i++;
        }

        return i < numberOfRows ? new Index2D(i, j) : null;
    }

    /// <summary>Puts the flying bubble into the grid, reports the move and starts any burst.</summary>
    public void SnapBubble(Bubble bubbleToSnap)
    {
        ArgumentNullException.ThrowIfNull(bubbleToSnap);
        bubbleToSnap.IsMoving = false;
        if (SnapCellFor(bubbleToSnap.Transform.Position) is not { } cell)
        {
            // A row change in answer to this miss may end the game: leave no bubble hanging where it stopped.
            if (playerBubble != null)
            {
                SetBubbleType(playerBubble, -1);
                playerBubble.Transform.Position = playerBubbleSpawnPoint;
            }

            UnsuccessfulMovesCount++;
            RaiseMoveMade(MoveType.UNSUCCESSFUL);
            SetNextBubbles(false);
            return;
        }

        var (i, j) = cell;
        SetBubbleType(bubbles![i][j], bubbleToSnap.BubbleType);
        if (playerBubble != null)
        {
            SetBubbleType(playerBubble, -1);
            playerBubble.Transform.Position = playerBubbleSpawnPoint;
        }

        TotalMovesCount++;
        if (CheckForGameOver())
        {
            return;
        }

        var group = shotGroup;
        FindCluster(i, j, matchType: true, reset: true, skipRemoved: false, group);
        if (group.Count >= 3)
        {
            RunRoutine(RemoveCluster(group, 5));
            RaiseMoveMade(MoveType.SUCCESSFUL);
            PlayCharacterAnim("happy", true);
        }
        else
        {
            UnsuccessfulMovesCount++;
            RaiseMoveMade(MoveType.UNSUCCESSFUL);
            SetNextBubbles(false);
        }
    }
}

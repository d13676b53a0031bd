using System.Numerics;

namespace BubbleShooter.Board;

/// <summary>
/// Tries a shot on a copy of a board's colours: flies it with the board's own flight rule,
/// snaps it, and scores what it would burst and drop. The bots of every mode weigh their
/// aims with it; its buffers are kept, so a sweep of angles allocates nothing.
/// </summary>
internal sealed class ShotSketch
{
    private const float SimulatedFrame = 1f / 60f;
    private const int MaxFlightSteps = 4000;

    private int[,] cells = new int[0, 0];
    private bool[,] seen = new bool[0, 0];
    private readonly Stack<(int I, int J)> stack = new(128);

    /// <summary>
    /// The shot's worth: a burst scores 1000 and up (10 a bubble, fallWeight a dropped one; with
    /// burstOnly just the group's size), a landing without one leans against its colour and away
    /// from the bottom; a shot that never lands is -1000, one that rests in the bottom row -900.
    /// </summary>
    public int Score(BubbleShooterBase b, float angle, int type, int fallWeight, bool burstOnly)
    {
        var p = b.playerBubbleSpawnPoint;
        var euler = new Vector3(0, 0, angle);
        var contact = BubbleShooterBase.FlightContact.None;
        for (int step = 0; step < MaxFlightSteps && contact == BubbleShooterBase.FlightContact.None; step++)
        {
            contact = b.StepFlight(ref p, ref euler, SimulatedFrame);
        }

        if (contact == BubbleShooterBase.FlightContact.None || b.SnapCellFor(p) is not { } cell)
        {
            return -1000;
        }

        if (cell.i == b.numberOfRows - 1)
        {
            return -900;
        }

        CopyGrid(b);
        cells[cell.i, cell.j] = type;
        int group = Flood(b, cell.i, cell.j, type, remove: false);
        if (group >= 3)
        {
            if (burstOnly)
            {
                return 1000 + group;
            }

            Flood(b, cell.i, cell.j, type, remove: true);
            return 1000 + (group * 10) + (CountFloating(b) * fallWeight);
        }

        // No burst: lean against the same colour, keep away from the bottom.
        return burstOnly ? -cell.i : ((group - 1) * 40) - (cell.i * 3);
    }

    private void CopyGrid(BubbleShooterBase b)
    {
        if (cells.GetLength(0) != b.numberOfRows || cells.GetLength(1) != b.numberOfColumns)
        {
            cells = new int[b.numberOfRows, b.numberOfColumns];
            seen = new bool[b.numberOfRows, b.numberOfColumns];
        }

        for (int i = 0; i < b.numberOfRows; i++)
        {
            for (int j = 0; j < b.numberOfColumns; j++)
            {
                cells[i, j] = b.Bubbles![i][j].BubbleType;
            }
        }
    }

    // Counts (and with remove, empties) the group of one colour around a cell.
    private int Flood(BubbleShooterBase b, int i0, int j0, int type, bool remove)
    {
        Array.Clear(seen);
        stack.Clear();
        stack.Push((i0, j0));
        seen[i0, j0] = true;
        int count = 0;
        while (stack.TryPop(out var c))
        {
            if (cells[c.I, c.J] != type)
            {
                continue;
            }

            count++;
            if (remove)
            {
                cells[c.I, c.J] = -1;
            }

            PushNeighbours(b, c.I, c.J);
        }

        return count;
    }

    private int CountFloating(BubbleShooterBase b)
    {
        Array.Clear(seen);
        stack.Clear();
        for (int j = 0; j < b.numberOfColumns; j++)
        {
            if (cells[0, j] >= 0)
            {
                stack.Push((0, j));
                seen[0, j] = true;
            }
        }

        int attached = 0;
        while (stack.TryPop(out var c))
        {
            if (cells[c.I, c.J] < 0)
            {
                continue;
            }

            attached++;
            PushNeighbours(b, c.I, c.J);
        }

        int occupied = 0;
        foreach (var t in cells)
        {
            if (t >= 0)
            {
                occupied++;
            }
        }

        return occupied - attached;
    }

    private void PushNeighbours(BubbleShooterBase b, int i, int j)
    {
        foreach (var (dc, dr) in b.NeighbourOffsetsFor(i))
        {
            int ni = i + dr, nj = j + dc;
            if (ni >= 0 && ni < b.numberOfRows && nj >= 0 && nj < b.numberOfColumns && !seen[ni, nj])
            {
                seen[ni, nj] = true;
                stack.Push((ni, nj));
            }
        }
    }
}

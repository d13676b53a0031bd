namespace BubbleShooter.Platform;

/// <summary>
/// Finds the clicks a windowing library loses: it keeps one up/down state per button, so a press
/// and its release that arrive within one poll (a quick tap-to-click, a scripted click) leave
/// no edge at all. A second source that sees every release (the OS's raw button events) tells
/// this ledger about each one; a release the library never reported, one poll later, was such a
/// click.
/// </summary>
public sealed class QuickClicks
{
    // A few at most are ever waiting; more means the second source runs away, and the oldest go.
    private const int Capacity = 8;
    private const int MaxOwed = 4;
    private readonly long[] waiting = new long[Capacity];
    private int head;
    private int count;
    private int owed;

    /// <summary>The second source saw a release while reading input for this frame.</summary>
    public void Released(long frame)
    {
        // The library reported it first: this is that release, seen late.
        if (owed > 0)
        {
            owed--;
            return;
        }

        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }

        waiting[(head + count) % Capacity] = frame;
        count++;
    }

    /// <summary>
    /// Settles the frame against what the library reported; true when a lost click is to be
    /// made up this frame (one a frame: a second waits for the next).
    /// </summary>
    public bool Settle(long frame, bool libraryReleased)
    {
        if (libraryReleased)
        {
            if (count > 0)
            {
                Drop();
            }
            else
            {
                owed = Math.Min(owed + 1, MaxOwed);
            }
        }

        // Seen in an earlier frame: the library has polled since and still has not reported it.
        if (count > 0 && waiting[head] < frame)
        {
            Drop();
            return true;
        }

        return false;
    }

    private void Drop()
    {
        head = (head + 1) % Capacity;
        count--;
    }
}

using System.Collections;

namespace BubbleShooter.Platform;

/// <summary>
/// A routine body written out as a small state machine, so that one object serves run after run:
/// the engine disposes a body when its routine ends, and that hands it back to its pool. Play
/// starts several routines a shot; a compiler iterator (and its closure) would be new each time.
/// </summary>
public abstract class ReusableSteps : IEnumerator<Wait>
{
    private Stack<ReusableSteps>? home;

    /// <summary>Where the body is in its sequence; 0 when it starts.</summary>
    protected int step;

    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("A routine body runs once per loan.");

    public void Dispose()
    {
        var pool = home;
        if (pool == null)
        {
            return;
        }

        home = null;
        Released();
        pool.Push(this);
    }

    /// <summary>Drops what the run held on to (targets, callbacks), so a spare body keeps nothing alive.</summary>
    protected virtual void Released()
    {
    }

    internal void Lend(Stack<ReusableSteps> pool)
    {
        home = pool;
        step = 0;
        Current = default;
    }
}

/// <summary>Spare bodies of one kind; a body taken from here goes back when its routine ends.</summary>
public sealed class StepsPool<T> where T : ReusableSteps, new()
{
    private readonly Stack<ReusableSteps> free = new(8);

    /// <summary>Makes sure this many spares exist, so the busiest moment of play finds them ready.</summary>
    public void Reserve(int count)
    {
        while (free.Count < count)
        {
            free.Push(new T());
        }
    }

    public T Take()
    {
        var body = free.TryPop(out var spare) ? (T)spare : new T();
        body.Lend(free);
        return body;
    }
}

/// <summary>Waits a time of game time, or while a condition holds, then makes one call.</summary>
public sealed class DelayedCall : ReusableSteps
{
    private float seconds;
    private Func<object?, bool>? holdWhile;
    private Action<object?>? action;
    private object? state;

    /// <summary>Calls action(state) after the game time; a static or cached delegate keeps it free of allocation.</summary>
    public DelayedCall After(float delay, Action<object?> call, object? with)
    {
        seconds = delay;
        holdWhile = null;
        action = call;
        state = with;
        return this;
    }

    /// <summary>Calls action(state) at the end of the first frame on which the condition no longer holds.</summary>
    public DelayedCall While(Func<object?, bool> condition, Action<object?> call, object? with)
    {
        holdWhile = condition;
        action = call;
        state = with;
        return this;
    }

    public override bool MoveNext()
    {
        if (holdWhile != null)
        {
            if (holdWhile(state))
            {
                Current = Wait.EndOfFrame;
                return true;
            }
        }
        else if (step == 0)
        {
            step = 1;
            Current = Wait.Seconds(seconds);
            return true;
        }

        step = 2;
        action?.Invoke(state);
        return false;
    }

    protected override void Released()
    {
        holdWhile = null;
        action = null;
        state = null;
    }
}

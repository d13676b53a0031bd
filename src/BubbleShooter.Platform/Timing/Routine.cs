namespace BubbleShooter.Platform;

/// <summary>A running routine: an iterator of waits stepped by the engine, owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; private set; }
    internal IEnumerator<Wait> Body { get; private set; }

    // Set on routines started without a handle: nobody can look at them once they end, so they are reused.
    internal bool Recycled;

    internal void Reuse(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
        Current = default;
        EligibleFrame = 0;
        TicksLeft = 0;
        WakeAt = 0;
        IsFinished = false;
    }
    internal Wait Current;
    internal long EligibleFrame;
    internal int TicksLeft;
    internal double WakeAt;

    /// <summary>True once the routine ran to its end, was stopped, or its owner went away.</summary>
    public bool IsFinished { get; internal set; }
}

/// <summary>Steps every routine at the point of the frame its wait names.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private readonly List<Routine> routines = new(64);
    private readonly Stack<Routine> spare = new(16);
    private bool inEndOfFramePhase;

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body) => Start(owner, body, recycled: false);

    /// <summary>Starts a routine nobody holds a handle to: its record is reused once it ends.</summary>
    public void StartDetached(Component owner, IEnumerator<Wait> body) => Start(owner, body, recycled: true);

    private Routine Start(Component owner, IEnumerator<Wait> body, bool recycled)
    {
        Routine routine;
        if (recycled && spare.TryPop(out var reused))
        {
            reused.Reuse(owner, body);
            routine = reused;
        }
        else
        {
            routine = new Routine(owner, body);
        }

        routine.Recycled = recycled;
        if (!owner.Node.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            routine.IsFinished = true;
            // A body that never ran still goes back to whoever lent it.
            body.Dispose();
            if (recycled)
            {
                spare.Push(routine);
            }

            return routine;
        }

        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Makes sure this many records wait for handle-less routines, and room for them in the list.</summary>
    public void Reserve(int count)
    {
        while (spare.Count < count)
        {
            spare.Push(new Routine(null!, null!) { IsFinished = true });
        }

        routines.EnsureCapacity(routines.Count + count);
    }

    public void Stop(Routine routine) => Finish(routine);

    public void StopAll(Component owner)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner == owner)
            {
                Finish(routine);
            }
        }
    }

    public void StopAll(Node node)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner.Node == node)
            {
                Finish(routine);
            }
        }
    }

    /// <summary>After a physics tick: counts down tick waits and resumes those that are due.</summary>
    public void AfterPhysicsTick()
    {
        var frame = engine.Time.FrameCount;
        for (int k = 0; k < routines.Count; k++)
        {
            var r = routines[k];
            if (r.IsFinished || r.Current.Kind != WaitKind.PhysicsTicks || r.EligibleFrame > frame)
            {
                continue;
            }

            if (--r.TicksLeft <= 0)
            {
                Step(r);
            }
        }

        Compact();
    }

    /// <summary>After the per-frame steps: frame, time, condition and routine waits.</summary>
    public void AfterUpdate()
    {
        var frame = engine.Time.FrameCount;
        for (int k = 0; k < routines.Count; k++)
        {
            var r = routines[k];
            if (r.IsFinished || r.EligibleFrame > frame)
            {
                continue;
            }

            bool due = r.Current.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => engine.Time.Time >= r.WakeAt,
                WaitKind.RealSeconds => engine.Time.RealTime >= r.WakeAt,
                WaitKind.Until => r.Current.Condition!(),
                WaitKind.While => !r.Current.Condition!(),
                WaitKind.Routine => r.Current.Awaited!.IsFinished,
                _ => false,
            };
            if (due)
            {
                Step(r);
            }
        }

        Compact();
    }

    public void AtEndOfFrame()
    {
        inEndOfFramePhase = true;
        var frame = engine.Time.FrameCount;
        for (int k = 0; k < routines.Count; k++)
        {
            var r = routines[k];
            if (!r.IsFinished && r.Current.Kind == WaitKind.EndOfFrame && r.EligibleFrame <= frame)
            {
                Step(r);
            }
        }

        inEndOfFramePhase = false;
        Compact();
    }

    public void Clear()
    {
        foreach (var routine in routines)
        {
            Finish(routine);
        }

        // A scene load can clear the list from inside a routine's step: that routine's record must
        // not be handed out again while its step is still running.
        Compact(recycle: false);
    }

    private void Step(Routine r)
    {
        var node = r.Owner.Node;
        if (!node.IsAlive || !node.ActiveInHierarchy)
        {
            Finish(r);
            return;
        }

        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Finish(r);
            engine.ReportException(e);
            return;
        }

        if (!more || r.IsFinished)
        {
            Finish(r);
            return;
        }

        var wait = r.Body.Current;
        r.Current = wait;
        var frame = engine.Time.FrameCount;
        switch (wait.Kind)
        {
            case WaitKind.EndOfFrame:
                r.EligibleFrame = inEndOfFramePhase ? frame + 1 : frame;
                break;
            case WaitKind.PhysicsTicks:
                r.TicksLeft = (int)wait.Amount;
                r.EligibleFrame = frame;
                break;
            case WaitKind.GameSeconds:
                r.WakeAt = engine.Time.Time + wait.Amount;
                r.EligibleFrame = frame + 1;
                break;
            case WaitKind.RealSeconds:
                r.WakeAt = engine.Time.RealTime + wait.Amount;
                r.EligibleFrame = frame + 1;
                break;
            default:
                r.EligibleFrame = frame + 1;
                break;
        }
    }

    // Only marks the routine: its iterator may be the code that is running right now.
    private static void Finish(Routine r) => r.IsFinished = true;

    // In place and in order, without a delegate: this runs several times every frame.
    private void Compact(bool recycle = true)
    {
        int kept = 0;
        int count = routines.Count;
        for (int k = 0; k < count; k++)
        {
            var r = routines[k];
            if (!r.IsFinished)
            {
                routines[kept++] = r;
                continue;
            }

            r.Body.Dispose();
            if (recycle && r.Recycled)
            {
                spare.Push(r);
            }
        }

        if (kept < count)
        {
            routines.RemoveRange(kept, count - kept);
        }
    }
}

namespace BubbleShooter.Platform;

/// <summary>
/// The rule of the game's long-lived managers: the first one created becomes the instance of its
/// engine and survives scene loads; a later duplicate in the same engine destroys itself as soon as
/// it is created. The instance is found through the engine running the caller (see
/// <see cref="Engine.Current"/>), so two engines in one process never share a manager.
/// </summary>
public static class Singleton
{
    /// <summary>The manager of this type in the current engine, or null (none made yet, or no engine current).</summary>
    public static T? Of<T>() where T : Component => Engine.Current?.Managers.Get<T>();

    /// <summary>Call from Awake. False (and the node is on its way out) for a duplicate.</summary>
    public static bool Claim<T>(T candidate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var slots = candidate.Engine.Managers;
        if (slots.Get<T>() is { } instance && instance != candidate && instance.Node.IsAlive)
        {
            candidate.Engine.Destroy(candidate.Node);
            return false;
        }

        slots.Set(candidate);
        candidate.Node.MakePersistent();
        return true;
    }

    /// <summary>Call from Awake of a manager where the newest one takes over (it stays with its scene).</summary>
    public static void Take<T>(T candidate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        candidate.Engine.Managers.Set(candidate);
    }

    /// <summary>Call from OnDestroy: frees the slot when the instance itself goes.</summary>
    public static void Release<T>(T candidate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var slots = candidate.Engine.Managers;
        if (slots.Get<T>() == candidate)
        {
            slots.Set<T>(null);
        }
    }
}

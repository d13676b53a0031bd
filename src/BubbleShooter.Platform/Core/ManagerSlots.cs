namespace BubbleShooter.Platform;

/// <summary>
/// One engine's managers, one slot per manager type. A slot is an index into an array, given to
/// the type the first time any engine asks for it, so a read costs no lookup and no allocation.
/// </summary>
public sealed class ManagerSlots
{
    private static int typesSeen;
    private Component?[] slots = new Component?[16];

    public T? Get<T>() where T : Component
    {
        int index = Slot<T>.Index;
        var held = Volatile.Read(ref slots);
        return index < held.Length ? (T?)held[index] : null;
    }

    public void Set<T>(T? manager) where T : Component
    {
        int index = Slot<T>.Index;
        if (index >= slots.Length)
        {
            var grown = new Component?[Math.Max(index + 1, slots.Length * 2)];
            slots.CopyTo(grown, 0);
            Volatile.Write(ref slots, grown);
        }

        slots[index] = manager;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typesSeen) - 1;
    }
}

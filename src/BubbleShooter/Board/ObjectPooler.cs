using BubbleShooter.Platform;

namespace BubbleShooter.Board;

/// <summary>Inactive copies of one template, handed out on request; a user hands one back by deactivating it.</summary>
public sealed class ObjectPooler : Component
{
    public Prefab? objectPrefab;
    public int poolSize = 20;
    public bool shouldGrow = true;

    public List<Node> PooledObjects { get; } = [];

    // Copies made ahead for the pool's growth, handed in when it runs dry instead of made in play.
    private readonly Stack<Node> spares = new();

    protected override void Start()
    {
        PooledObjects.Clear();
        for (int k = 0; k < poolSize; k++)
        {
            AddCopy();
        }
    }

    /// <summary>
    /// Makes this many copies now for the pool to grow by: an exhausted pool still answers null
    /// and grows by one, as before, but from these, without instantiating during play.
    /// </summary>
    public void ReserveGrowth(int count)
    {
        while (spares.Count < count && objectPrefab != null)
        {
            spares.Push(MakeCopy(objectPrefab));
        }

        PooledObjects.EnsureCapacity(poolSize + count);
    }

    /// <summary>A free copy, or null; an exhausted growing pool adds a copy for a later request.</summary>
    public Node? GetObject()
    {
        foreach (var copy in PooledObjects)
        {
            if (copy.IsAlive && !copy.ActiveInHierarchy)
            {
                return copy;
            }
        }

        if (shouldGrow)
        {
            AddCopy();
        }

        return null;
    }

    private void AddCopy()
    {
        while (spares.TryPop(out var spare))
        {
            if (spare.IsAlive)
            {
                PooledObjects.Add(spare);
                return;
            }
        }

        if (objectPrefab != null)
        {
            PooledObjects.Add(MakeCopy(objectPrefab));
        }
    }

    private Node MakeCopy(Prefab prefab)
    {
        var copy = Engine.Instantiate(prefab, Node);
        copy.SetActive(false);
        return copy;
    }
}

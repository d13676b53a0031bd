using BubbleShooter.Platform;

namespace BubbleShooter.Board;

/// <summary>Inactive copies of one template, handed out on request; a user hands one back by deactivating it.</summary>
public sealed class ObjectPooler : Component
{
    public Prefab? objectPrefab;
    public int poolSize = 20;
    public bool shouldGrow = true;

    public List<Node> PooledObjects { get; } = [];

    protected override void Start() => Reserve(poolSize);

    /// <summary>Makes copies until the pool holds this many, so the busiest moment of play finds them ready.</summary>
    public void Reserve(int count)
    {
        poolSize = Math.Max(poolSize, count);
        while (PooledObjects.Count < poolSize && objectPrefab != null)
        {
            AddCopy();
        }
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
        if (objectPrefab == null)
        {
            return;
        }

        var copy = Engine.Instantiate(objectPrefab, Node);
        copy.SetActive(false);
        PooledObjects.Add(copy);
    }
}

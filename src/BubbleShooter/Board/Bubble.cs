using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Board;

/// <summary>One bubble: a grid cell, the launcher's bubble, the next bubble or a palette bubble.</summary>
public sealed class Bubble : Component
{
    private int bubbleType = -1;
    private SpriteRenderer? spriteRenderer;

    public int IndexI { get; set; }
    public int IndexJ { get; set; }
    public int BubbleType => bubbleType;
    public bool IsMoving { get; set; }
    public bool IsDropping { get; private set; }
    public float BubbleWidth { get; private set; }
    public float BubbleHeight { get; private set; }
    public bool IsProcessed { get; set; }
    public bool IsRemoved { get; set; }

    /// <summary>The type a new copy starts with; set on the template.</summary>
    public int InitialType
    {
        get => bubbleType;
        set => bubbleType = value;
    }

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null)
        {
            var bounds = spriteRenderer.Bounds;
            BubbleWidth = bounds.Width;
            BubbleHeight = bounds.Height;
        }

        if (bubbleType < 0)
        {
            Node.SetActive(false);
        }
    }

    /// <summary>Sets the type; a negative type hides the bubble, any other shows it (with the sprite, when one is given).</summary>
    public void SetBubbleType(int type, Sprite? bubbleSprite)
    {
        bubbleType = type;
        if (type < 0)
        {
            Node.SetActive(false);
            return;
        }

        Node.SetActive(true);
        if (bubbleSprite != null)
        {
            SetBubbleSprite(bubbleSprite);
        }
    }

    public void SetBubbleSprite(Sprite? sprite)
    {
        if (spriteRenderer != null && sprite != null)
        {
            spriteRenderer.Sprite = sprite;
        }
    }

    public void SetSpriteSortingLayer(string layerName)
    {
        if (spriteRenderer != null)
        {
            spriteRenderer.SortingLayerName = layerName;
        }
    }

    public void SetSpriteSortingOrder(int order)
    {
        if (spriteRenderer != null)
        {
            spriteRenderer.SortingOrder = order;
        }
    }

    public SpriteRenderer? GetBubbleRenderer() => spriteRenderer;

    /// <summary>Falls towards a point at a steady speed, then hands over to postDropAction.</summary>
    public IEnumerator<Wait> DropCo(Vector3 dropPosition, float dropSpeed, Action? postDropAction) =>
        new BubbleFall().Start(this, dropPosition, dropSpeed, postDropAction == null ? null : static s => ((Action)s!)(), postDropAction);

    internal void SetDropping(bool dropping) => IsDropping = dropping;

    /// <summary>Snap animation hook; bubbles have none.</summary>
    public void PlaySnapAnim()
    {
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxStep || distance == 0 ? to : from + delta / distance * maxStep;
    }
}

/// <summary>A bubble's fall as a reusable routine body: towards a point at a steady speed, then one call.</summary>
public sealed class BubbleFall : ReusableSteps
{
    private const float ArrivalDistance = 0.1f;

    private Bubble? bubble;
    private Vector3 target;
    private float speed;
    private Action<object?>? landed;
    private object? state;

    public BubbleFall Start(Bubble falling, Vector3 dropPosition, float dropSpeed, Action<object?>? onLanded, object? with)
    {
        bubble = falling;
        target = dropPosition;
        speed = dropSpeed;
        landed = onLanded;
        state = with;
        return this;
    }

    public override bool MoveNext()
    {
        var b = bubble!;
        if (step == 0)
        {
            b.SetDropping(true);
            step = 1;
        }

        if (step == 1)
        {
            var t = b.Transform;
            if (Vector3.Distance(t.Position, target) > ArrivalDistance)
            {
                t.Position = Bubble.MoveTowards(t.Position, target, speed * b.Engine.Time.DeltaTime);
                Current = Wait.EndOfFrame;
                return true;
            }

            step = 2;
            b.SetDropping(false);
            landed?.Invoke(state);
        }

        return false;
    }

    protected override void Released()
    {
        bubble = null;
        landed = null;
        state = null;
    }
}

namespace BubbleShooter.Platform;

/// <summary>Keeps every enabled drawable and draws them back to front each frame.</summary>
public sealed class Renderer(Engine engine)
{
    private static long sequence;
    private readonly List<IDrawable> drawables = new(256);
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate per call.
    private static readonly Comparison<IDrawable> Order = DrawOrder.Compare;

    public int Count => drawables.Count;

    /// <summary>The next number in creation order, which breaks ties of layer and order.</summary>
    public static long NextSequence() => Interlocked.Increment(ref sequence);

    public void Add(IDrawable drawable) => drawables.Add(drawable);

    public void Remove(IDrawable drawable) => drawables.Remove(drawable);

    internal void DrawScene()
    {
        // A layer or order change does not tell us, and sorting a nearly sorted list is cheap.
        drawables.Sort(Order);

        for (int k = 0; k < drawables.Count; k++)
        {
            drawables[k].Draw(engine);
        }
    }

    private static class DrawOrder
    {
        public static int Compare(IDrawable a, IDrawable b)
        {
            int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
            if (c != 0)
            {
                return c;
            }

            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.DrawSequence.CompareTo(b.DrawSequence);
        }
    }
}

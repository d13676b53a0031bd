using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// Places the active children of a content node in rows of <see cref="ColumnCount"/> cells,
/// left to right then top to bottom, and makes the content just tall enough for its rows.
/// </summary>
public sealed class GridLayout : Component
{
    public int ColumnCount { get; set; } = 1;
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Centres the block of columns in the width left between the paddings.</summary>
    public bool CenterColumns { get; set; } = true;

    /// <summary>Cells for count children in a content rectangle, in the content's coordinates.</summary>
    public static RectF[] Arrange(int count, RectF content, int columnCount, Vector2 cellSize, Vector2 spacing, float paddingTop = 0, float paddingLeft = 0, float paddingRight = 0, bool centerColumns = true)
    {
        var cells = new RectF[Math.Max(0, count)];
        for (int i = 0; i < cells.Length; i++)
        {
            var at = CellOrigin(i, content.Width, columnCount, cellSize, spacing, paddingTop, paddingLeft, paddingRight, centerColumns);
            cells[i] = new RectF(content.X + at.X, content.Y + at.Y, cellSize.X, cellSize.Y);
        }

        return cells;
    }

    /// <summary>The height that holds count cells with the paddings above and below.</summary>
    public static float FitHeight(int count, int columnCount, Vector2 cellSize, Vector2 spacing, float paddingTop = 0, float paddingBottom = 0)
    {
        int columns = Math.Max(1, columnCount);
        int rows = (Math.Max(0, count) + columns - 1) / columns;
        return paddingTop + paddingBottom + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y);
    }

    /// <summary>The cells of this grid's active children in a given content rectangle.</summary>
    public RectF[] Arrange(RectF content) =>
        Arrange(ActiveChildCount(), content, ColumnCount, CellSize, Spacing, PaddingTop, PaddingLeft, PaddingRight, CenterColumns);

    public int ActiveChildCount()
    {
        int n = 0;
        var children = Node.Children;
        for (int k = 0; k < children.Count; k++)
        {
            if (children[k].ActiveSelf && children[k].GetComponent<UiRect>() != null)
            {
                n++;
            }
        }

        return n;
    }

    protected override void Awake() => UiRect.Of(Node);

    // Runs in the UI system's layout pass, before the children are resolved.
    internal void Apply()
    {
        var rect = UiRect.Of(Node);
        var parent = rect.ParentRect;
        RectF parentRect;
        Vector2 parentScale = Vector2.One;
        parentRect = parent != null ? parent.Resolve(out parentScale) : new RectF(0, 0, Screen.Width, Screen.Height);

        // Cells are laid out in the content's own pixels, before any scale.
        float span = (rect.AnchorMax.Y - rect.AnchorMin.Y) * (parentScale.Y == 0 ? 0 : parentRect.Height / parentScale.Y);
        int count = ActiveChildCount();
        float height = FitHeight(count, ColumnCount, CellSize, Spacing, PaddingTop, PaddingBottom);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height - span);

        var own = rect.ResolveIn(parentRect, parentScale, out var scale);
        float width = scale.X == 0 ? 0 : own.Width / scale.X;
        var children = Node.Children;
        int i = 0;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } cell)
            {
                continue;
            }

            var at = CellOrigin(i++, width, ColumnCount, CellSize, Spacing, PaddingTop, PaddingLeft, PaddingRight, CenterColumns);
            cell.AnchorMin = Vector2.Zero;
            cell.AnchorMax = Vector2.Zero;
            cell.Pivot = Vector2.Zero;
            cell.AnchoredPosition = at;
            cell.SizeDelta = CellSize;
        }
    }

    private static Vector2 CellOrigin(int index, float width, int columnCount, Vector2 cellSize, Vector2 spacing, float paddingTop, float paddingLeft, float paddingRight, bool centerColumns)
    {
        int columns = Math.Max(1, columnCount);
        int row = index / columns, col = index % columns;
        float left = paddingLeft;
        if (centerColumns)
        {
            float used = (columns * cellSize.X) + ((columns - 1) * spacing.X);
            left += MathF.Max(0, (width - paddingLeft - paddingRight - used) / 2);
        }

        return new Vector2(left + (col * (cellSize.X + spacing.X)), paddingTop + (row * (cellSize.Y + spacing.Y)));
    }
}

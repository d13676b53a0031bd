using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class UiLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect inside a parent at (40, 100) 400 x 200
    public static TheoryData<float[], float[]> Rects => new()
    {
        // centred anchor and pivot: a 100 x 50 box in the middle
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [190, 175, 100, 50] },
        // top-left anchor, top-left pivot, moved right and down
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [50, 120, 100, 50] },
        // bottom-right corner, pivot on its own bottom-right: the box sits inside the corner
        { [1, 1, 1, 1, 1, 1, 0, 0, 100, 50], [340, 250, 100, 50] },
        // stretched both ways, inset 10 on every side
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [50, 110, 380, 180] },
        // stretched across the top edge, 60 tall, hanging from it
        { [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 60], [40, 100, 400, 60] },
        // "horizontal anchored position 0": centred anchor, pivot centre, x offset 0, y offset 30
        { [0.5f, 0, 0.5f, 0, 0.5f, 0.5f, 0, 30, 80, 40], [200, 110, 80, 40] },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_offset_and_size_resolve_inside_the_parent(float[] setup, float[] expected)
    {
        using var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "ui");
        var parent = Ui.Place(Ui.Node(canvas.Node, "parent"), 40, 100, 400, 200);
        var child = UiRect.Of(Ui.Node(parent.Node, "child"));
        child.SetRect(new(setup[0], setup[1]), new(setup[2], setup[3]), new(setup[6], setup[7]), new(setup[8], setup[9]));
        child.Pivot = new Vector2(setup[4], setup[5]);
        AssertRect(expected, child.ScreenRect);
    }

    [Fact]
    public void A_rect_without_a_parent_rect_lies_on_the_whole_screen_and_scale_shrinks_a_branch_about_its_pivot()
    {
        using var h = GameHarness.Bare();
        var root = Ui.Stretch(h.Engine.CreateNode("free"));
        AssertRect([0, 0, Screen.Width, Screen.Height], root.ScreenRect);

        var panel = Ui.Anchor(Ui.Node(Ui.Canvas(h.Engine, "ui").Node, "panel"), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var corner = Ui.Place(Ui.Node(panel.Node, "corner"), 20, 10, 40, 20);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect([220, 455, 100, 50], panel.ScreenRect);
        AssertRect([230, 460, 20, 10], corner.ScreenRect);
    }

    [Fact]
    public void A_grid_arranges_rows_of_cells_and_makes_its_content_fit_them()
    {
        var cells = GridLayout.Arrange(7, new RectF(0, 0, 500, 0), 3, new Vector2(100, 80), new Vector2(20, 10), paddingTop: 5, paddingLeft: 0, paddingRight: 0);
        Assert.Equal(7, cells.Length);

        // Three columns of 100 with 20 between take 340 of 500: 80 on each side.
        Assert.Equal(new RectF(80, 5, 100, 80), cells[0]);
        Assert.Equal(new RectF(320, 5, 100, 80), cells[2]);
        Assert.Equal(new RectF(80, 95, 100, 80), cells[3]);
        Assert.Equal(new RectF(80, 185, 100, 80), cells[6]);
        Assert.Equal(5 + 3 * 80 + 2 * 10 + 5, GridLayout.FitHeight(7, 3, new Vector2(100, 80), new Vector2(20, 10), 5, 5));
        Assert.Equal(0, GridLayout.FitHeight(0, 3, new Vector2(100, 80), new Vector2(20, 10)));

        using var h = GameHarness.Bare();
        var view = Ui.ScrollView(Ui.Canvas(h.Engine, "ui").Node, "levels");
        Ui.Place(view.Node, 20, 100, 500, 300);
        var grid = view.Content!.Node.AddComponent<GridLayout>();
        grid.ColumnCount = 3;
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(20, 10);
        var buttons = Enumerable.Range(1, 7).Select(i => Ui.Button(view.Content.Node, $"L{i}", $"{i}")).ToList();
        buttons[1].Node.SetActive(false);
        h.Step();

        // The inactive one leaves no hole, and the content is exactly three rows tall.
        Assert.Equal(2 * 80 + 10, view.Content.ScreenRect.Height);
        AssertRect([20 + 80 + 120, 100, 100, 80], buttons[2].Rect.ScreenRect);
        AssertRect([20 + 80 + 240, 100 + 90, 100, 80], buttons[6].Rect.ScreenRect);
        Assert.Equal(grid.Arrange(view.Content.ScreenRect)[5], buttons[6].Rect.ScreenRect);
    }

    private static (GameHarness, ScrollView, List<Button>) LevelList(int count)
    {
        var h = GameHarness.Bare();
        var view = Ui.ScrollView(Ui.Canvas(h.Engine, "ui").Node, "levels");
        Ui.Place(view.Node, 0, 200, 540, 400);
        var grid = view.Content!.Node.AddComponent<GridLayout>();
        grid.ColumnCount = 5;
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        var buttons = Enumerable.Range(1, count).Select(i => Ui.Button(view.Content.Node, $"L{i}", $"{i}")).ToList();
        h.Step();
        return (h, view, buttons);
    }

    [Fact]
    public void Scrolling_stays_within_the_content_and_its_normalized_position_reads_one_at_the_top()
    {
        var (h, view, _) = LevelList(100);
        using var _h = h;
        float max = 20 * 90 + 19 * 10 - 400;
        Assert.Equal(max, view.MaxOffset);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        view.VerticalNormalizedPosition = 0;
        Assert.Equal(max, view.Offset, 3);
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(max / 2, view.Offset, 3);
        view.VerticalNormalizedPosition = 7;
        Assert.Equal(0, view.Offset, 3);
        view.VerticalNormalizedPosition = float.NaN;
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        // The wheel goes down by notches and stops at either end.
        h.Wheel(-2, new Vector2(270, 400));
        Assert.Equal(2 * view.WheelStep, view.Offset, 3);
        h.Wheel(5);
        Assert.Equal(0, view.Offset, 3);
        h.Wheel(-1000);
        Assert.Equal(0f, view.VerticalNormalizedPosition);

        // Content that shrinks pulls the offset back in.
        foreach (var child in view.Content!.Node.Children.Skip(10).ToList())
        {
            child.SetActive(false);
        }

        h.Step();
        Assert.Equal(0, view.Offset, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_scrolls_instead_of_clicking_and_cells_outside_the_viewport_are_neither_shown_nor_hit()
    {
        var (h, view, buttons) = LevelList(100);
        using var _h = h;
        int clicks = 0;
        buttons[0].AddPersistentListener(() => clicks++);
        var onFirst = Centre(buttons[0].Rect.ScreenRect);
        h.PressScreen(onFirst).MoveScreen(onFirst - new Vector2(0, 5)).MoveScreen(onFirst - new Vector2(0, 150)).Release();
        Assert.Equal(0, clicks);
        Assert.Equal(150, view.Offset, 3);

        // Row one is now above the viewport: its label is not shown and a press there misses it.
        // Rows two to six (content 100..590) overlap the viewport's 150..550 of the content.
        Assert.Equal(Enumerable.Range(6, 25).Select(i => $"{i}"), h.VisibleTexts());
        Assert.Equal(h.VisibleTexts(), h.Backend.TextsDrawn);
        Assert.Null(h.Engine.Ui.HitTest(Centre(buttons[0].Rect.ScreenRect)));
        Assert.Equal(view, h.Engine.Ui.HitTest(new Vector2(120, 205)));
    }

    internal static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    internal static void AssertRect(float[] expected, RectF actual)
    {
        Assert.Equal(expected[0], actual.X, 3);
        Assert.Equal(expected[1], actual.Y, 3);
        Assert.Equal(expected[2], actual.Width, 3);
        Assert.Equal(expected[3], actual.Height, 3);
    }
}

/*
 * Covers editing by mouse and keyboard: the palette's layout, dragging from it and within the
 * board, right-click erasing, number keys and hover highlighting. Most tests start the editor
 * through EditorFixture, take positions from CellAt and PaletteAt, play the gesture and read the
 * result from Grid, where -1 means empty. Comparing the grid's text before and after is how a
 * gesture is shown to have changed nothing.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Editor;

public class PaintingTests
{
    [Fact]
    public void The_main_menu_opens_the_editor_with_its_board_in_edit_mode_and_menu_goes_back()
    {
        // Starts in the main menu instead of through EditorFixture, so the way into the editor by
        // its button is tested too.
        using var h = GameHarness.Start(Scenes.SceneNames.MainMenu);
        h.Click("EDITOR");
        h.WaitForScene(Scenes.SceneNames.LevelEditor);
        h.Step();
        Assert.True(h.Board.EditMode);
        Assert.False(h.Board.player!.ActiveSelf);
        Assert.Equal("1", h.LevelField().Text);
        Assert.Equal(1, h.Editor().LevelNumber);
        h.Click("MENU");
        h.WaitForScene(Scenes.SceneNames.MainMenu);
    }

    [Fact]
    public void Six_types_stand_in_one_row_above_the_launcher_and_more_wrap_into_rows_above_it()
    {
        using var h = EditorFixture.Start();
        var board = h.Board;
        var editor = h.Editor();
        var p = board.player!.Transform.Position;
        float w = board.bubbleWidth;
        // Offsets from the launcher in bubble widths, 1.3 apart: type 2 stands 0.7 widths left of
        // it.
        float[] xs = [-3.3f, -2.0f, -0.7f, 0.6f, 1.9f, 3.2f];
        Assert.Equal(6, editor.AvailableBubbles.Count);
        for (int t = 0; t < 6; t++)
        {
            var at = editor.AvailableBubbles[t].Transform.Position;
            Assert.Equal(p.X + (xs[t] * w), at.X, 3);
            Assert.Equal(p.Y + board.bubbleHeight, at.Y, 3);
            Assert.Equal(t, editor.AvailableBubbles[t].BubbleType);
        }

        // Three repeated sprites make nine types. The palette follows only when
        // CreateAvailableBubbles runs again, and a count of 9 shows that the six old bubbles were
        // replaced, not kept.
        board.bubbleSprites = [.. board.bubbleSprites, .. board.bubbleSprites.Take(3)];
        editor.CreateAvailableBubbles();
        Assert.Equal(9, editor.AvailableBubbles.Count);
        // Rounded so that tiny float differences don't make one spot count as two.
        var spots = editor.AvailableBubbles.Select(b => (MathF.Round(b.Transform.Position.X, 3), MathF.Round(b.Transform.Position.Y, 3))).ToList();
        Assert.Equal(9, spots.Distinct().Count());
        // With six to a row, index 6 starts the second row: same X as index 0, but higher.
        Assert.Equal(spots[0].Item1, spots[6].Item1);
        Assert.True(spots[6].Item2 > spots[0].Item2, "the seventh type starts a row above the first");
    }

    [Fact]
    public void A_palette_drop_copies_the_type_and_the_palette_bubble_jumps_back()
    {
        using var h = EditorFixture.Start();
        // Read before the drag, as the palette bubble itself follows the pointer and must end
        // exactly here.
        var home = h.PaletteAt(2);
        h.Drag(home, h.CellAt(0, 3));
        Assert.Equal(2, h.Grid()[0][3]);
        Assert.Equal(home, h.PaletteAt(2));
        Assert.Equal(2, h.Editor().AvailableBubbles[2].BubbleType);
        Assert.Null(h.Editor().SelectedBubble);
    }

    [Fact]
    public void A_board_drag_moves_the_bubble_and_a_drop_on_its_own_cell_changes_nothing()
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("0 0 0 0 0\n1 1 1 4"));
        h.Drag(h.CellAt(1, 3), h.CellAt(1, 4));
        Assert.Equal(-1, h.Grid()[1][3]);
        Assert.Equal(4, h.Grid()[1][4]);

        var before = h.Grid().ToString();
        // The small offset makes the drop miss the cell's centre while staying inside the cell.
        h.Drag(h.CellAt(1, 4), h.CellAt(1, 4) + new Vector2(0.05f, 0.05f));
        Assert.Equal(before, h.Grid().ToString());

        // Onto an occupied cell: it is overwritten and the source emptied.
        h.Drag(h.CellAt(1, 4), h.CellAt(0, 0));
        Assert.Equal(4, h.Grid()[0][0]);
        Assert.Equal(-1, h.Grid()[1][4]);
        // The emptied cell's own bubble object must be back in its place, not left where it was
        // dropped.
        Assert.Equal(h.CellAt(1, 4), new Vector2(h.Board.GetBubbleAt(1, 4)!.Transform.Position.X, h.Board.GetBubbleAt(1, 4)!.Transform.Position.Y));
    }

    [Theory]
    [InlineData("bottom row")]
    [InlineData("left of the grid")]
    [InlineData("below the grid")]
    [InlineData("right of the grid")]
    public void Drops_on_the_bottom_row_or_outside_the_grid_change_nothing(string where)
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("3 3"));
        int bottom = h.Board.numberOfRows - 1;
        // Each outside target lies more than one cell's spacing from the nearest cell centre, so
        // it can't be rounded to a cell at the edge.
        var to = where switch
        {
            "bottom row" => h.CellAt(bottom, 4),
            "left of the grid" => h.CellAt(2, 0) - new Vector2(h.Board.bubbleWidth * 1.2f, 0),
            "below the grid" => h.CellAt(bottom, 4) - new Vector2(0, h.Board.rowHeight * 1.1f),
            _ => h.CellAt(2, h.Board.numberOfColumns - 1) + new Vector2(h.Board.bubbleWidth * 1.2f, 0),
        };
        var before = h.Grid().ToString();
        h.Drag(h.PaletteAt(1), to);
        // The same target is tried with a bubble from the board, since a refused move must also
        // leave its source cell filled.
        h.Drag(h.CellAt(0, 1), to);
        Assert.Equal(before, h.Grid().ToString());
    }

    [Fact]
    public void A_right_click_empties_the_bubble_under_it_and_does_nothing_over_an_empty_cell_or_the_palette()
    {
        using var h = EditorFixture.Start();
        h.Paint(BubbleTypeGrid.Parse("2 2 2\n5"));
        h.RightClick(h.CellAt(0, 1));
        // Empty cells are written as "." here, so the row reads like the text given to Parse.
        Assert.Equal("2 . 2", string.Join(" ", h.Grid()[0].Take(3).Select(t => t < 0 ? "." : t.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var before = h.Grid().ToString();
        h.RightClick(h.CellAt(3, 5));
        h.RightClick(h.PaletteAt(0));
        Assert.Equal(before, h.Grid().ToString());
        // Erasing must not reach the palette, whose bubbles have to stay active.
        Assert.True(h.Editor().AvailableBubbles.All(b => b.Node.ActiveSelf));
    }

    [Fact]
    public void Number_keys_pick_a_colour_that_a_click_paints_and_delete_erases_under_the_pointer()
    {
        using var h = EditorFixture.Start();
        // Keys count from 1 and types from 0, so key 4 picks type 3.
        h.Key(Key.D4);
        Assert.Equal(3, h.Editor().PickedType);
        h.Press(h.CellAt(0, 2)).Release();
        Assert.Equal(3, h.Grid()[0][2]);

        // A click on a painted cell repaints it; the bottom row stays out of reach.
        h.Key(Key.D6);
        h.Press(h.CellAt(0, 2)).Release();
        Assert.Equal(5, h.Grid()[0][2]);
        h.Press(h.CellAt(h.Board.numberOfRows - 1, 2)).Release();
        Assert.Equal(-1, h.Grid()[h.Board.numberOfRows - 1][2]);

        // No button is held, so DragTo only moves the pointer to the cell that Delete will act on.
        h.DragTo(h.CellAt(0, 2));
        h.Key(Key.Delete);
        Assert.Equal(-1, h.Grid()[0][2]);
    }

    [Fact]
    public void The_palette_bubble_under_the_pointer_is_highlighted_and_only_that_one()
    {
        using var h = EditorFixture.Start();
        h.DragTo(h.PaletteAt(4));
        var editor = h.Editor();
        Assert.Same(editor.AvailableBubbles[4], editor.HighlightedBubble);
        Assert.True(editor.AvailableBubbles[4].Transform.LocalScale.X > 1.05f);
        h.DragTo(h.CellAt(3, 3));
        Assert.Null(editor.HighlightedBubble);
        // The scale must return to exactly 1, or repeated hovering would make the bubbles drift in
        // size.
        Assert.All(editor.AvailableBubbles, b => Assert.Equal(1f, b.Transform.LocalScale.X));
    }
}

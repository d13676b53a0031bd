/*
 * Checks how the UI shares out pointer, keyboard and Escape between overlapping canvases, panels,
 * buttons and the game beneath, and that idle or scrolling frames allocate no memory. The tests
 * build small scenes on GameHarness, mostly through PlacedButton and Menu, send input and then
 * look at recorded clicks, the focused element or the shots fired. Two of them run on a real
 * level, so that input leaking through the UI shows up as a shot. KeyProbe plays the same part for
 * Escape by counting the presses that reach an ordinary component.
 */
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using static BubbleShooter.Tests.Platform.UiLayoutTests;

namespace BubbleShooter.Tests.Platform;

public class UiInputTests
{
    /// <summary>
    /// The label doubles as the node name, and the position is the top left corner in the parent,
    /// so the spots clicked in the tests can be worked out from these numbers.
    /// </summary>
    private static Button PlacedButton(Node parent, string label, float x, float y, float w = 200, float h = 60)
    {
        var b = Ui.Button(parent, label, label);
        Ui.Place(b.Node, x, y, w, h);
        return b;
    }

    [Fact]
    public void What_draws_on_top_takes_the_click_later_siblings_and_higher_canvases_first()
    {
        using var h = GameHarness.Bare();
        var clicks = new List<string>();

        // The popup canvas is made first, yet its order puts it over the scene.
        var popup = Ui.Canvas(h.Engine, "popups", sortOrder: 100);
        var scene = Ui.Canvas(h.Engine, "scene");
        var under = PlacedButton(scene.Node, "under", 100, 100);
        var over = PlacedButton(scene.Node, "over", 150, 110);
        var top = PlacedButton(popup.Node, "top", 250, 120);
        // Has the same order as "scene" but was made after it, so it lies on top. That must hold
        // even though "early" is created after "late": the order of the canvases decides before
        // the order of their buttons.
        var sameOrderLater = Ui.Canvas(h.Engine, "later");
        var late = PlacedButton(sameOrderLater.Node, "late", 100, 300);
        var early = PlacedButton(scene.Node, "early", 100, 300);
        foreach (var b in new[] { under, over, top, late, early })
        {
            var label = b.Label;
            b.AddPersistentListener(() => clicks.Add(label));
        }

        h.Step();
        // Texts are listed in the order drawn, last on top: first the scene's three buttons, then
        // the later canvas, then the popup.
        Assert.Equal(["under", "over", "early", "late", "top"], h.Backend.TextsDrawn);

        // The points hit, in turn, "under" alone, "under" and "over", "over" and "top", and "late"
        // and "early". Wherever two overlap, the one drawn later must win.
        foreach (var at in new Vector2[] { new(120, 120), new(200, 140), new(300, 150), new(150, 320) })
        {
            h.PressScreen(at).Release();
        }

        Assert.Equal(["under", "over", "top", "late"], clicks);

        // Raising a canvas's order moves it over the others, for drawing and for clicks alike.
        scene.SortOrder = 200;
        h.PressScreen(new Vector2(300, 150)).Release();
        Assert.Equal("over", clicks[^1]);
        Assert.Equal(["late", "top", "under", "over", "early"], h.Backend.TextsDrawn);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_never_reaches_the_board_even_when_released_over_it()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var pause = PlacedButton(Ui.Canvas(h.Engine, "hud").Node, "PAUSE", 440, 20, 80, 80);
        int clicks = 0;
        pause.AddPersistentListener(() => clicks++);
        // Starts on the pause button and lets go over the board. The button gets no click because
        // the release is elsewhere, and the board gets no shot because the press was never its
        // own.
        h.PressScreen(Centre(pause.Rect.ScreenRect)).MoveScreen(new Vector2(270, 500)).MoveScreen(new Vector2(260, 480)).Release();
        // Some extra frames, so that a shot fired late would be counted as well.
        h.Step(3);
        Assert.Equal(0, h.Board.ShotsFired);
        Assert.Equal(0, clicks);

        // A plain press on the board still aims and fires.
        h.PressScreen(new Vector2(260, 480)).Release();
        Assert.Equal(1, h.Board.ShotsFired);
    }

    [Fact]
    public void A_modal_panel_shields_everything_under_it_and_takes_input_only_once_shown()
    {
        using var h = GameHarness.Level(BubbleTypeGrid.Parse("1"));
        var clicks = new List<string>();
        var hud = Ui.Canvas(h.Engine, "hud");
        PlacedButton(hud.Node, "PAUSE", 440, 20, 80, 80).AddPersistentListener(() => clicks.Add("pause"));
        var panel = Ui.Panel(hud.Node, "PausePanel", modal: true);
        Ui.Anchor(panel.Node, new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        PlacedButton(panel.Node, "RESUME", 100, 120).AddPersistentListener(() => clicks.Add("resume"));
        // While Showing, the panel already shields what lies beneath but does not yet take clicks
        // on its own buttons. Nothing at all can be pressed in this state.
        panel.State = PanelState.Showing;
        h.Step();

        h.PressScreen(new Vector2(480, 60)).Release(); // the pause button lies under the panel's shield
        h.PressScreen(new Vector2(270, 800)).Release(); // the board too
        // RESUME does not become clickable within the three frames allowed, so the harness throws.
        Assert.Throws<InvalidOperationException>(() => h.Click("RESUME", waitFrames: 3));
        Assert.Empty(clicks);
        Assert.Equal(0, h.Board.ShotsFired);

        panel.State = PanelState.Shown;
        h.Click("RESUME");
        Assert.Equal(["resume"], clicks);

        // Hidden, the panel no longer stands in the way.
        panel.State = PanelState.Hidden;
        panel.Node.SetActive(false);
        h.Click("PAUSE");
        Assert.Equal(["resume", "pause"], clicks);
    }

    /// <summary>
    /// The button "behind" sits on the canvas outside the panel, where Tab must not reach it. The
    /// other three are stacked from top to bottom in the order Tab and Down visit them. The caller
    /// disposes the harness.
    /// </summary>
    private static (GameHarness, UiPanel, List<Button>) Menu()
    {
        var h = GameHarness.Bare();
        var canvas = Ui.Canvas(h.Engine, "menu");
        PlacedButton(canvas.Node, "behind", 20, 20);
        var panel = Ui.Panel(canvas.Node, "Settings");
        var buttons = new List<Button>
        {
            PlacedButton(panel.Node, "SOUND", 170, 300),
            PlacedButton(panel.Node, "SHARE", 170, 400),
            PlacedButton(panel.Node, "BACK", 170, 500),
        };
        h.Step();
        return (h, panel, buttons);
    }

    [Fact]
    public void Tab_and_shift_tab_cycle_within_the_topmost_panel_and_enter_or_space_press_the_focused_button()
    {
        var (h, _, buttons) = Menu();
        using var _h = h;
        var pressed = new List<string>();
        foreach (var b in buttons)
        {
            var label = b.Label;
            b.AddPersistentListener(() => pressed.Add(label));
        }

        var visited = new List<string>();
        // Nothing is focused at first, so the first Tab lands on SOUND; the fourth wraps round
        // from BACK to SOUND without visiting "behind".
        for (int k = 0; k < 4; k++)
        {
            h.Key(Key.Tab);
            visited.Add(((Button)h.Engine.Ui.Focused!).Label);
        }

        Assert.Equal(["SOUND", "SHARE", "BACK", "SOUND"], visited);
        h.Key(Key.Tab, shift: true);
        Assert.Equal("BACK", ((Button)h.Engine.Ui.Focused!).Label);
        // Enter presses BACK, Tab wraps on to SOUND and Space presses that, which leaves SOUND
        // focused.
        h.Key(Key.Enter).Key(Key.Tab).Key(Key.Space);
        Assert.Equal(["BACK", "SOUND"], pressed);
        Assert.True(buttons[0].IsFocused);
        Assert.Equal(0, h.Engine.ExceptionCount);
    }

    [Fact]
    public void A_focus_change_raises_lost_then_gained_and_focus_drops_when_its_node_goes_inactive()
    {
        var (h, panel, buttons) = Menu();
        using var _h = h;
        var events = new List<string>();
        foreach (var b in buttons)
        {
            var label = b.Label;
            b.FocusGained += () => events.Add("+" + label);
            b.FocusLost += () => events.Add("-" + label);
        }

        // Down moves from SOUND to SHARE just below. The old element has to hear of its loss
        // before the new one hears of its gain.
        h.Focus("SOUND").Key(Key.Down);
        Assert.Equal(["+SOUND", "-SOUND", "+SHARE"], events);
        buttons[1].Node.SetActive(false);
        // No frame is stepped in between: deactivating the node must drop the focus at once, and
        // still raise FocusLost.
        Assert.Null(h.Engine.Ui.Focused);
        Assert.Equal("-SHARE", events[^1]);

        // A panel that starts hiding lets go of the keyboard, and Tab finds nothing in it.
        h.Focus("BACK");
        panel.State = PanelState.Hiding;
        h.Step();
        Assert.Null(h.Engine.Ui.Focused);
        h.Key(Key.Tab);
        Assert.Null(h.Engine.Ui.Focused);
    }

    [Fact]
    public void Arrows_move_focus_to_the_nearest_cell_in_their_direction_and_keep_it_in_view()
    {
        using var h = GameHarness.Bare();
        var view = Ui.ScrollView(Ui.Canvas(h.Engine, "levels").Node, "grid");
        Ui.Place(view.Node, 0, 100, 540, 300);
        var grid = view.Content!.Node.AddComponent<GridLayout>();
        // Thirty buttons in five columns make six rows, 100 apart with the gap, which is 590 high
        // in a view of 300. The lower rows can only be seen by scrolling.
        grid.ColumnCount = 5;
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        for (int i = 1; i <= 30; i++)
        {
            Ui.Button(view.Content.Node, $"L{i}", $"{i}");
        }

        h.Step();
        h.Focus("1");
        string Focused() => ((Button)h.Engine.Ui.Focused!).Label;
        // Goes 1, 2, 3 and then one row down to 8. Left and Up after that lead through 7 to 2.
        h.Key(Key.Right).Key(Key.Right).Key(Key.Down);
        Assert.Equal("8", Focused());
        h.Key(Key.Left).Key(Key.Up);
        Assert.Equal("2", Focused());
        // There is no row above 2, so Up stays put; the first Left reaches 1 and the second has
        // nowhere to go. Arrows do not wrap as Tab does.
        h.Key(Key.Up).Key(Key.Left).Key(Key.Left);
        Assert.Equal("1", Focused());

        // Each Down adds a row of five: 6, 11, 16, 21, 26, the first cell of the last row.
        for (int k = 0; k < 5; k++)
        {
            h.Key(Key.Down);
        }

        Assert.Equal("26", Focused());
        var cell = h.Engine.Ui.Focused!.Rect.ScreenRect;
        // The view ends at y 400, with a little room for float rounding. Focus alone must have
        // scrolled the cell into view, and position 0 is the bottom end of the scroll.
        Assert.InRange(cell.Bottom, 100, 400.01f);
        Assert.Equal(0f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Esc_blurs_a_field_first_then_goes_to_the_newest_handler_that_takes_it_then_to_the_game()
    {
        var (h, _, _) = Menu();
        using var _h = h;
        var field = Ui.InputField(Ui.Canvas(h.Engine, "form").Node, "Name", "your name");
        Ui.Place(field.Node, 20, 800, 300, 50);
        var calls = new List<string>();
        Func<bool> older = () => { calls.Add("older"); return true; };
        // Returning false means the handler did not take the key, so the next older one is asked;
        // true ends the search.
        Func<bool> newer = () => { calls.Add("newer"); return false; };
        h.Engine.Ui.AddEscapeHandler(older);
        h.Engine.Ui.AddEscapeHandler(newer);

        h.PressScreen(new Vector2(100, 820)).Release();
        Assert.True(field.IsFocused);
        h.Key(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Empty(calls);

        // Added only now, after the Escape that blurred the field, so its count covers just the
        // presses sent from here on.
        var game = h.Engine.CreateNode("game").AddComponent<KeyProbe>();
        h.Key(Key.Escape);
        Assert.Equal(["newer", "older"], calls);
        Assert.Equal(0, game.EscapesSeen);

        // With the only handler that takes Escape gone, "newer" is still asked but declines, and
        // the key goes on to the game.
        h.Engine.Ui.RemoveEscapeHandler(older);
        h.Key(Key.Escape);
        Assert.Equal(1, game.EscapesSeen);
    }

    private sealed class KeyProbe : Component
    {
        public int EscapesSeen { get; private set; }

        protected override void Update()
        {
            // Reads the engine's input as game code does, so a press the UI has kept for itself is
            // not seen here.
            if (Engine.Input.GetKeyDown(Key.Escape))
            {
                EscapesSeen++;
            }
        }
    }
}

[Collection(MeasuredAloneCollection.Name)]
public class IdleCanvasAllocationTests
{
    [Fact]
    public void An_idle_canvas_of_a_hundred_buttons_allocates_nothing_per_frame()
    {
        using var h = GameHarness.Bare();
        var view = Ui.ScrollView(Ui.Canvas(h.Engine, "levels").Node, "grid");
        Ui.Place(view.Node, 0, 100, 540, 700);
        var grid = view.Content!.Node.AddComponent<GridLayout>();
        grid.ColumnCount = 5;
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        for (int i = 1; i <= 100; i++)
        {
            Ui.Button(view.Content.Node, $"L{i}", $"{i}").AddPersistentListener(() => { });
        }

        h.Backend.Input.MousePosition = new Vector2(200, 300); // hovering over a cell
        // These frames are a warm-up: layout, caches and code compiled on first use may allocate,
        // and must do so before measuring starts.
        h.Step(120);
        // Counts allocations on this thread only, which works because Step runs the frames on the
        // calling thread. Anything that allocates between the two readings, even in the test
        // itself, would fail it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Scrolling by wheel every frame allocates nothing either.
        before = GC.GetAllocatedBytesForCurrentThread();
        float furthest = 0;
        for (int k = 0; k < 200; k++)
        {
            // Twenty frames of wheel one way and twenty back, five times over.
            h.Backend.Input.MouseWheel = k % 40 < 20 ? -1 : 1;
            h.Step();
            furthest = MathF.Max(furthest, view.Offset);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the scrolling really ran to its far end; a view that never moved would
        // allocate nothing and prove nothing.
        Assert.Equal(view.MaxOffset, furthest);
    }
}

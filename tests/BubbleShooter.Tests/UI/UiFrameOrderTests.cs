using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.UI;

// What the player sees on top is what takes the click: every point of a crowded screen is checked
// against the draw calls the backend really received.
public class UiFrameOrderTests
{
    private const int FirstTextureId = 5000;

    private sealed class Screenful
    {
        public readonly List<Node> ById = [];
        public readonly Dictionary<Node, RectF> ClipOf = [];
        public readonly List<string> Clicks = [];
        public Button? Ghost;
    }

    [Fact]
    public void The_topmost_drawn_control_under_every_point_is_the_one_hit_and_clicked_and_the_texts_read_are_the_texts_drawn()
    {
        using var h = GameHarness.Bare();
        var s = Build(h.Engine);
        h.Backend.Input.MousePosition = new Vector2(-50, -50);
        h.Step();
        var drawn = h.Backend.TexturesDrawn.ToList();
        var texts = new List<string>();
        h.Engine.Ui.CollectVisibleTexts(texts);

        Assert.Equal(h.Backend.TextsDrawn, texts);
        Assert.DoesNotContain("cell 3", texts); // scrolled out of view
        Assert.DoesNotContain("hidden", texts);
        Assert.DoesNotContain("ghost", texts);
        Assert.Contains("see-through", texts);

        int checkedPoints = 0;
        var seen = new HashSet<string>();
        for (float y = 5; y < 760; y += 15)
        {
            for (float x = 5; x < 540; x += 15)
            {
                var p = new Vector2(x, y);
                var expected = TopmostDrawn(s, drawn, p);
                var hit = h.Engine.Ui.HitTest(p);
                Assert.True(expected == hit?.Node, $"at {p}: drawn on top is '{expected?.Name}', hit is '{hit?.Node.Name}'");

                int before = s.Clicks.Count;
                h.PressScreen(p).Release();
                var clicked = s.Clicks.Count > before ? s.Clicks[^1] : null;
                Assert.True((expected?.GetComponent<Button>()?.Node.Name) == clicked, $"at {p}: drawn on top is '{expected?.Name}', clicked is '{clicked}'");
                if (clicked != null)
                {
                    seen.Add(clicked);
                }

                checkedPoints++;
            }
        }

        // The sweep reached every control that shows; the ones that do not show or let the pointer through took nothing.
        Assert.True(s.Ghost!.Rect.ScreenRect.Contains(new Vector2(260, 305)));
        Assert.True(checkedPoints > 1500);
        Assert.Equal(["below view", "cell 1", "cell 2", "child", "late", "over", "parent", "top", "under"], seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_faded_out_curtain_draws_nothing_yet_still_shields_what_lies_under_it()
    {
        // On its first frame of fading in, a curtain is not a hole in the screen.
        using var h = GameHarness.Bare();
        var s = Build(h.Engine);
        var curtain = Ui.Node(Ui.Canvas(h.Engine, "curtain", sortOrder: 200).Node, "curtain");
        Ui.Stretch(curtain);
        var group = curtain.AddComponent<UiGroup>();
        group.Alpha = 0;
        var backdrop = Ui.Image(curtain, "backdrop", null, ColorF.White);
        backdrop.RaycastTarget = true;
        Ui.Stretch(backdrop.Node);
        Add(s, curtain, "behind the curtain", 40, 40, 220, 110);

        h.Step();
        var p = new Vector2(100, 100);
        Assert.Same(backdrop, h.Engine.Ui.HitTest(p));
        var read = new List<string>();
        h.Engine.Ui.CollectVisibleTexts(read);
        Assert.DoesNotContain("behind the curtain", read);
        h.PressScreen(p);
        Assert.True(h.Engine.Ui.PressBeganOnUi);
        h.Release();
        Assert.Empty(s.Clicks);

        // Faded in, it shows what it holds, and that is what the click reaches.
        group.Alpha = 1;
        h.PressScreen(p).Release();
        Assert.Equal(["behind the curtain"], s.Clicks);
    }

    // The last draw call covering the point, inside the viewport that clips it, of a node that takes the pointer.
    private static Node? TopmostDrawn(Screenful s, List<(TextureHandle Texture, RectF Source, RectF Screen)> drawn, Vector2 p)
    {
        for (int k = drawn.Count - 1; k >= 0; k--)
        {
            int id = drawn[k].Texture.Id - FirstTextureId;
            if (id < 0 || id >= s.ById.Count || !drawn[k].Screen.Contains(p))
            {
                continue;
            }

            var node = s.ById[id];
            if (s.ClipOf.TryGetValue(node, out var clip) && !clip.Contains(p))
            {
                continue;
            }

            if (node.Name != "see-through")
            {
                return node;
            }
        }

        return null;
    }

    private static Screenful Build(Engine engine)
    {
        var s = new Screenful();

        // The popups' canvas is made first, yet its order puts it over the scene.
        var popups = Ui.Canvas(engine, "popups", sortOrder: 100);
        var scene = Ui.Canvas(engine, "scene");
        Add(s, scene.Node, "under", 40, 40, 220, 110);
        Add(s, scene.Node, "over", 150, 90, 220, 110);
        Add(s, popups.Node, "top", 300, 60, 200, 80);

        // A child reaching out of its parent draws over it, and over the parent's later uncle too.
        var parent = Add(s, scene.Node, "parent", 40, 220, 260, 120);
        Add(s, parent.Node, "child", 180, 60, 200, 100);

        // A panel closed by deactivating it, over the first buttons.
        var hidden = Ui.Panel(scene.Node, "hidden panel");
        Add(s, hidden.Node, "hidden", 60, 60, 300, 60);
        hidden.Node.SetActive(false);

        // A branch that lets the pointer through: seen, never hit.
        var glass = Ui.Node(scene.Node, "glass");
        Ui.Stretch(glass);
        glass.AddComponent<UiGroup>().BlocksRaycasts = false;
        Add(s, glass, "see-through", 380, 250, 120, 60);

        // Below a scrolled view: the cells' parts outside the viewport are cut off, so this is what shows there.
        Add(s, scene.Node, "below view", 20, 600, 500, 100);
        var view = Ui.ScrollView(scene.Node, "view");
        Ui.Place(view.Node, 40, 420, 300, 200);
        Image(s, view.Node, "view back");
        var content = view.Content!;
        content.SizeDelta = new Vector2(0, 520);
        for (int k = 0; k < 3; k++)
        {
            var cell = Add(s, content.Node, $"cell {k + 1}", 20, 30 + (k * 200), 200, 180);
            s.ClipOf[cell.Node] = new RectF(40, 420, 300, 200);
        }

        view.SetOffset(60);

        // Faded out entirely, over the child: what shows through is what is pressed.
        var fade = Ui.Node(scene.Node, "fade");
        Ui.Stretch(fade);
        fade.AddComponent<UiGroup>().Alpha = 0;
        s.Ghost = Add(s, fade, "ghost", 250, 300, 120, 60);

        // A canvas of the same order made later draws over the whole scene canvas.
        var later = Ui.Canvas(engine, "later");
        Add(s, later.Node, "late", 320, 300, 180, 80);
        return s;
    }

    private static Button Add(Screenful s, Node parent, string name, float x, float y, float w, float h)
    {
        var button = Ui.Button(parent, name, name, background: new Sprite(name, new TextureHandle(FirstTextureId + s.ById.Count, 4, 4), new RectF(0, 0, 4, 4), 200, new Vector2(0.5f, 0.5f)));
        s.ById.Add(button.Node);
        Ui.Place(button.Node, x, y, w, h);
        button.AddPersistentListener(() => s.Clicks.Add(name));
        return button;
    }

    private static void Image(Screenful s, Node node, string name)
    {
        var image = node.AddComponent<UiImage>();
        image.Sprite = new Sprite(name, new TextureHandle(FirstTextureId + s.ById.Count, 4, 4), new RectF(0, 0, 4, 4), 200, new Vector2(0.5f, 0.5f));
        s.ById.Add(node);
    }
}

using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>Short ways to build screen-space trees in a scene builder.</summary>
public static class Ui
{
    /// <summary>Labels this large are titles and scores, drawn in the display face; smaller ones are body text.</summary>
    public const float DisplayTextSize = 28;

    /// <summary>A root node with a canvas covering the whole logical screen.</summary>
    public static UiCanvas Canvas(Engine engine, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var node = engine.CreateNode(name);
        Stretch(node);
        var canvas = node.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Fills the parent's rectangle, less a margin on every side.</summary>
    public static UiRect Stretch(Node node, float margin = 0)
    {
        var r = UiRect.Of(node);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return r;
    }

    /// <summary>A fixed rectangle measured from the parent's top-left corner.</summary>
    public static UiRect Place(Node node, float x, float y, float width, float height)
    {
        var r = UiRect.Of(node);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(width, height);
        return r;
    }

    /// <summary>A fixed size whose pivot sits at an anchor point of the parent (0.5,0.5 = its centre), moved by an offset.</summary>
    public static UiRect Anchor(Node node, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var r = UiRect.Of(node);
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = offset;
        r.SizeDelta = size;
        return r;
    }

    public static Node Node(Node parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.Engine.CreateNode(name, parent);
        UiRect.Of(node);
        return node;
    }

    public static UiImage Image(Node parent, string name, Sprite? sprite, ColorF? color = null, float sliceBorder = 0)
    {
        var image = Node(parent, name).AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? ColorF.White;
        image.SliceBorder = sliceBorder;
        return image;
    }

    public static UiText Text(Node parent, string name, string text, float fontSize = 24, ColorF? color = null, TextAlign align = TextAlign.Center)
    {
        var label = Node(parent, name).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? ColorF.White;
        label.Align = align;
        label.Face = fontSize >= DisplayTextSize ? TextFace.Display : TextFace.Body;
        return label;
    }

    /// <summary>
    /// A button with a background image and a label filling it; place it with its UiRect.
    /// Without a sprite of its own it is a rounded rectangle of the background colour.
    /// </summary>
    public static Button Button(Node parent, string name, string label, Sprite? background = null, float fontSize = 26, ColorF? backgroundColor = null, float sliceBorder = 0)
    {
        var node = Node(parent, name);
        var image = node.AddComponent<UiImage>();
        image.Sprite = background ?? UiSprites.RoundedRect(parent.Engine);
        image.Color = backgroundColor ?? (background != null ? ColorF.White : new ColorF(0.2f, 0.45f, 0.85f));
        image.SliceBorder = background != null ? sliceBorder : UiSprites.SliceBorder;
        var button = node.AddComponent<Button>();
        if (label.Length > 0)
        {
            var text = Text(node, "Label", label, fontSize);
            text.Face = TextFace.Display;
            Stretch(text.Node);
        }

        return button;
    }

    /// <summary>A panel's content node stretched over the parent; a modal one shields everything under it.</summary>
    public static UiPanel Panel(Node parent, string name, bool modal = false)
    {
        var node = Node(parent, name);
        Stretch(node);
        var panel = node.AddComponent<UiPanel>();
        panel.Modal = modal;
        return panel;
    }

    public static InputField InputField(Node parent, string name, string placeholder = "", ColorF? background = null)
    {
        var node = Node(parent, name);
        var image = node.AddComponent<UiImage>();
        image.Sprite = UiSprites.RoundedRect(parent.Engine);
        image.SliceBorder = UiSprites.SliceBorder;
        image.Color = background ?? ColorF.White;
        var field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A viewport with a content node anchored along its top edge (the content's height follows a GridLayout on it).</summary>
    public static ScrollView ScrollView(Node parent, string name)
    {
        var node = Node(parent, name);
        var view = node.AddComponent<ScrollView>();
        var content = Node(node, "Content");
        var r = UiRect.Of(content);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
        view.Content = r;
        return view;
    }
}

using AssetGen.Drawing;
using static AssetGen.Drawing.Shapes;

namespace AssetGen;

/// <summary>
/// The screens' sprites: buttons, panels, icons, stars, level looks, the menu background and the
/// ready ring, at twice the size they are drawn on the 540x960 logical screen. Sliced frames keep
/// their middle row and column flat so that stretching them never smears a highlight.
/// </summary>
internal static class UiArt
{
    private const string Folder = "Sprites/UI";

    private static readonly Rgba Ink = Sprites.Ink;

    // Warm for the main action, cool for the rest; the two also differ in lightness and rim.
    private static readonly Rgba WarmTop = Rgba.FromBytes(255, 170, 72);
    private static readonly Rgba WarmBottom = Rgba.FromBytes(232, 96, 38);
    private static readonly Rgba WarmBase = Rgba.FromBytes(164, 58, 30);
    private static readonly Rgba CoolTop = Rgba.FromBytes(82, 170, 240);
    private static readonly Rgba CoolBottom = Rgba.FromBytes(34, 96, 192);
    private static readonly Rgba CoolBase = Rgba.FromBytes(26, 62, 138);

    private static readonly Rgba PanelBody = Rgba.FromBytes(58, 48, 124);
    private static readonly Rgba PanelRim = Rgba.FromBytes(176, 164, 246);
    private static readonly Rgba PanelBand = Rgba.FromBytes(96, 80, 188);

    private static readonly Rgba Gold = Rgba.FromBytes(255, 206, 84);
    private static readonly Rgba GoldDeep = Rgba.FromBytes(230, 140, 30);

    public static void Write(AssetSink sink)
    {
        Put(sink, "button_primary", Button(WarmTop, WarmBottom, WarmBase, whiteRim: false), "480x144, nine-slice 56");
        Put(sink, "button_secondary", Button(CoolTop, CoolBottom, CoolBase, whiteRim: true), "480x144, nine-slice 56");
        Put(sink, "button_round", RoundButton(), "144x144");

        Put(sink, "panel", Panel(), "192x192, nine-slice 64");
        Put(sink, "popup_frame", PopupFrame(), "256x256, nine-slice 64, top 112");
        var shade = new Canvas(8, 8);
        shade.Fill(Paints.Solid(Rgba.FromBytes(12, 10, 34, 156)));
        sink.Write($"{Folder}/screen_shade.png", shade.ToPng(Rgba.Black), "8x8, stretched over the screen");
        Put(sink, "hud_pill", HudPill(), "160x80, nine-slice 38");

        foreach (var (name, glyph) in Icons)
        {
            Put(sink, "icon_" + name, Icon(glyph), "96x96 white glyph", Rgba.White);
        }

        Put(sink, "star_filled", Star(filled: true), "64x64");
        Put(sink, "star_empty", Star(filled: false), "64x64");
        Put(sink, "level_locked", LevelButton(LevelLook.Locked), "160x160");
        Put(sink, "level_unlocked", LevelButton(LevelLook.Unlocked), "160x160");
        Put(sink, "level_current", LevelButton(LevelLook.Current), "160x160");

        sink.Write($"{Folder}/menu_background.png", MenuBackground().ToPng(Rgba.Black), "540x960, drawn stretched");
        Put(sink, "menu_bubble", MenuBubble(), "128x128 white, tinted and drifting", Rgba.White);
        Put(sink, "ready_ring", ReadyRing(), "320x320", Rgba.White);
    }

    private static void Put(AssetSink sink, string name, Canvas canvas, string note, Rgba? matte = null)
    {
        // A shadow or glow cut off by its canvas shows as a hard line, worst of all in a sliced frame.
        if (canvas.TouchesEdge())
        {
            throw new InvalidOperationException($"UI sprite '{name}' runs off its {canvas.Width}x{canvas.Height} canvas.");
        }

        sink.Write($"{Folder}/{name}.png", canvas.ToPng(matte ?? Ink), note);
    }

    /// <summary>
    /// A candy button: soft shadow, a darker base showing 8 px below the face, the face with a light top
    /// edge and a gloss band. Corners fit inside the 56 px slice border.
    /// </summary>
    private static Canvas Button(Rgba top, Rgba bottom, Rgba baseColor, bool whiteRim)
    {
        const int w = 480, h = 144;
        const double r = 42;
        var canvas = new Canvas(w, h);
        var face = RoundedRect(8, 6, w - 8, 128, r);
        var under = RoundedRect(8, 14, w - 8, 136, r);

        canvas.Fill(RoundedRect(12, 18, w - 12, 138, r), Rgba.Black, feather: 10, opacity: 0.35);
        canvas.Fill(under.Grow(2), Ink, opacity: 0.85);
        canvas.Fill(under, baseColor);
        canvas.Fill(face.Grow(2), Ink, opacity: whiteRim ? 0.5 : 0.85);

        // The gradient runs over the top and bottom borders only, so a taller button keeps its look.
        canvas.Fill(face, Paints.Linear(0, 20, 0, 114, new Gradient((0.0, top), (1.0, bottom))));
        if (whiteRim)
        {
            canvas.Fill(face.Grow(-5).Outline(3), Rgba.White, opacity: 0.55);
        }

        // Light top edge: the face less itself moved down, a thin crescent along the top.
        canvas.Fill(face.Grow(-2).Subtract(face.Offset(0, 6)), Rgba.White, feather: 2, opacity: 0.75);
        canvas.Fill(RoundedRect(26, 18, w - 26, 58, 22), Rgba.White, feather: 8, opacity: 0.22);
        return canvas;
    }

    private static Canvas RoundButton()
    {
        const int s = 144;
        var canvas = new Canvas(s, s);
        const double cx = 72, cy = 68, r = 58;
        canvas.Fill(Circle(cx, cy + 10, r), Rgba.Black, feather: 10, opacity: 0.35);
        canvas.Fill(Circle(cx, cy + 6, r + 2), Ink, opacity: 0.85);
        canvas.Fill(Circle(cx, cy + 6, r), CoolBase);
        canvas.Fill(Circle(cx, cy, r + 2), Ink, opacity: 0.5);
        canvas.Fill(Circle(cx, cy, r), Paints.Radial(cx - 18, cy - 24, r * 1.9, new Gradient((0.0, CoolTop), (0.5, CoolBottom.Lighter(0.15)), (1.0, CoolBottom.Darker(0.1)))));
        canvas.Fill(Circle(cx, cy, r - 5).Outline(3), Rgba.White, opacity: 0.45);
        canvas.Fill(Circle(cx, cy, r - 2).Subtract(Circle(cx, cy + 6, r - 2)), Rgba.White, feather: 2, opacity: 0.75);
        canvas.Fill(Ellipse(cx - 24, cy - 32, 16, 7, -0.6), Rgba.White, feather: 7, opacity: 0.3);
        return canvas;
    }

    /// <summary>A deep violet card with a light rim; flat inside the borders so it stretches to any size.</summary>
    private static Canvas Panel()
    {
        const int s = 192;
        var canvas = new Canvas(s, s);
        var body = RoundedRect(10, 8, s - 10, s - 14, 38);
        canvas.Fill(body.Offset(0, 6), Rgba.Black, feather: 12, opacity: 0.45);
        canvas.Fill(body.Grow(2), Ink);
        canvas.Fill(body, PanelRim);
        canvas.Fill(body.Grow(-5), PanelBody);

        // A lit top lip and a darker bottom lip, both inside the 64 px borders.
        canvas.Fill(body.Grow(-5).Subtract(body.Grow(-5).Offset(0, 5)), PanelRim.Lighter(0.4), feather: 2, opacity: 0.5);
        canvas.Fill(body.Grow(-5).Subtract(body.Grow(-5).Offset(0, -6)), PanelBody.Darker(0.35), feather: 3, opacity: 0.8);
        return canvas;
    }

    /// <summary>The panel with a lighter title band across its top 96 px; the band's lower edge lies inside the 112 px top border.</summary>
    private static Canvas PopupFrame()
    {
        const int s = 256;
        var canvas = new Canvas(s, s);
        var body = RoundedRect(10, 8, s - 10, s - 14, 38);
        var inner = body.Grow(-5);
        canvas.Fill(body.Offset(0, 6), Rgba.Black, feather: 12, opacity: 0.45);
        canvas.Fill(body.Grow(2), Ink);
        canvas.Fill(body, PanelRim);
        canvas.Fill(inner, PanelBody);

        var band = inner.Intersect(RoundedRect(-10, -10, s + 10, 96, 0));
        canvas.Fill(band, Paints.Linear(0, 13, 0, 96, new Gradient((0.0, PanelBand.Lighter(0.15)), (1.0, PanelBand))));
        canvas.Fill(RoundedRect(13, 94, s - 13, 99, 0).Intersect(inner), Ink, opacity: 0.55);
        canvas.Fill(RoundedRect(13, 99, s - 13, 101, 0).Intersect(inner), PanelRim, opacity: 0.35);
        canvas.Fill(inner.Subtract(inner.Offset(0, 5)), Rgba.White, feather: 2, opacity: 0.45);
        canvas.Fill(inner.Subtract(inner.Offset(0, -6)), PanelBody.Darker(0.35), feather: 3, opacity: 0.8);
        return canvas;
    }

    private static Canvas HudPill()
    {
        var canvas = new Canvas(160, 80);
        var pill = RoundedRect(5, 4, 155, 74, 30);
        canvas.Fill(pill.Offset(0, 2), Rgba.Black, feather: 5, opacity: 0.35);
        canvas.Fill(pill, Rgba.FromBytes(20, 18, 52), opacity: 0.72);
        canvas.Fill(pill.Grow(-1.5).Outline(2.5), PanelRim, opacity: 0.8);
        return canvas;
    }

    private static Canvas Icon(Shape glyph)
    {
        var canvas = new Canvas(96, 96);
        canvas.Fill(glyph, Rgba.White, feather: 1.4);
        return canvas;
    }

    /// <summary>Each icon's glyph, centred on (48, 48) and kept within the middle 72 px.</summary>
    private static readonly (string Name, Shape Glyph)[] Icons =
    [
        ("sound_on", Speaker(0).Union(Arc(42, 48, 20, 6.5, -0.8, 0.8)).Union(Arc(42, 48, 34, 6.5, -0.8, 0.8))),
        ("sound_off", Speaker(-4).Union(Capsule(60, 38, 80, 58, 4)).Union(Capsule(80, 38, 60, 58, 4))),
        ("share", Circle(66, 26, 11).Union(Circle(28, 48, 11)).Union(Circle(66, 70, 11))
            .Union(Capsule(28, 48, 66, 26, 3.5)).Union(Capsule(28, 48, 66, 70, 3.5))),
        ("rate", Polygon(StarPoints(48, 51, 5, 35, 15)).Grow(2)),
        ("pause", RoundedRect(24, 16, 41, 80, 5).Union(RoundedRect(55, 16, 72, 80, 5))),
        ("play", Polygon((32, 20), (76, 48), (32, 76)).Grow(4)),
        ("home", Home()),
        ("restart", Restart()),
        ("next", Polygon((20, 24), (56, 48), (20, 72)).Grow(4).Union(RoundedRect(64, 20, 76, 76, 4))),
        ("back", Capsule(34, 48, 78, 48, 6.5).Union(Polygon((18, 48), (44, 24), (44, 72)).Grow(3))),
        ("lock", Lock()),
        ("close", Capsule(26, 26, 70, 70, 7).Union(Capsule(70, 26, 26, 70, 7))),
        ("settings", Gear()),
    ];

    private static Shape Speaker(double dx) =>
        RoundedRect(14, 37, 32, 59, 3).Union(Polygon((26, 37), (48, 18), (48, 78), (26, 59)).Grow(2)).Offset(dx, 0);

    /// <summary>A stroke along a circle from angle <paramref name="a0"/> to <paramref name="a1"/> (radians, y down), round at both ends.</summary>
    private static Shape Arc(double cx, double cy, double r, double width, double a0, double a1)
    {
        // The wedge is a fan polygon; 24 steps keep its sides straight well outside the stroke.
        const int steps = 24;
        var fan = new (double X, double Y)[steps + 2];
        fan[0] = (cx, cy);
        for (int k = 0; k <= steps; k++)
        {
            double a = a0 + (a1 - a0) * k / steps;
            fan[k + 1] = (cx + 2 * r * Math.Cos(a), cy + 2 * r * Math.Sin(a));
        }

        var stroke = Circle(cx, cy, r).Outline(width).Intersect(Polygon(fan));
        return stroke
            .Union(Circle(cx + r * Math.Cos(a0), cy + r * Math.Sin(a0), width / 2))
            .Union(Circle(cx + r * Math.Cos(a1), cy + r * Math.Sin(a1), width / 2));
    }

    private static Shape Home()
    {
        var roof = Polygon((48, 14), (84, 46), (12, 46)).Grow(2);
        var house = RoundedRect(22, 40, 74, 82, 4).Union(RoundedRect(62, 18, 72, 38, 2));
        return roof.Union(house).Subtract(RoundedRect(40, 58, 56, 92, 5));
    }

    /// <summary>A clockwise circular arrow with its gap and head at the top.</summary>
    private static Shape Restart()
    {
        const double cx = 48, cy = 50, r = 25;
        double a0 = -0.75, a1 = Math.PI * 1.38;
        var arc = Arc(cx, cy, r, 9, a0, a1);
        double px = cx + r * Math.Cos(a1), py = cy + r * Math.Sin(a1);
        double tx = -Math.Sin(a1), ty = Math.Cos(a1), nx = Math.Cos(a1), ny = Math.Sin(a1);
        var head = Polygon(
            (px + tx * 16, py + ty * 16),
            (px + nx * 13 - tx * 3, py + ny * 13 - ty * 3),
            (px - nx * 13 - tx * 3, py - ny * 13 - ty * 3)).Grow(1.5);
        return arc.Union(head);
    }

    private static Shape Lock()
    {
        var shackle = Circle(48, 38, 17).Outline(9).Intersect(RoundedRect(0, 0, 96, 40, 0))
            .Union(RoundedRect(26.5, 36, 35.5, 50, 0)).Union(RoundedRect(60.5, 36, 69.5, 50, 0));
        var keyhole = Circle(48, 59, 6.5).Union(Polygon((45, 61), (51, 61), (53.5, 73), (42.5, 73)));
        return shackle.Union(RoundedRect(18, 44, 78, 84, 9).Subtract(keyhole));
    }

    private static Shape Gear()
    {
        const double c = 48;
        Shape gear = Circle(c, c, 25);
        for (int k = 0; k < 8; k++)
        {
            double a = Math.PI * k / 4, ux = Math.Cos(a), uy = Math.Sin(a), vx = -uy, vy = ux;
            gear = gear.Union(Polygon(
                (c + 20 * ux - 9 * vx, c + 20 * uy - 9 * vy),
                (c + 33 * ux - 6 * vx, c + 33 * uy - 6 * vy),
                (c + 33 * ux + 6 * vx, c + 33 * uy + 6 * vy),
                (c + 20 * ux + 9 * vx, c + 20 * uy + 9 * vy)).Grow(1.5));
        }

        return gear.Subtract(Circle(c, c, 11));
    }

    /// <summary>A filled star is bright gold; an empty one is a dark slot with the same outline, so brightness alone tells them apart.</summary>
    private static Canvas Star(bool filled)
    {
        var canvas = new Canvas(64, 64);
        var star = Polygon(StarPoints(32, 34, 5, 27, 11.5)).Grow(1.5);
        canvas.Fill(star.Offset(0, 2), Rgba.Black, feather: 4, opacity: 0.35);
        canvas.Fill(star.Grow(3), Ink);
        if (filled)
        {
            canvas.Fill(star, Paints.Radial(26, 24, 36, new Gradient((0.0, Gold.Lighter(0.55)), (0.5, Gold), (1.0, GoldDeep))));
            canvas.Fill(Ellipse(25, 25, 6, 3.5, -0.6), Rgba.White, feather: 3, opacity: 0.7);
        }
        else
        {
            canvas.Fill(star, Rgba.FromBytes(48, 42, 96));
            canvas.Fill(star.Grow(-1.5).Outline(2), Rgba.FromBytes(150, 140, 210), opacity: 0.6);
        }

        return canvas;
    }

    private enum LevelLook { Locked, Unlocked, Current }

    /// <summary>A square tile 136 px across; locked is flat and grey, unlocked glossy blue, current glossy gold with a white ring and glow.</summary>
    private static Canvas LevelButton(LevelLook look)
    {
        const int s = 160;
        var canvas = new Canvas(s, s);
        var face = RoundedRect(14, 12, s - 14, s - 22, 30);
        var under = RoundedRect(14, 20, s - 14, s - 14, 30);
        var (top, bottom, baseColor) = look switch
        {
            LevelLook.Locked => (Rgba.FromBytes(132, 132, 150), Rgba.FromBytes(108, 108, 128), Rgba.FromBytes(70, 70, 90)),
            LevelLook.Unlocked => (CoolTop, CoolBottom, CoolBase),
            _ => (Rgba.FromBytes(255, 214, 96), Rgba.FromBytes(240, 130, 40), WarmBase),
        };

        if (look == LevelLook.Current)
        {
            canvas.Fill(face.Grow(3), Rgba.FromBytes(255, 244, 200), feather: 14, opacity: 0.9);
        }
        else
        {
            canvas.Fill(under.Offset(0, 3), Rgba.Black, feather: 8, opacity: 0.35);
        }

        canvas.Fill(under.Grow(2), Ink, opacity: 0.85);
        canvas.Fill(under, baseColor);
        canvas.Fill(face.Grow(2), Ink, opacity: 0.85);
        canvas.Fill(face, Paints.Linear(0, 12, 0, s - 22, new Gradient((0.0, top), (1.0, bottom))));

        if (look == LevelLook.Locked)
        {
            canvas.Fill(face.Grow(-4).Outline(2), Rgba.White, opacity: 0.18);
            return canvas;
        }

        canvas.Fill(face.Grow(-2).Subtract(face.Offset(0, 6)), Rgba.White, feather: 2, opacity: 0.75);
        canvas.Fill(RoundedRect(30, 22, s - 30, 56, 16), Rgba.White, feather: 8, opacity: 0.22);
        if (look == LevelLook.Current)
        {
            canvas.Fill(face.Grow(3).Outline(7), Rgba.White);
        }

        return canvas;
    }

    /// <summary>A friendly dusk gradient with a warm glow behind the title and soft tinted bubbles drifting up.</summary>
    private static Canvas MenuBackground()
    {
        const int w = 540, h = 960;
        var canvas = new Canvas(w, h);
        canvas.Fill(Paints.Linear(0, 0, 0, h, new Gradient(
            (0.0, Rgba.FromBytes(54, 62, 150)),
            (0.45, Rgba.FromBytes(110, 82, 178)),
            (1.0, Rgba.FromBytes(226, 128, 162)))));

        canvas.Fill(Circle(270, 250, 150), Rgba.FromBytes(255, 176, 214), feather: 360, opacity: 0.22);
        canvas.Fill(Circle(90, 1230, 430), Rgba.FromBytes(132, 70, 150), feather: 3, opacity: 0.5);
        canvas.Fill(Circle(520, 1300, 460), Rgba.FromBytes(92, 50, 124), feather: 3, opacity: 0.65);

        // The soft bubbles over it are menu_bubble, drawn drifting by the game.
        return canvas;
    }

    /// <summary>One soft bubble of the menus' backdrop, white (tinted in a bubble hue when drawn): a faint disc, a thin rim, a highlight.</summary>
    private static Canvas MenuBubble()
    {
        const int s = 128;
        const double c = s / 2.0, r = 60;
        var canvas = new Canvas(s, s);
        canvas.Fill(Circle(c, c, r), Rgba.White, feather: 2, opacity: 0.24);
        canvas.Fill(Circle(c, c, r - 2).Outline(3.2), Rgba.White, feather: 1.6, opacity: 0.5);
        canvas.Fill(Ellipse(c - r * 0.35, c - r * 0.4, r * 0.3, r * 0.17, -0.7), Rgba.White, feather: r * 0.12, opacity: 0.7);
        return canvas;
    }

    /// <summary>A soft white ring, brightest at radius 112, fading to nothing on both sides well inside the canvas.</summary>
    private static Canvas ReadyRing()
    {
        const int s = 320;
        const double c = s / 2.0, ring = 112, spread = 12, reach = 150;
        var canvas = new Canvas(s, s);
        canvas.Fill(Circle(c, c, reach), (x, y) =>
        {
            double dist = Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            double d = (dist - ring) / spread;
            double glow = Math.Max(Math.Exp(-d * d / 2), 0.25 * Math.Exp(-d * d / 10));
            return Rgba.White.WithAlpha(glow * Math.Clamp((reach - dist) / 12, 0, 1));
        }, feather: 0.5);
        return canvas;
    }
}

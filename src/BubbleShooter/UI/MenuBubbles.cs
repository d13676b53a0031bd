using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>
/// The soft bubbles over the menus' backdrop, rising slowly with a gentle sway and coming back
/// in from below once they leave at the top. Positions are logical screen pixels; nothing is
/// made per frame.
/// </summary>
public sealed class MenuBubbles : Component
{
    public const string SpritePath = "Sprites/UI/menu_bubble.png";

    // Where each starts, its radius and hue (the bubble colours, lightened), faint enough that white text stays readable.
    private static readonly (float X, float Y, float R, int Hue)[] Layout =
    [
        (70, 120, 38, 4), (470, 90, 24, 1), (440, 330, 52, 5), (100, 440, 28, 3), (320, 590, 18, 2),
        (480, 640, 34, 0), (60, 740, 22, 1), (240, 790, 40, 4), (400, 880, 16, 3), (150, 600, 12, 5),
    ];

    private static readonly ColorF[] Hues =
    [
        Light(232, 62, 70), Light(248, 140, 36), Light(250, 214, 60), Light(70, 186, 88), Light(52, 136, 238), Light(158, 78, 212),
    ];

    private SpriteRenderer[] bubbles = [];
    private float elapsed;

    /// <summary>Rise in logical pixels a second: small bubbles slower, as if farther away.</summary>
    public static float RiseSpeed(float radius) => 3f + (radius * 0.16f);

    public static MenuBubbles Create(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var sprite = engine.Resources.LoadSprite(SpritePath, engine.Camera.PixelsPerUnit * 2);
        MenuBubbles? drift = null;
        engine.Build("MenuBubbles", n =>
        {
            drift = n.AddComponent<MenuBubbles>();
            drift.bubbles = new SpriteRenderer[Layout.Length];
            for (int k = 0; k < Layout.Length; k++)
            {
                int index = k;
                engine.Build("MenuBubble", b =>
                {
                    var sr = b.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    sr.SortingLayerName = SortingLayers.Background;
                    sr.SortingOrder = 1;
                    sr.Color = Hues[Layout[index].Hue];
                    drift.bubbles[index] = sr;
                }, n);
            }
        });
        drift!.Place();
        return drift;
    }

    /// <summary>A bubble's centre on the screen after some seconds of drifting.</summary>
    public static Vector2 PositionAt(int index, float seconds)
    {
        var (x, y, r, _) = Layout[index];
        float span = Screen.Height + (2 * r);
        float risen = (y + r) - (RiseSpeed(r) * seconds);
        float wrapped = ((risen % span) + span) % span;
        float sway = 6f * MathF.Sin((seconds * 0.7f) + index);
        return new Vector2(x + sway, wrapped - r);
    }

    public int Count => bubbles.Length;

    protected override void Update()
    {
        elapsed += Engine.Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        var camera = Engine.Camera;
        for (int k = 0; k < bubbles.Length; k++)
        {
            var at = camera.ScreenToWorld(PositionAt(k, elapsed));
            var node = bubbles[k].Node.Transform;
            node.Position = new Vector3(at.X, at.Y, 0);
            // The bubble fills 60 of the sprite's 128 pixels from the centre (drawn at half size: 30 logical).
            float scale = Layout[k].R / 30f;
            node.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    private static ColorF Light(byte r, byte g, byte b)
    {
        var c = ColorF.FromBytes(r, g, b);
        return new ColorF(c.R + ((1 - c.R) * 0.45f), c.G + ((1 - c.G) * 0.45f), c.B + ((1 - c.B) * 0.45f));
    }
}

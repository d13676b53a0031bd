using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>
/// A short burst of paper bits over a panel: small coloured rectangles thrown up from a point,
/// falling and fading. The pieces are made once and reused, so a burst allocates nothing.
/// </summary>
public sealed class Confetti : Component
{
    public const int Pieces = 36;
    public const float Lifetime = 1.8f;
    private const float Gravity = 900f;

    private static readonly ColorF[] Colours =
    [
        new(1f, 0.82f, 0.25f), new(1f, 0.45f, 0.55f), new(0.45f, 0.85f, 1f),
        new(0.55f, 0.95f, 0.5f), new(0.85f, 0.6f, 1f), new(1f, 1f, 1f),
    ];

    private readonly UiRect[] rects = new UiRect[Pieces];
    private readonly UiImage[] images = new UiImage[Pieces];
    private readonly Vector2[] velocity = new Vector2[Pieces];
    private readonly Vector2[] position = new Vector2[Pieces];
    private Random random = new(7);
    private float age = Lifetime;

    /// <summary>Still flying.</summary>
    public bool IsPlaying => age < Lifetime;

    /// <summary>Makes the pieces under this node (a full-size child of the panel, drawn over it).</summary>
    public static Confetti Create(Node parent)
    {
        var layer = Ui.Node(parent, "Confetti");
        Ui.Stretch(layer);
        var confetti = layer.AddComponent<Confetti>();
        for (int k = 0; k < Pieces; k++)
        {
            var image = Ui.Image(layer, "Piece", null, Colours[k % Colours.Length]);
            confetti.images[k] = image;
            confetti.rects[k] = Ui.Anchor(image.Node, new Vector2(0.5f, 0), Vector2.Zero, k % 3 == 0 ? new Vector2(7, 12) : new Vector2(10, 6));
            image.Node.SetActive(false);
        }

        return confetti;
    }

    /// <summary>Throws the pieces up and out from a point (relative to the top centre of the layer); the seed picks the pattern.</summary>
    public void Burst(Vector2 from, int seed)
    {
        random = new Random(seed);
        age = 0;
        for (int k = 0; k < Pieces; k++)
        {
            float angle = (-90f + ((float)random.NextDouble() * 130f) - 65f) * (MathF.PI / 180f);
            float speed = 380f + ((float)random.NextDouble() * 420f);
            velocity[k] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            position[k] = from;
            rects[k].AnchoredPosition = from;
            images[k].Color = Colours[k % Colours.Length];
            images[k].Node.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (age >= Lifetime)
        {
            return;
        }

        float dt = Engine.Time.DeltaTime;
        age += dt;
        float alpha = Math.Clamp((Lifetime - age) / 0.5f, 0f, 1f);
        for (int k = 0; k < Pieces; k++)
        {
            // Paper flutters: the fall is braked toward a slow drift.
            velocity[k] = new Vector2(velocity[k].X * (1 - (1.2f * dt)), Math.Min(velocity[k].Y + (Gravity * dt), 260f));
            position[k] += velocity[k] * dt;
            rects[k].AnchoredPosition = position[k];
            var c = images[k].Color;
            images[k].Color = c with { A = alpha };
            if (age >= Lifetime)
            {
                images[k].Node.SetActive(false);
            }
        }
    }
}

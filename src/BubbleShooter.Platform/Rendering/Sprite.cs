using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>A picture to draw: a rectangle of a texture, its size in world units and its pivot.</summary>
public sealed class Sprite
{
    /// <summary>Sprites are authored at twice the logical screen's 100 pixels per world unit.</summary>
    public const float DefaultPixelsPerUnit = 200f;

    private readonly IBackend? backend;
    private Func<RgbaImage?>? decode;

    // Kept after the upload too: a backend that never decodes still lets the pixels be read.
    private Func<RgbaImage?>? source;
    private TextureHandle texture;
    private RgbaImage? image;

    public Sprite(string name, TextureHandle texture, RectF source, float pixelsPerUnit, Vector2 pivot)
    {
        Name = name;
        this.texture = texture;
        Source = source;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
    }

    private Sprite(string name, IBackend backend, int width, int height, Func<RgbaImage?> decode, float pixelsPerUnit, Vector2 pivot)
        : this(name, default, new RectF(0, 0, width, height), pixelsPerUnit, pivot)
    {
        this.backend = backend;
        this.decode = decode;
        source = decode;
        uploadPixels = () => Image;
    }

    // Made with the sprite: its first draw, which may come long after the scene loaded (a blink,
    // a sad face), allocates nothing.
    private readonly Func<RgbaImage?>? uploadPixels;

    public string Name { get; }

    /// <summary>The texture; a sprite made with <see cref="Deferred"/> decodes its file on the first ask.</summary>
    public TextureHandle Texture
    {
        get
        {
            if (decode != null)
            {
                Upload();
            }

            return texture;
        }
    }

    /// <summary>False until a deferred sprite's texture has been asked for.</summary>
    public bool IsLoaded => decode == null;

    /// <summary>Texture pixels, top-left origin.</summary>
    public RectF Source { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The point that sits on the node's position, as fractions from the bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>The image the sprite was made from, for pixel reads (decoded on demand for a deferred sprite).</summary>
    public RgbaImage? Image
    {
        get
        {
            if (image == null && source != null)
            {
                image = source();
                source = null;
            }

            return image;
        }
        init => image = value;
    }

    public static Sprite FromImage(Engine engine, RgbaImage image, string name, float pixelsPerUnit = DefaultPixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(image);
        var texture = engine.Backend.CreateTexture(image);
        return new Sprite(name, texture, new RectF(0, 0, image.Width, image.Height), pixelsPerUnit, new Vector2(pivotX, pivotY)) { Image = image };
    }

    /// <summary>
    /// A sprite of known size whose pixels are decoded only when it is first drawn (and never by
    /// a backend that shows nothing). A failed decode leaves a sprite that draws nothing.
    /// </summary>
    public static Sprite Deferred(Engine engine, string name, int width, int height, Func<RgbaImage?> decode, float pixelsPerUnit = DefaultPixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(decode);
        return new Sprite(name, engine.Backend, width, height, decode, pixelsPerUnit, new Vector2(pivotX, pivotY));
    }

    /// <summary>The same picture at another scale or pivot: this sprite's texture, its pixels read through this one.</summary>
    public Sprite Sharing(float pixelsPerUnit, Vector2 pivot) =>
        new(Name, Texture, Source, pixelsPerUnit, pivot) { source = () => Image };

    private void Upload()
    {
        decode = null;
        texture = backend!.CreateTexture((int)Source.Width, (int)Source.Height, uploadPixels!);
    }

    public override string ToString() => Name;
}

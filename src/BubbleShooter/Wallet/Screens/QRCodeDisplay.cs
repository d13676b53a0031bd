using System.Numerics;
using BubbleShooter.Platform;
using QRCoder;

namespace BubbleShooter.Wallet.Screens;

/// <summary>One opaque RGBA pixel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
}

/// <summary>Shows a text, in practice an address, as a QR code in an image control.</summary>
public sealed class QRCodeDisplay : Component
{
    public UiImage? QRImage;

    /// <summary>Width and height of the image in pixels; each is cut to a whole number.</summary>
    public Vector2 size = new(256, 256);

    private Sprite? shown;
    private Task<Color32[]?>? encoding;
    private int encodingWidth;
    private int encodingHeight;

    /// <summary>
    /// Makes a new QR image of the text and shows it: the symbol is encoded on a worker and shown
    /// by the first frame after it is ready. A text no QR code can hold changes nothing; a newer
    /// call or <see cref="Clear"/> wins over one still encoding.
    /// </summary>
    public void RenderQRCode(string address)
    {
        int width = (int)size.X;
        int height = (int)size.Y;
        if (width <= 0 || height <= 0 || QRImage == null)
        {
            return;
        }

        var log = Engine.Log;
        encodingWidth = width;
        encodingHeight = height;
        encoding = Task.Run(() =>
        {
            try
            {
                return Encode(address, width, height);
            }
            catch (WalletException e)
            {
                log.Warning($"No QR code: {e.Message}");
                return null;
            }
        });
    }

    /// <summary>True while a symbol is being encoded for the image.</summary>
    public bool IsEncoding => encoding != null;

    protected override void Update()
    {
        if (encoding is not { IsCompleted: true } done)
        {
            return;
        }

        encoding = null;
        if (done.IsCompletedSuccessfully && done.Result is { } pixels)
        {
            Show(ToSprite(pixels, encodingWidth, encodingHeight));
        }
    }

    /// <summary>Takes the image away (logged out).</summary>
    public void Clear()
    {
        encoding = null;
        if (QRImage != null)
        {
            QRImage.Sprite = null;
        }

        if (shown != null)
        {
            Engine.Backend.DestroyTexture(shown.Texture);
            shown = null;
        }
    }

    /// <summary>A new texture of <see cref="size"/> holding the symbol, or null when the text cannot be encoded.</summary>
    public Sprite? generateQR(string text)
    {
        int width = (int)size.X;
        int height = (int)size.Y;
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        try
        {
            return ToSprite(Encode(text, width, height), width, height);
        }
        catch (WalletException e)
        {
            Engine.Log.Warning($"No QR code: {e.Message}");
            return null;
        }
    }

    private void Show(Sprite sprite)
    {
        if (QRImage == null)
        {
            Engine.Backend.DestroyTexture(sprite.Texture);
            return;
        }

        var old = shown;
        QRImage.Sprite = sprite;
        shown = sprite;
        if (old != null)
        {
            Engine.Backend.DestroyTexture(old.Texture);
        }
    }

    // The pixels run bottom-up; the image stores its top row first.
    private Sprite ToSprite(Color32[] pixels, int width, int height)
    {
        var image = new RgbaImage(width, height);
        var bytes = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width;
            int to = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[from + x];
                int o = to + (x * 4);
                bytes[o] = p.R;
                bytes[o + 1] = p.G;
                bytes[o + 2] = p.B;
                bytes[o + 3] = p.A;
            }
        }

        return Sprite.FromImage(Engine, image, "qr");
    }

    /// <summary>
    /// The symbol of the text at error correction level L with a quiet zone of 4 modules,
    /// enlarged by the largest whole factor that fits and centred on white; the first pixel is the
    /// bottom-left one. Where even one pixel a module does not fit, the whole symbol is scaled
    /// down into the image rather than cropped. Throws <see cref="WalletException"/> for an empty
    /// text or one too long for any QR code.
    /// </summary>
    public static Color32[] Encode(string textForEncoding, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (string.IsNullOrEmpty(textForEncoding))
        {
            throw new WalletException("there is no text to encode");
        }

        List<System.Collections.BitArray> matrix;
        try
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.L);
            matrix = data.ModuleMatrix;
        }
        catch (QRCoder.Exceptions.DataTooLongException)
        {
            throw new WalletException("the text is too long for a QR code");
        }

        int modules = matrix.Count;
        var pixels = new Color32[width * height];
        Array.Fill(pixels, Color32.White);
        int factor = Math.Min(width, height) / modules;
        int side = factor >= 1 ? modules * factor : Math.Min(width, height);
        int left = (width - side) / 2;
        int top = (height - side) / 2;
        for (int py = 0; py < side; py++)
        {
            int row = (int)((long)py * modules / side);
            var bits = matrix[row];
            // Row py from the top of the symbol is image row (top + py), stored bottom-up.
            int outRow = height - 1 - (top + py);
            for (int px = 0; px < side; px++)
            {
                if (bits[(int)((long)px * modules / side)])
                {
                    pixels[(outRow * width) + left + px] = Color32.Black;
                }
            }
        }

        return pixels;
    }
}

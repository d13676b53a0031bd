using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// The window, GPU, speakers, keyboard and mouse through raylib. The game draws on a logical
/// 540×960 screen; that screen is rendered at twice its size into an off-screen target and shown
/// letterboxed in the real window, so sprites authored at 2× and text stay sharp.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    private const int TargetScale = 2;
    private const int TargetWidth = Screen.Width * TargetScale;
    private const int TargetHeight = Screen.Height * TargetScale;

    private readonly Action<string> info;
    private readonly InputState input = new();
    private readonly Dictionary<int, Texture2D> textures = [];
    private int nextTextureId = 1;

    // Two targets, so that a capture always reads the frame last shown, even in the middle of drawing.
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private int drawTarget;
    private bool anyFramePresented;
    private bool isOpen;

    /// <param name="info">Receives the backend's few information lines (no audio device, no system font).</param>
    public RaylibBackend(Action<string>? info = null)
    {
        this.info = info ?? (_ => { });
    }

    public bool IsHeadless => false;

    public bool CloseRequested => isOpen && WindowShouldClose();

    public InputState Input => input;

    public void Open(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (isOpen)
        {
            throw new InvalidOperationException("The window is already open.");
        }

        if (!X11Display.IsReachable())
        {
            throw new InvalidOperationException("Could not open a window: no X display is reachable (is DISPLAY set?).");
        }

        // raylib's information lines would mix with the game's own console output.
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window: no display or no OpenGL 3.3 driver.");
        }

        isOpen = true;
        FitWindowToMonitor(options.Width, options.Height);
        SetWindowMinSize(Screen.Width / 4, Screen.Height / 4);
        SetExitKey(KeyboardKey.Null); // Esc pauses the game, it must not close the window
        SetTargetFPS(options.TargetFps);

        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = LoadRenderTexture(TargetWidth, TargetHeight);
            SetTextureFilter(targets[i].Texture, TextureFilter.Bilinear);
        }

        LoadSystemFont();
        OpenAudio();
    }

    public float BeginFrame()
    {
        ReadInput();

        // A stall (window drag, breakpoint) must not become one giant step of game time.
        return Math.Clamp(GetFrameTime(), 0f, 0.1f);
    }

    public TextureHandle CreateTexture(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Texture2D texture;
        unsafe
        {
            fixed (byte* pixels = image.Pixels)
            {
                var raylibImage = new Image
                {
                    Data = pixels,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = LoadTextureFromImage(raylibImage);
            }
        }

        // Mipmaps keep sprites smooth when drawn below their authored size.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        int id = nextTextureId++;
        textures.Add(id, texture);
        return new TextureHandle(id, image.Width, image.Height);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (textures.Remove(texture.Id, out var t))
        {
            UnloadTexture(t);
        }
    }

    public void BeginDraw(ColorF clear)
    {
        BeginTextureMode(targets[drawTarget]);
        ClearBackground(ToColor(clear));

        // Straight alpha for colour, but coverage adds up for alpha, so the frame stays opaque
        // where it was cleared opaque (raylib's default blend would thin it under every sprite).
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void DrawTexture(TextureHandle texture, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
        {
            return;
        }

        // raylib ignores the sign of the destination size, so a mirrored sprite becomes a flipped
        // source drawn about the mirrored pivot.
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        if (screenSize.X < 0)
        {
            src.Width = -src.Width;
            screenSize.X = -screenSize.X;
            pivot01.X = 1f - pivot01.X;
        }

        if (screenSize.Y < 0)
        {
            src.Height = -src.Height;
            screenSize.Y = -screenSize.Y;
            pivot01.Y = 1f - pivot01.Y;
        }

        var size = screenSize * TargetScale;
        var dest = new Rectangle(screenPosition * TargetScale, size);
        Raylib.DrawTexturePro(t, src, dest, pivot01 * size, rotationDegrees, ToColor(tint));
    }

    public void DrawRectangle(RectF screenRect, ColorF color)
    {
        var r = new Rectangle(screenRect.X * TargetScale, screenRect.Y * TargetScale, screenRect.Width * TargetScale, screenRect.Height * TargetScale);
        DrawRectangleRec(r, ToColor(color));
    }

    public void EndDraw()
    {
        EndBlendMode();
        EndTextureMode();
        ref var shown = ref targets[drawTarget];

        // Bilinear filtering shrinks the frame cleanly down to half its size; below that it would
        // skip texels, and thin lines and small text would shimmer, so mipmaps take over.
        var viewport = Viewport();
        if (viewport.Height < TargetHeight / 2f)
        {
            GenTextureMipmaps(ref shown.Texture);
            SetTextureFilter(shown.Texture, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(shown.Texture, TextureFilter.Bilinear);
        }

        BeginDrawing();
        ClearBackground(Color.Black);

        // Render textures are stored bottom-up; the negative source height turns the frame upright.
        Raylib.DrawTexturePro(shown.Texture, new Rectangle(0, 0, TargetWidth, -TargetHeight), viewport, Vector2.Zero, 0f, Color.White);
        EndDrawing();

        anyFramePresented = true;
        drawTarget ^= 1;
    }

    public bool CaptureScreen(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!isOpen || !anyFramePresented)
        {
            return false;
        }

        var image = LoadImageFromTexture(targets[drawTarget ^ 1].Texture);
        try
        {
            if (!IsImageValid(image))
            {
                return false;
            }

            ImageFlipVertical(ref image);
            byte[] png;
            unsafe
            {
                int size = 0;
                byte* data;
                fixed (byte* ext = ".png\0"u8)
                {
                    data = ExportImageToMemory(image, (sbyte*)ext, &size);
                }

                if (data == null || size <= 0)
                {
                    return false;
                }

                png = new ReadOnlySpan<byte>(data, size).ToArray();
                MemFree(data);
            }

            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!isOpen)
        {
            return;
        }

        isOpen = false;
        CloseAudio();
        foreach (var t in textures.Values)
        {
            UnloadTexture(t);
        }

        textures.Clear();
        UnloadSystemFont();
        foreach (var target in targets)
        {
            UnloadRenderTexture(target);
        }

        CloseWindow();
    }

    private static Color ToColor(ColorF c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Where the logical screen lies in the window: as large as fits at 9:16, centred.</summary>
    private static Rectangle Viewport()
    {
        float width = GetScreenWidth();
        float height = GetScreenHeight();
        float scale = MathF.Min(width / Screen.Width, height / Screen.Height);
        float w = Screen.Width * scale;
        float h = Screen.Height * scale;
        return new Rectangle((width - w) / 2f, (height - h) / 2f, w, h);
    }

    // A 960 px tall window does not fit on a small laptop screen; shrink it, keeping 9:16.
    private static void FitWindowToMonitor(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        int monitorWidth = GetMonitorWidth(monitor);
        int monitorHeight = GetMonitorHeight(monitor);
        int limit = monitorHeight * 9 / 10;
        if (monitorHeight > 0 && height > limit)
        {
            width = width * limit / height;
            height = limit;
            SetWindowSize(width, height);
            var origin = GetMonitorPosition(monitor);
            SetWindowPosition((int)origin.X + ((monitorWidth - width) / 2), (int)origin.Y + ((monitorHeight - height) / 2));
        }
    }

    private void ReadInput()
    {
        input.ClearPressed();

        var viewport = Viewport();
        var mouse = GetMousePosition();
        input.MousePosition = new Vector2(
            (mouse.X - viewport.X) * Screen.Width / viewport.Width,
            (mouse.Y - viewport.Y) * Screen.Height / viewport.Height);
        input.MouseDown = IsMouseButtonDown(MouseButton.Left);
        input.MousePressed = IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased = IsMouseButtonReleased(MouseButton.Left);

        ReadKeys();

        Span<char> utf16 = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (Rune.TryCreate(c, out var rune))
            {
                int n = rune.EncodeToUtf16(utf16);
                for (int k = 0; k < n; k++)
                {
                    input.TypedChars.Add(utf16[k]);
                }
            }
        }
    }
}

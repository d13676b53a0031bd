using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// The window, GPU, speakers, keyboard and mouse through raylib. The game draws on a logical
/// 540×960 screen, letterboxed into the window and drawn straight at the window's own pixel
/// size; sprites are authored at twice the logical size so they stay sharp on large windows,
/// and text is rasterized at the size it is shown.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    /// <summary>Screenshots are the logical screen at twice its size, whatever the window.</summary>
    public const int CaptureScale = 2;

    // Below this many texels per pixel bilinear filtering skips texels and small copies shimmer.
    private const float MipmapMinification = 2.5f;

    private readonly Action<string> info;
    private readonly InputState input = new();
    private readonly Dictionary<int, TextureEntry> textures = [];
    private int nextTextureId = 1;

    // The frame is kept as a list of calls, so that a capture can draw it again at its own size.
    private List<DrawCall> recording = new(512);
    private List<DrawCall> lastFrame = new(512);
    private View view = new(Vector2.Zero, 1f);
    private ColorF clearOfRecording;
    private ColorF lastClear;
    private bool anyFramePresented;
    private bool isOpen;

    private double frameSeconds;
    private long frameStarted;

    // Clicks raylib loses (press and release within one poll), found from the X server's raw
    // events or, on Windows, from the window's own messages.
    private IRawButtons? rawButtons;
    private readonly QuickClicks lostLeftClicks = new();
    private readonly QuickClicks lostRightClicks = new();
    private long inputFrame;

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

        using var display = X11Display.Reach() ?? throw new InvalidOperationException("Could not open a window: no X display is reachable (is DISPLAY set?).");

        // raylib's information lines would mix with the game's own console output; its warnings
        // and errors go to the game's log.
        SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibMessages.SendTo(info);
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
        if (options.Icon is { } icon)
        {
            SetIcon(icon);
        }

        FitWindowToMonitor(options.Width, options.Height);
        SetWindowMinSize(Screen.Width / 4, Screen.Height / 4);
        SetExitKey(KeyboardKey.Null); // Esc pauses the game, it must not close the window

        // The frame cap waits at the start of the next frame rather than inside raylib's
        // EndDrawing, so that the time spent drawing and presenting can be told apart from it.
        SetTargetFPS(0);
        frameSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0;
        frameStarted = Stopwatch.GetTimestamp();

        FindSystemFont();

        // The first call that gives a font back costs the runtime 40 B on the calling thread; paid
        // here, not in the first frame of play that drops an unused text size. raylib takes an
        // empty font as nothing to free.
        UnloadFont(default);
        OpenAudio();
    }

    private static unsafe void SetIcon(RgbaImage icon)
    {
        // raylib copies the pixels into the window system's icon, so they are only borrowed here.
        fixed (byte* pixels = icon.Pixels)
        {
            SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    public float BeginFrame()
    {
        if (frameSeconds > 0)
        {
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStarted).TotalSeconds;
            if (left > 0)
            {
                WaitTime(left);
            }
        }

        long now = Stopwatch.GetTimestamp();
        double elapsed = Stopwatch.GetElapsedTime(frameStarted, now).TotalSeconds;
        frameStarted = now;
        ReadInput();

        // A stall (window drag, breakpoint) must not become one giant step of game time.
        return Math.Clamp((float)elapsed, 0f, 0.1f);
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

        SetTextureFilter(texture, TextureFilter.Bilinear);
        int id = nextTextureId++;
        textures.Add(id, new TextureEntry(texture));
        return new TextureHandle(id, image.Width, image.Height);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (textures.Remove(texture.Id, out var t))
        {
            t.Unload();
        }
    }

    public void BeginDraw(ColorF clear)
    {
        recording.Clear();
        clearOfRecording = clear;

        var viewport = Viewport();
        view = new View(new Vector2(viewport.X, viewport.Y), viewport.Width / Screen.Width);
        BeginDrawing();
        bool letterboxed = viewport.Width < GetScreenWidth() - 1 || viewport.Height < GetScreenHeight() - 1;
        ClearBackground(letterboxed ? Color.Black : ToColor(clear));
        BeginFrameArea(viewport, letterboxed ? clear : null);
        frameScissor = viewport;
        clipping = false;
        BeginScissorMode((int)MathF.Round(viewport.X), (int)MathF.Round(viewport.Y), (int)MathF.Round(viewport.Width), (int)MathF.Round(viewport.Height));
    }

    public void DrawTexture(TextureHandle texture, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint)
    {
        recording.Add(new DrawCall(DrawKind.Texture, texture.Id, source, screenPosition, screenSize, pivot01, rotationDegrees, tint, null));
        DrawTextureNow(texture.Id, source, screenPosition, screenSize, pivot01, rotationDegrees, tint);
    }

    public void DrawRectangle(RectF screenRect, ColorF color)
    {
        recording.Add(new DrawCall(DrawKind.Rectangle, 0, screenRect, default, default, default, 0, color, null));
        DrawRectangleNow(screenRect, color);
    }

    public void EndDraw()
    {
        EndScissorMode();
        EndBlendMode();
        EndDrawing();
        (recording, lastFrame) = (lastFrame, recording);
        EndRecordedChars();
        lastClear = clearOfRecording;
        anyFramePresented = true;
        EndFontFrame();
    }

    // The logical screen's area, cleared to the scene's colour, with the blending every frame uses.
    private static void BeginFrameArea(Rectangle area, ColorF? clear)
    {
        if (clear is { } c)
        {
            DrawRectangleRec(area, ToColor(c));
        }

        // Straight alpha for colour, but coverage adds up for alpha, so the frame stays opaque
        // where it was cleared opaque (raylib's default blend would thin it under every sprite).
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawTextureNow(int textureId, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(textures, textureId);
        if (Unsafe.IsNullRef(ref entry))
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

        var size = screenSize * view.Scale;
        var texture = entry.Texture;
        if (MathF.Max(MathF.Abs(src.Width) / size.X, MathF.Abs(src.Height) / size.Y) > MipmapMinification)
        {
            texture = SmallCopy(ref entry);
        }

        var dest = new Rectangle(view.Origin + (screenPosition * view.Scale), size);
        Raylib.DrawTexturePro(texture, src, dest, pivot01 * size, rotationDegrees, ToColor(tint));
    }

    // A mipmapped twin, made the first time a texture is drawn far below its size; the ordinary
    // copy stays plain bilinear, which is cheaper to sample at the sizes sprites are meant for.
    private static Texture2D SmallCopy(ref TextureEntry entry)
    {
        if (entry.Mipmapped.Id == 0)
        {
            var image = LoadImageFromTexture(entry.Texture);
            // Built on the CPU: a software GL driver spends ~100 ms on its first glGenerateMipmap.
            ImageMipmaps(ref image);
            entry.Mipmapped = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(entry.Mipmapped, TextureFilter.Trilinear);
        }

        return entry.Mipmapped;
    }

    private void DrawRectangleNow(RectF screenRect, ColorF color)
    {
        var r = new Rectangle(view.Origin.X + (screenRect.X * view.Scale), view.Origin.Y + (screenRect.Y * view.Scale), screenRect.Width * view.Scale, screenRect.Height * view.Scale);
        DrawRectangleRec(r, ToColor(color));
    }

    /// <summary>Saves the last presented frame, drawn again at <see cref="CaptureScale"/> times the logical screen.</summary>
    public bool CaptureScreen(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!isOpen || !anyFramePresented)
        {
            return false;
        }

        byte[]? png = RenderLastFrame(Screen.Width * CaptureScale, Screen.Height * CaptureScale);
        if (png == null)
        {
            return false;
        }

        try
        {
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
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
            t.Unload();
        }

        textures.Clear();
        UnloadFonts();
        rawButtons?.Dispose();
        rawButtons = null;
        CloseWindow();
    }

    // The only off-screen render: the last frame's calls replayed into a target of the asked size.
    private unsafe byte[]? RenderLastFrame(int width, int height)
    {
        var target = LoadRenderTexture(width, height);
        var windowView = view;
        var windowScissor = frameScissor;
        try
        {
            view = new View(Vector2.Zero, width / (float)Screen.Width);
            frameScissor = null;
            clipping = false;
            BeginTextureMode(target);
            ClearBackground(ToColor(lastClear));
            BeginFrameArea(new Rectangle(0, 0, width, height), null);
            Replay(lastFrame);
            EndClipNow();
            EndBlendMode();
            EndTextureMode();
        }
        finally
        {
            view = windowView;
            frameScissor = windowScissor;
        }

        var image = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        try
        {
            if (!IsImageValid(image))
            {
                return null;
            }

            // Render textures are stored bottom-up.
            ImageFlipVertical(ref image);
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
            {
                data = ExportImageToMemory(image, (sbyte*)ext, &size);
            }

            if (data == null || size <= 0)
            {
                return null;
            }

            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            MemFree(data);
            return png;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private void Replay(List<DrawCall> calls)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    DrawTextureNow(c.TextureId, c.Rect, c.Position, c.Size, c.Pivot, c.Rotation, c.Color);
                    break;
                case DrawKind.Rectangle:
                    DrawRectangleNow(c.Rect, c.Color);
                    break;
                case DrawKind.Text:
                    DrawTextNow(RecordedText(c), c.Position, c.Size.X, c.Color, (TextFace)c.TextureId, loadAnySize: true);
                    break;
                case DrawKind.ClipBegin:
                    BeginClipNow(c.Rect);
                    break;
                case DrawKind.ClipEnd:
                    EndClipNow();
                    break;
            }
        }
    }

    private static Color ToColor(ColorF c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Where the logical screen lies in the window: as large as fits at 9:16, centred on whole pixels.</summary>
    private static Rectangle Viewport()
    {
        float width = GetScreenWidth();
        float height = GetScreenHeight();
        float scale = MathF.Min(width / Screen.Width, height / Screen.Height);
        float w = Screen.Width * scale;
        float h = Screen.Height * scale;
        return new Rectangle(MathF.Floor((width - w) / 2f), MathF.Floor((height - h) / 2f), w, h);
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

    private void ReadLostClicks()
    {
        // The second view is set up once the first frame is out: start-up does not wait on it.
        long frame = ++inputFrame;
        if (frame == 2)
        {
            rawButtons = OperatingSystem.IsWindows() ? WindowsButtons.Open(GetWindowHandleAddress(), info) : RawButtons.Open(info);
        }

        if (rawButtons == null)
        {
            return;
        }

        var (left, right) = rawButtons.ReadReleases();

        // Releases elsewhere on the screen are another window's clicks.
        if (IsCursorOnScreen())
        {
            for (int k = 0; k < left; k++)
            {
                lostLeftClicks.Released(frame);
            }

            for (int k = 0; k < right; k++)
            {
                lostRightClicks.Released(frame);
            }
        }

        if (lostLeftClicks.Settle(frame, input.MouseReleased))
        {
            input.MousePressed = true;
            input.MouseReleased = true;
        }

        if (lostRightClicks.Settle(frame, input.SecondaryReleased))
        {
            input.SecondaryReleased = true;
        }
    }

    private static unsafe nint GetWindowHandleAddress() => (nint)GetWindowHandle();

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
        input.SecondaryDown = IsMouseButtonDown(MouseButton.Right);
        input.SecondaryReleased = IsMouseButtonReleased(MouseButton.Right);
        ReadLostClicks();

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

/// <summary>Where the logical screen lands in the current target: its top-left corner and pixels per logical pixel.</summary>
internal readonly record struct View(Vector2 Origin, float Scale);

internal enum DrawKind : byte
{
    Texture,
    Rectangle,
    Text,
    ClipBegin,
    ClipEnd,
}

/// <summary>One drawing call of a frame, in logical coordinates (a text keeps its size in Size.X).</summary>
internal readonly record struct DrawCall(DrawKind Kind, int TextureId, RectF Rect, Vector2 Position, Vector2 Size, Vector2 Pivot, float Rotation, ColorF Color, string? Text, int CharStart = 0, int CharCount = 0);

internal struct TextureEntry(Texture2D texture)
{
    public Texture2D Texture = texture;
    public Texture2D Mipmapped;

    public readonly void Unload()
    {
        UnloadTexture(Texture);
        if (Mipmapped.Id != 0)
        {
            UnloadTexture(Mipmapped);
        }
    }
}

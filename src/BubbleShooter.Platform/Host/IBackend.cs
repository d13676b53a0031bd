using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// What the engine needs from a screen, speakers and the OS. Everything is in logical screen
/// pixels (<see cref="Screen.Width"/> × <see cref="Screen.Height"/>, origin top-left, y down);
/// a windowed backend letterboxes that area into its real window.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True when nothing is shown or heard (tests, benchmarks, --headless).</summary>
    bool IsHeadless { get; }

    /// <summary>Opens the window (or nothing, headless). Called once before the first frame.</summary>
    void Open(BackendOptions options);

    /// <summary>One line for the log: the window and its pixels, the GPU driver, the sound device (after <see cref="Open"/>).</summary>
    string Describe();

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts a frame: polls the OS and returns the real seconds since the last frame.</summary>
    float BeginFrame();

    /// <summary>The pointer and keyboard state as of <see cref="BeginFrame"/>.</summary>
    InputState Input { get; }

    TextureHandle CreateTexture(RgbaImage image);

    /// <summary>A texture of the given size whose pixels are asked for only by a backend that shows them.</summary>
    TextureHandle CreateTexture(int width, int height, Func<RgbaImage?> pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return pixels() is { } image ? CreateTexture(image) : default;
    }
    void DestroyTexture(TextureHandle texture);

    /// <summary>Starts drawing the frame, clearing to the given colour.</summary>
    void BeginDraw(ColorF clear);

    /// <summary>
    /// Draws the source rectangle (texture pixels, top-left origin; a negative width or height
    /// mirrors it) scaled to screenSize, so that its pivot — fractions of the drawn rectangle
    /// measured from its top-left corner — lands on screenPosition, turned clockwise on screen
    /// by rotationDegrees about the pivot.
    /// </summary>
    void DrawTexture(TextureHandle texture, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint);

    void DrawRectangle(RectF screenRect, ColorF color);

    /// <summary>Draws text with its top-left corner at the screen point, fontSize in logical pixels.</summary>
    void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color);

    Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// Draws text in a face: the display face with a dark outline and a soft drop shadow, so it
    /// reads over any art. A backend with one face draws them all in it.
    /// </summary>
    void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color, TextFace face) => DrawText(text, screenPosition, fontSize, color);

    Vector2 MeasureText(string text, float fontSize, TextFace face) => MeasureText(text, fontSize);

    /// <summary>
    /// Draws one line from a buffer the caller owns (a label's own characters), so a number that
    /// changes during play is shown without a string. A backend that takes only strings makes one.
    /// </summary>
    void DrawText(ReadOnlySpan<char> line, Vector2 screenPosition, float fontSize, ColorF color, TextFace face) =>
        DrawText(new string(line), screenPosition, fontSize, color, face);

    Vector2 MeasureText(ReadOnlySpan<char> line, float fontSize, TextFace face) => MeasureText(new string(line), fontSize, face);

    /// <summary>Whether the body face has a picture for this character (a backend that draws nothing: every one).</summary>
    bool CanDraw(char c) => true;

    /// <summary>Whether the letter shows as itself; a letter outside the basic plane is asked as a whole, not by its halves.</summary>
    bool CanDraw(System.Text.Rune letter)
    {
        Span<char> halves = stackalloc char[2];
        int n = letter.EncodeToUtf16(halves);
        return CanDraw(halves[0]) && (n == 1 || CanDraw(halves[1]));
    }

    /// <summary>Gives the display face its font file (TrueType or OpenType, by its extension); rasterized when first drawn.</summary>
    void SetDisplayFont(byte[] file, string fileType)
    {
    }

    /// <summary>
    /// The body face's file for a backend that found none of its own; read only then. Its letters of
    /// other scripts are rasterized when first typed.
    /// </summary>
    void OfferBodyFont(Func<byte[]?> read)
    {
    }

    /// <summary>
    /// A face for letters the body face lacks (CJK, emoji), tried in the order offered; read only
    /// when such a letter is first typed.
    /// </summary>
    void OfferFallbackFont(Func<byte[]?> read)
    {
    }

    /// <summary>Presents the frame (waiting for vertical sync where there is one).</summary>
    void EndDraw();

    /// <summary>Saves the last presented frame as a PNG file. Returns false when there is nothing to capture.</summary>
    bool CaptureScreen(string path);

    /// <summary>Loads a sound file. Streamed clips are meant for long looping music.</summary>
    SoundHandle LoadSound(string path, bool streamed);

    /// <summary>Length of a loaded clip in seconds.</summary>
    float GetSoundLength(SoundHandle sound);

    /// <summary>A voice plays one clip at a time; several voices may play the same clip at once.</summary>
    VoiceHandle CreateVoice(SoundHandle sound);
    void DestroyVoice(VoiceHandle voice);
    void PlayVoice(VoiceHandle voice, bool loop);
    void StopVoice(VoiceHandle voice);
    void PauseVoice(VoiceHandle voice);
    void ResumeVoice(VoiceHandle voice);

    /// <summary>Final volume 0..1 (the engine has already applied mute and the listener volume).</summary>
    void SetVoiceVolume(VoiceHandle voice, float volume);
    bool IsVoicePlaying(VoiceHandle voice);

    /// <summary>Called once per frame so that streamed voices keep playing.</summary>
    void UpdateAudio();

    /// <summary>The system clipboard's text ("" when it holds none).</summary>
    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Opens a web address with the OS's opener (only http and https addresses); false when none could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Limits drawing to a screen rectangle until <see cref="EndClip"/>; clips do not nest.</summary>
    void BeginClip(RectF screenRect);

    void EndClip();

    bool IsFullscreen { get; }

    void ToggleFullscreen();
}

/// <summary>The body face is plain and readable; the display face is the game's own, for titles, buttons and scores.</summary>
public enum TextFace
{
    Body,
    Display,
}

public readonly record struct TextureHandle(int Id, int Width, int Height);

public readonly record struct SoundHandle(int Id);

public readonly record struct VoiceHandle(int Id);

public sealed record BackendOptions(string Title, int Width, int Height, int TargetFps, bool Resizable, bool VSync, RgbaImage? Icon = null);

/// <summary>Keyboard keys the game reads.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    F1,
    F2,
    Shift,
    Control,
    Delete,
    Home,
    End,
    A,
    C,
    V,
    F3,
    F11,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    S,
    O,
    W,
    D,
    Q,
    E,
    F,
    I,
    J,
    K,
    L,
}

/// <summary>
/// The pointer and keyboard as the backend saw them this frame. Mouse coordinates are logical
/// screen pixels; they may lie outside the logical screen (in the letterbox bars).
/// </summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysRepeated = new bool[Enum.GetValues<Key>().Length];

    public Vector2 MousePosition { get; set; }
    public bool MouseDown { get; set; }
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }

    /// <summary>The secondary (right) button: held, and let go this frame.</summary>
    public bool SecondaryDown { get; set; }

    public bool SecondaryReleased { get; set; }

    /// <summary>Wheel notches turned since the last frame, + = away from the user (scroll up).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Characters typed since the last frame, for text fields.</summary>
    public List<char> TypedChars { get; } = new(8);

    public bool IsKeyDown(Key key) => keysDown[(int)key];

    public bool IsKeyPressed(Key key) => keysPressed[(int)key];

    /// <summary>The OS repeated a held key this frame (text fields act on these as on presses).</summary>
    public bool IsKeyRepeated(Key key) => keysRepeated[(int)key];

    public void SetKey(Key key, bool down, bool pressed) => SetKey(key, down, pressed, repeated: false);

    public void SetKey(Key key, bool down, bool pressed, bool repeated)
    {
        keysDown[(int)key] = down;
        keysPressed[(int)key] = pressed;
        keysRepeated[(int)key] = repeated;
    }

    /// <summary>
    /// Adds a newer poll to this one: held states and the pointer become the newer ones, presses,
    /// releases, wheel turns and typed characters add up until a step reads and clears them.
    /// </summary>
    public void MergeFrom(InputState newer)
    {
        ArgumentNullException.ThrowIfNull(newer);
        MousePosition = newer.MousePosition;
        MouseDown = newer.MouseDown;
        MousePressed |= newer.MousePressed;
        MouseReleased |= newer.MouseReleased;
        SecondaryDown = newer.SecondaryDown;
        SecondaryReleased |= newer.SecondaryReleased;
        MouseWheel += newer.MouseWheel;
        for (int k = 0; k < newer.TypedChars.Count && TypedChars.Count < 16384; k++)
        {
            TypedChars.Add(newer.TypedChars[k]);
        }

        for (int k = 0; k < keysDown.Length; k++)
        {
            keysDown[k] = newer.keysDown[k];
            keysPressed[k] |= newer.keysPressed[k];
            keysRepeated[k] |= newer.keysRepeated[k];
        }
    }

    public void ClearPressed()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysRepeated);
        MousePressed = false;
        MouseReleased = false;
        SecondaryReleased = false;
        MouseWheel = 0;
        TypedChars.Clear();
    }
}

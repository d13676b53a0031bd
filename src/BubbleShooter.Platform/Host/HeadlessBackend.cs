using System.Numerics;

namespace BubbleShooter.Platform;

/// <summary>
/// A backend with no window and no speakers: a fixed clock, input set by the caller, and a
/// record of every sound asked for. Used by tests, benchmarks and --headless.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    // The name a played sound is recorded under is worked out once, at load: playing allocates nothing.
    private readonly Dictionary<int, (string Path, float Length, string Name)> sounds = [];
    private readonly Dictionary<int, Voice> voices = new(256);

    // Voices made ready at the start and reused: a sound source's first play makes no garbage.
    private readonly Stack<Voice> spareVoices = new(Enumerable.Range(0, 64).Select(_ => new Voice()));
    private int nextId = 1;

    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public InputState Input { get; } = new();

    /// <summary>The duration every frame is said to last.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>The latest clips started, in order, with the frame each started in (a long run keeps only the last ones).</summary>
    public SoundRecord PlayedSounds { get; } = new();

    public long Frame { get; private set; }
    public int TexturesCreated { get; private set; }
    public int DrawCallsLastFrame { get; private set; }
    private int drawCalls;

    public void Open(BackendOptions options)
    {
    }

    public string Describe() => "headless (no window, no audio device, fixed " + (1 / FrameSeconds).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " frames a second)";

    public float BeginFrame()
    {
        Frame++;
        return FrameSeconds;
    }

    public TextureHandle CreateTexture(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        TexturesCreated++;
        return new TextureHandle(nextId++, image.Width, image.Height);
    }

    // Nothing is shown, so nothing is decoded.
    public TextureHandle CreateTexture(int width, int height, Func<RgbaImage?> pixels)
    {
        TexturesCreated++;
        return new TextureHandle(nextId++, width, height);
    }

    public void DestroyTexture(TextureHandle texture)
    {
    }

    public void BeginDraw(ColorF clear)
    {
        drawCalls = 0;
        TextsDrawn.Clear();
        TextSizesDrawn.Clear();
        TextPositionsDrawn.Clear();
        TexturesDrawn.Clear();
        DisplayTextsDrawn.Clear();
    }

    /// <summary>Of those, the texts drawn in the display face.</summary>
    public DrawnTexts DisplayTextsDrawn { get; } = new();

    public void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color, TextFace face)
    {
        DrawText(text, screenPosition, fontSize, color);
        if (face == TextFace.Display && DisplayTextsDrawn.Count < 4096)
        {
            DisplayTextsDrawn.Add(text);
        }
    }

    public void DrawText(ReadOnlySpan<char> line, Vector2 screenPosition, float fontSize, ColorF color, TextFace face)
    {
        drawCalls++;
        if (TextsDrawn.Count < 4096)
        {
            TextsDrawn.Add(line);
            TextSizesDrawn.Add(fontSize);
            TextPositionsDrawn.Add(screenPosition);
        }

        if (face == TextFace.Display && DisplayTextsDrawn.Count < 4096)
        {
            DisplayTextsDrawn.Add(line);
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> line, float fontSize, TextFace face) => new(line.Length * fontSize * 0.55f, fontSize);

    /// <summary>The texts drawn so far this frame, in draw order.</summary>
    public DrawnTexts TextsDrawn { get; } = new();

    /// <summary>The font size of each of <see cref="TextsDrawn"/>.</summary>
    public List<float> TextSizesDrawn { get; } = new(64);

    /// <summary>Where each of <see cref="TextsDrawn"/> was drawn (its top-left corner).</summary>
    public List<Vector2> TextPositionsDrawn { get; } = new(64);

    /// <summary>The textures drawn so far this frame: which, the source texels and the screen rectangle (unturned).</summary>
    public List<(TextureHandle Texture, RectF Source, RectF Screen)> TexturesDrawn { get; } = new(256);

    public void DrawTexture(TextureHandle texture, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint)
    {
        drawCalls++;
        if (TexturesDrawn.Count < 4096)
        {
            var at = screenPosition - (pivot01 * screenSize);
            TexturesDrawn.Add((texture, source, new RectF(at.X, at.Y, screenSize.X, screenSize.Y)));
        }
    }

    public void DrawRectangle(RectF screenRect, ColorF color) => drawCalls++;

    public void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color)
    {
        drawCalls++;
        if (TextsDrawn.Count < 4096)
        {
            TextsDrawn.Add(text);
            TextSizesDrawn.Add(fontSize);
            TextPositionsDrawn.Add(screenPosition);
        }
    }

    // A fixed-pitch estimate keeps layout deterministic without a font.
    public Vector2 MeasureText(string text, float fontSize) => new((text?.Length ?? 0) * fontSize * 0.55f, fontSize);

    public void EndDraw()
    {
        DrawCallsLastFrame = drawCalls;
        Input.ClearPressed();
    }

    public bool CaptureScreen(string path) => false;

    public SoundHandle LoadSound(string path, bool streamed)
    {
        int id = nextId++;
        sounds[id] = (path, WavLength(path), Path.GetFileNameWithoutExtension(path));
        return new SoundHandle(id);
    }

    public float GetSoundLength(SoundHandle sound) => sounds.TryGetValue(sound.Id, out var s) ? s.Length : 0;

    public VoiceHandle CreateVoice(SoundHandle sound)
    {
        int id = nextId++;
        var v = spareVoices.TryPop(out var spare) ? spare : new Voice();
        v.Sound = sound.Id;
        voices[id] = v;
        return new VoiceHandle(id);
    }

    public void DestroyVoice(VoiceHandle voice)
    {
        if (voices.Remove(voice.Id, out var v))
        {
            v.Reset();
            spareVoices.Push(v);
        }
    }

    public void PlayVoice(VoiceHandle voice, bool loop)
    {
        if (!voices.TryGetValue(voice.Id, out var v))
        {
            return;
        }

        v.Playing = true;
        v.Paused = false;
        v.Loop = loop;
        var name = sounds.TryGetValue(v.Sound, out var s) ? s.Name : "?";
        PlayedSounds.Add(new PlayedSound(name, Frame, v.Volume, voice));
    }

    public void StopVoice(VoiceHandle voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.Playing = false;
            v.Paused = false;
        }
    }

    public void PauseVoice(VoiceHandle voice)
    {
        if (voices.TryGetValue(voice.Id, out var v) && v.Playing)
        {
            v.Paused = true;
        }
    }

    public void ResumeVoice(VoiceHandle voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.Paused = false;
        }
    }

    public void SetVoiceVolume(VoiceHandle voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = volume;
        }
    }

    public bool IsVoicePlaying(VoiceHandle voice) => voices.TryGetValue(voice.Id, out var v) && v.Playing && !v.Paused;

    /// <summary>Ends voices whose clip has run out (looping ones go on).</summary>
    public void UpdateAudio()
    {
        foreach (var v in voices.Values)
        {
            if (v.Playing && !v.Paused && !v.Loop && sounds.TryGetValue(v.Sound, out var s))
            {
                v.PlayedSeconds += FrameSeconds;
                if (v.PlayedSeconds >= s.Length)
                {
                    v.Playing = false;
                    v.PlayedSeconds = 0;
                }
            }
        }
    }

    /// <summary>The in-memory clipboard; tests read and set it.</summary>
    public string ClipboardText { get; set; } = "";

    /// <summary>Every address the game asked to open, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>The rectangle drawing is limited to now, if any.</summary>
    public RectF? CurrentClip { get; private set; }

    public bool IsFullscreen { get; private set; }

    public string GetClipboardText() => ClipboardText;

    public void SetClipboardText(string text) => ClipboardText = text ?? "";

    /// <summary>Characters the pretend font has no picture for (none unless a test says so).</summary>
    public Func<char, bool>? Undrawable { get; set; }

    public bool CanDraw(char c) => Undrawable?.Invoke(c) != true;

    /// <summary>Whether the pretend OS has a link opener (a machine without a browser: false).</summary>
    public bool CanOpenUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!CanOpenUrls)
        {
            return false;
        }

        OpenedUrls.Add(url ?? "");
        return true;
    }

    public void BeginClip(RectF screenRect) => CurrentClip = screenRect;

    public void EndClip() => CurrentClip = null;

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public void Dispose()
    {
        voices.Clear();
        sounds.Clear();
    }

    /// <summary>Length of a PCM WAV file from its header, 0 when it is not one.</summary>
    internal static float WavLength(string path)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (new string(reader.ReadChars(4)) != "RIFF")
            {
                return 0;
            }

            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
            {
                return 0;
            }

            int byteRate = 0;
            while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
            {
                var id = new string(reader.ReadChars(4));
                int size = reader.ReadInt32();
                if (id == "fmt ")
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    reader.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? (float)size / byteRate : 0;
                }
                else
                {
                    reader.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return 0;
        }

        return 0;
    }

    private sealed class Voice
    {
        public int Sound;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume = 1;
        public float PlayedSeconds;

        public void Reset()
        {
            Playing = Paused = Loop = false;
            Volume = 1;
            PlayedSeconds = 0;
        }
    }
}

/// <summary>
/// The texts of one frame, in draw order. A text drawn from a label's own characters is copied
/// into a buffer kept from frame to frame, and becomes a string only when it is read.
/// </summary>
public sealed class DrawnTexts : IReadOnlyList<string>
{
    private readonly List<(string? Text, int Start, int Length)> drawn = new(64);
    private char[] copied = new char[1024];
    private int used;

    public int Count => drawn.Count;

    public string this[int index]
    {
        get
        {
            var (text, start, length) = drawn[index];
            return text ?? new string(copied, start, length);
        }
    }

    public void Add(string text) => drawn.Add((text, 0, text.Length));

    public void Add(ReadOnlySpan<char> line)
    {
        if (used + line.Length > copied.Length)
        {
            Array.Resize(ref copied, Math.Max(copied.Length * 2, used + line.Length));
        }

        line.CopyTo(copied.AsSpan(used));
        drawn.Add((null, used, line.Length));
        used += line.Length;
    }

    public void Clear()
    {
        drawn.Clear();
        used = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int k = 0; k < drawn.Count; k++)
        {
            yield return this[k];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A clip the headless backend was asked to play.</summary>
public readonly record struct PlayedSound(string Name, long Frame, float Volume, VoiceHandle Voice);

/// <summary>The last <see cref="Capacity"/> sounds played, oldest first, and how many were played in all.</summary>
public sealed class SoundRecord : IReadOnlyList<PlayedSound>
{
    public const int Capacity = 256;

    private readonly PlayedSound[] ring = new PlayedSound[Capacity];
    private int start;

    public int Count { get; private set; }

    /// <summary>Every sound played since the start or the last <see cref="Clear"/>, also those no longer kept.</summary>
    public long Total { get; private set; }

    public PlayedSound this[int index] => (uint)index < (uint)Count
        ? ring[(start + index) % Capacity]
        : throw new ArgumentOutOfRangeException(nameof(index), $"{index} is outside the {Count} sounds kept.");

    public void Add(PlayedSound sound)
    {
        Total++;
        if (Count < Capacity)
        {
            ring[(start + Count++) % Capacity] = sound;
            return;
        }

        ring[start] = sound;
        start = (start + 1) % Capacity;
    }

    public void Clear()
    {
        start = 0;
        Count = 0;
        Total = 0;
    }

    public IEnumerator<PlayedSound> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

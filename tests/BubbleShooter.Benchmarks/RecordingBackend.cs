/*
 * Wraps a headless backend and notes each texture, rectangle and text call as a tab-separated line
 * while passing it on. BeginDraw starts a new list, the draw methods append to it, and FrameText
 * turns it into text in which texture ids have become file paths. Those paths come from
 * NameTexture or, for textures nobody named, from images that CreateTexture kept and FrameText
 * writes out as PNG files. Call FrameText after a frame has been drawn and before the next
 * BeginDraw, which empties the list.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BubbleShooter.Platform;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// A headless backend that writes down the drawing calls of the last frame, so that a bare
/// raylib program can draw exactly the same picture.
/// </summary>
internal sealed class RecordingBackend : IBackend
{
    private readonly HeadlessBackend inner = new();
    /// <summary>
    /// The first character gives the kind of call: C for clear, T for texture, R for rectangle, X
    /// for text. Lines stand in drawing order, which a replay must keep for overlaps to come out
    /// the same.
    /// </summary>
    private readonly List<string> frame = [];
    /// <summary>
    /// Filled by NameTexture and also by FrameText, which adds the files it writes itself.
    /// </summary>
    private readonly Dictionary<int, string> texturePaths = [];

    public HeadlessBackend Inner => inner;
    /// <summary>
    /// This is the live list, not a copy: the next BeginDraw empties it under anyone still holding
    /// it.
    /// </summary>
    public IReadOnlyList<string> LastFrame => frame;

    public bool IsHeadless => true;
    public bool CloseRequested => inner.CloseRequested;
    public InputState Input => inner.Input;

    /// <summary>Names the file a texture came from (sprites know theirs).</summary>
    public void NameTexture(TextureHandle texture, string path) => texturePaths[texture.Id] = path;

    public void Open(BackendOptions options) => inner.Open(options);
    public float BeginFrame() => inner.BeginFrame();
    public TextureHandle CreateTexture(RgbaImage image)
    {
        var handle = inner.CreateTexture(image);
        // Every image is kept, because at this point it isn't known whether NameTexture will be
        // called for it later.
        made[handle.Id] = image;
        return handle;
    }

    // Sprites drawn from files are named by the file; the rest (rounded shapes made at run time) are kept to be written out.
    private readonly Dictionary<int, RgbaImage> made = [];
    /// <summary>
    /// Stays null until FrameText meets the first unnamed texture; later calls reuse the same
    /// folder.
    /// </summary>
    private string? madeFolder;
    public void DestroyTexture(TextureHandle texture) => inner.DestroyTexture(texture);

    public void BeginDraw(ColorF clear)
    {
        // Clearing here rather than in EndDraw keeps the finished frame readable until the next
        // one begins.
        frame.Clear();
        frame.Add(Line('C', Rgba(clear)));
        inner.BeginDraw(clear);
    }

    public void DrawTexture(TextureHandle texture, RectF source, Vector2 screenPosition, Vector2 screenSize, Vector2 pivot01, float rotationDegrees, ColorF tint)
    {
        // The id must stay the first field after the kind, since FrameText replaces field 1. Rgba
        // supplies four columns in one string, so a T line has 17 columns in all.
        frame.Add(Line('T', texture.Id, source.X, source.Y, source.Width, source.Height, screenPosition.X, screenPosition.Y, screenSize.X, screenSize.Y, pivot01.X, pivot01.Y, rotationDegrees, Rgba(tint)));
        inner.DrawTexture(texture, source, screenPosition, screenSize, pivot01, rotationDegrees, tint);
    }

    public void DrawRectangle(RectF screenRect, ColorF color)
    {
        frame.Add(Line('R', screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height, Rgba(color)));
        inner.DrawRectangle(screenRect, color);
    }

    public void DrawText(string text, Vector2 screenPosition, float fontSize, ColorF color)
    {
        // The text comes last, and its tabs and line feeds become spaces, as either would break
        // the one-call-per-line, tab-separated layout. The inner backend still gets the text
        // unchanged.
        frame.Add(Line('X', fontSize, screenPosition.X, screenPosition.Y, Rgba(color), text.Replace('\t', ' ').Replace('\n', ' ')));
        inner.DrawText(text, screenPosition, fontSize, color);
    }

    public Vector2 MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);
    public void EndDraw() => inner.EndDraw();
    /// <summary>
    /// Answers false without asking the inner backend, and writes nothing to the path.
    /// </summary>
    public bool CaptureScreen(string path) => false;
    public string Describe() => "recording " + inner.Describe();
    public string GetClipboardText() => inner.GetClipboardText();
    public void SetClipboardText(string text) => inner.SetClipboardText(text);
    public bool OpenUrl(string url) => inner.OpenUrl(url);

    // The level scene clips nothing (only scrolling lists do), so clips are not written down.
    public void BeginClip(RectF screenRect) => inner.BeginClip(screenRect);
    public void EndClip() => inner.EndClip();
    public bool IsFullscreen => inner.IsFullscreen;
    public void ToggleFullscreen() => inner.ToggleFullscreen();
    public SoundHandle LoadSound(string path, bool streamed) => inner.LoadSound(path, streamed);
    public float GetSoundLength(SoundHandle sound) => inner.GetSoundLength(sound);
    public VoiceHandle CreateVoice(SoundHandle sound) => inner.CreateVoice(sound);
    public void DestroyVoice(VoiceHandle voice) => inner.DestroyVoice(voice);
    public void PlayVoice(VoiceHandle voice, bool loop) => inner.PlayVoice(voice, loop);
    public void StopVoice(VoiceHandle voice) => inner.StopVoice(voice);
    public void PauseVoice(VoiceHandle voice) => inner.PauseVoice(voice);
    public void ResumeVoice(VoiceHandle voice) => inner.ResumeVoice(voice);
    public void SetVoiceVolume(VoiceHandle voice, float volume) => inner.SetVoiceVolume(voice, volume);
    public bool IsVoicePlaying(VoiceHandle voice) => inner.IsVoicePlaying(voice);
    public void UpdateAudio() => inner.UpdateAudio();
    public void Dispose() => inner.Dispose();

    /// <summary>The last frame with texture ids replaced by file paths, one call per line.</summary>
    public string FrameText()
    {
        var text = new StringBuilder();
        foreach (var line in frame)
        {
            // Only T lines carry a texture id; the others are copied as they are.
            if (line[0] == 'T')
            {
                var fields = line.Split('\t');
                int id = int.Parse(fields[1], CultureInfo.InvariantCulture);
                // A known path wins over a kept image, so a named sprite is never written out
                // again.
                if (!texturePaths.TryGetValue(id, out var path))
                {
                    if (!made.TryGetValue(id, out var image))
                    {
                        // Reached when the id was neither named nor created through this backend,
                        // so there is no picture to point to.
                        throw new InvalidOperationException($"A texture (id {id}) was drawn that no sprite names.");
                    }

                    madeFolder ??= Directory.CreateTempSubdirectory("bs-probe-").FullName;
                    path = Path.Combine(madeFolder, $"made-{id}.png");
                    File.WriteAllBytes(path, Png.Encode(image));
                    // Remembering the path means the image is encoded once: texture 7 becomes
                    // made-7.png, and later draws or later calls find it here.
                    texturePaths[id] = path;
                }

                fields[1] = path;
                text.AppendJoin('\t', fields).Append('\n');
            }
            else
            {
                text.Append(line).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Returns four columns joined by tabs, which Line then inserts as if they were one field.
    /// </summary>
    private static string Rgba(ColorF c) => string.Create(CultureInfo.InvariantCulture, $"{c.R8}\t{c.G8}\t{c.B8}\t{c.A8}");

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, so 2.5 is never written as
    /// 2,5. For example, Line('R', 1f, 2.5f) gives R, 1 and 2.5 separated by tabs.
    /// </summary>
    private static string Line(char kind, params object[] fields) =>
        kind + "\t" + string.Join('\t', fields.Select(f => Convert.ToString(f, CultureInfo.InvariantCulture)));
}

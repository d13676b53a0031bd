using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Services;

/// <summary>
/// Shares a text (and optionally a screenshot) from the game. The desktop has no share sheet:
/// the text goes to the clipboard and an "INFO" popup says so, and where the picture is.
/// </summary>
public sealed class ShareManager : Component
{
    /// <summary>Longest text a share puts on the clipboard.</summary>
    public const int MaxShareTextLength = 2000;

    public const float ScreenshotTimeout = 2.0f;

    // A screenshot of a 4K window is far below this; anything larger is not ours.
    private const int MaxScreenshotBytes = 64 * 1024 * 1024;

    public string screenshotName = "Screenshot.png";

    public static ShareManager? Instance => Singleton.Of<ShareManager>();

    public string ScreenshotPath => Path.Combine(Engine.Paths.PersistentDataPath, screenshotName);

    /// <summary>The text of the last share, as it went to the clipboard.</summary>
    public string? LastSharedText { get; private set; }

    /// <summary>The picture path of the last share ("" when it had none).</summary>
    public string? LastSharedImagePath { get; private set; }

    /// <summary>Shares taken so far in this run.</summary>
    public int ShareCount { get; private set; }

    /// <summary>The text as shared: with the store link on its own line when asked for and there is one.</summary>
    public static string ComposeShareText(string? text, bool includeLink, string? link)
    {
        var body = text ?? "";
        bool linked = includeLink && !string.IsNullOrEmpty(link);

        // A text that leads into the link ends on a colon; with no link to follow it ends plainly.
        var trimmed = body.TrimEnd();
        if (!linked && trimmed.EndsWith(':'))
        {
            body = trimmed[..^1] + "!";
        }

        var composed = linked ? body + "\n" + link : body;
        return composed.Length <= MaxShareTextLength ? composed : composed[..MaxShareTextLength];
    }

    /// <summary>Puts the text on the clipboard and tells the player; url is accepted and not used, subject titles nothing here.</summary>
    public void Share(string text, bool includeLink, string imagePath, string url, string subject)
    {
        var shared = ComposeShareText(text, includeLink, AppStoreManager.Instance?.StoreListingLink);
        Engine.Backend.SetClipboardText(shared);
        LastSharedText = shared;
        LastSharedImagePath = imagePath ?? "";
        ShareCount++;
        Engine.Log.Info(string.IsNullOrEmpty(imagePath) ? "Share text copied to the clipboard." : $"Share text copied to the clipboard; picture at {imagePath}.");
        var msg = string.IsNullOrEmpty(imagePath)
            ? "The text is on the clipboard: paste it into any message or post to share it."
            : $"The text is on the clipboard and the picture is saved at {Shorten(imagePath)}.";
        PopupManager.Instance?.ShowPopup("INFO", msg, "OK", "", HideInfo, null, null);
    }

    /// <summary>Captures the screen into <see cref="ScreenshotPath"/>, waits (at most 2 s) for the file, then shares it.</summary>
    public Routine TakeAndShareScreenshot(string text, bool includeLink, string url, string subject) =>
        StartRoutine(TakeAndShareScreenshotCo(text, includeLink, url, subject));

    /// <summary>Asks for a capture of this frame once it has been drawn.</summary>
    public void TakeAndSaveScreenshot() => StartRoutine(CaptureAtEndOfFrameCo(ScreenshotPath));

    public void ClearScreenshot()
    {
        try
        {
            FileStore.Delete(ScreenshotPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Could not delete the old screenshot: {e.Message}");
        }
    }

    /// <summary>True when the file can be opened for reading and writing (it exists and no writer holds it).</summary>
    public static bool IsFileAvailable(string path) => FileStore.IsFileAvailable(path);

    /// <summary>The screenshot as a sprite pivoted in its centre, or null (one error line) when there is none or it is not a PNG.</summary>
    public Sprite? GetShareBtnImage()
    {
        byte[] bytes;
        try
        {
            if (FileStore.FileLength(ScreenshotPath) is not { } length)
            {
                Engine.Log.Error("There is no screenshot to show.");
                return null;
            }

            if (length > MaxScreenshotBytes)
            {
                Engine.Log.Error("The screenshot file is too large to show.");
                return null;
            }

            bytes = BoundedFile.ReadAllBytes(ScreenshotPath, MaxScreenshotBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Could not read the screenshot: {e.Message}");
            return null;
        }

        var image = Png.Decode(bytes, PngLimits.Textures, Engine.Log, "The screenshot");
        return image == null ? null : Sprite.FromImage(Engine, image, screenshotName, Sprite.DefaultPixelsPerUnit, 0.5f, 0.5f);
    }

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    private IEnumerator<Wait> TakeAndShareScreenshotCo(string text, bool includeLink, string url, string subject)
    {
        float timer = 0;
        ClearScreenshot();
        TakeAndSaveScreenshot();
        var path = ScreenshotPath;
        while (!IsFileAvailable(path))
        {
            timer += Engine.Time.DeltaTime;
            if (timer >= ScreenshotTimeout)
            {
                break;
            }

            yield return Wait.NextFrame;
        }

        Share(text, includeLink, path, url, subject);
    }

    private IEnumerator<Wait> CaptureAtEndOfFrameCo(string path)
    {
        yield return Wait.EndOfFrame;
        if (!Engine.Backend.CaptureScreen(path))
        {
            Engine.Log.Error("The screen could not be captured.");
        }
    }

    // The home folder as "~", so that the path fits the dialog.
    private static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    private static void HideInfo()
    {
        AudioManager.Instance?.PlayBtnSound();
        PopupManager.Instance?.HidePopup();
    }
}

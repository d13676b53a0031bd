using System.Text.Json;
using System.Text.Json.Serialization;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Services;

/// <summary>The platform the game's store links are made for.</summary>
public enum AppPlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>
/// Knows the game's store page: opens it, lends its link to shared texts and, from a set launch
/// on, asks once per run for a rating until the player has gone there from that question.
/// </summary>
public sealed class AppStoreManager : Component
{
    public string ratePopupHeading = "";
    public string ratePopupMsg = "";
    public string ratePopupPositiveBtnTxt = "";
    public string ratePopupNegativeBtnTxt = "";
    public int showRatePopupAfterLaunches = 3;
    public string moreGamesLinkAndroid = "";
    public string iTunesID = "";
    public readonly string k_storeListingVisited = "IsStoreListingVisited";
    public string storeListingLinkPrefixAndroid = "https://play.google.com/store/apps/details?id=";
    public string storeListingLinkPrefixIOS = "itms://itunes.apple.com/us/app/apple-store/id";

    /// <summary>The desktop build's store or project page; empty hides the rate button and the prompt.</summary>
    public string storeListingLinkDesktop = "";

    /// <summary>The application's identifier (its package name on Android).</summary>
    public string applicationIdentifier = "";

    public AppPlatform platform = AppPlatform.Desktop;

    private bool reportedBadStoredLink;

    public static AppStoreManager? Instance => Singleton.Of<AppStoreManager>();

    /// <summary>The rating prompt's routine of this run, once started.</summary>
    public Routine? RatePromptRoutine { get; private set; }

    public bool IsStoreListingVisited
    {
        get => Engine.Store.GetInt(k_storeListingVisited, 0) == 1;
        set => Engine.Store.SetInt(k_storeListingVisited, value ? 1 : 0);
    }

    /// <summary>Key of the per-user setting that names the desktop page, over the packaged default.</summary>
    public const string k_storeListingLinkDesktop = "StoreListingLinkDesktop";

    public string StoreListingLink =>
        StoreListingLinkFor(platform, storeListingLinkPrefixAndroid, applicationIdentifier, storeListingLinkPrefixIOS, iTunesID, DesktopLink);

    /// <summary>The desktop page: the per-user setting when it holds a web address, else the packaged one.</summary>
    private string DesktopLink
    {
        get
        {
            var stored = Engine.Store.GetString(k_storeListingLinkDesktop, "");
            if (stored.Length == 0)
            {
                return storeListingLinkDesktop;
            }

            if (stored.Length <= StoreSettings.MaxTextLength && IsOpenableLink(stored))
            {
                return stored;
            }

            if (!reportedBadStoredLink)
            {
                reportedBadStoredLink = true;
                Engine.Log.Error($"The setting {k_storeListingLinkDesktop} is not a web address; it is ignored.");
            }

            return storeListingLinkDesktop;
        }
    }

    public string MoreGamesLink => moreGamesLinkAndroid;

    /// <summary>False while there is no page to send the player to: no rate button, no prompt.</summary>
    public bool HasStoreListing => StoreListingLink.Length > 0;

    /// <summary>The store link of a platform: Android prefix + package name, iOS prefix + id + "?mt=8", else the desktop page.</summary>
    public static string StoreListingLinkFor(AppPlatform platform, string androidPrefix, string applicationIdentifier, string iosPrefix, string iTunesId, string desktopLink) => platform switch
    {
        AppPlatform.Android => androidPrefix + applicationIdentifier,
        AppPlatform.IPhone => iosPrefix + iTunesId + "?mt=8",
        _ => desktopLink ?? "",
    };

    public const string RateHeading = "RATE US";
    public const string NoStorePageMessage = "This copy of the game has no store page to rate it on yet. Thank you for wanting to!";

    /// <summary>
    /// Opens the store page; without one, or without a way to open links on this machine, a
    /// dialog says so (and, for a page that could not be opened, shows it and copies it).
    /// </summary>
    public void OpenRatingPage()
    {
        var url = StoreListingLink;
        if (url.Length == 0)
        {
            Engine.Log.Info("RATE US: no store page is set (storeListingLinkDesktop).");
            Tell(NoStorePageMessage);
            return;
        }

        if (OpenLink(url) == false)
        {
            Engine.Backend.SetClipboardText(url);
            Engine.Log.Info("RATE US: no program could open the store page; it was shown and copied.");
            Tell("No browser could be opened here. The link is copied, to paste into one:\n" + url);
        }
    }

    private static void Tell(string message) =>
        PopupManager.Instance?.ShowPopup(RateHeading, message, "OK", "", () => PopupManager.Instance?.HidePopup(), null, () => PopupManager.Instance?.HidePopup());

    public void OpenMoreGames() => _ = OpenLink(moreGamesLinkAndroid);

    public void ShowRatingPopup() =>
        PopupManager.Instance?.ShowPopup(ratePopupHeading, ratePopupMsg, ratePopupPositiveBtnTxt, ratePopupNegativeBtnTxt, RateBtn_OnClick, DeclineBtn_OnClick, DeclineBtn_OnClick);

    /// <summary>A link from the settings that the OS may open: web pages and the two stores' own schemes.</summary>
    public static bool IsOpenableLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme is "https" or "http" or "itms" or "itms-apps" or "market"
        && !string.IsNullOrEmpty(uri.Host);

    protected override void Awake()
    {
        Singleton.Claim(this);
    }

    protected override void Start()
    {
        if (Instance == this)
        {
            RatePromptRoutine = StartRoutine(RatePromptCo());
        }
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private IEnumerator<Wait> RatePromptCo()
    {
        int launches = Prefs.Instance?.LaunchCounter ?? 0;
        if (launches <= showRatePopupAfterLaunches || IsStoreListingVisited || !HasStoreListing)
        {
            yield break;
        }

        yield return Wait.Seconds(0.5f);
        ShowRatingPopup();
    }

    private void RateBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        IsStoreListingVisited = true;
        PopupManager.Instance?.HidePopup();
        OpenRatingPage();
    }

    private void DeclineBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        PopupManager.Instance?.HidePopup();
    }

    // An empty link opens nothing (null); anything but a web or store address is refused, never
    // handed to the OS (null); else whether the OS's opener could be started.
    private bool? OpenLink(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (!IsOpenableLink(url))
        {
            Engine.Log.Error("The store link is not a web or store address; it was not opened.");
            return null;
        }

        return Engine.Backend.OpenUrl(url);
    }
}

/// <summary>The store manager's authored values, read from Assets/Data/AppStore.json.</summary>
public sealed record StoreSettings
{
    public const string ResourcePath = "Data/AppStore.json";
    public const int MaxTextLength = 200;
    private const int MaxFileBytes = 64 * 1024;

    public string RatePopupHeading { get; init; } = "ENJOYING THE GAME?";
    public string RatePopupMsg { get; init; } = "A rating takes a moment and helps a lot. Rate it now?";
    public string RatePopupPositiveBtnTxt { get; init; } = "RATE";
    public string RatePopupNegativeBtnTxt { get; init; } = "LATER";
    public int ShowRatePopupAfterLaunches { get; init; } = 3;
    public string MoreGamesLinkAndroid { get; init; } = "";
    public string ITunesID { get; init; } = "";
    public string ApplicationIdentifier { get; init; } = "org.bubbleshooter.game";
    public string StoreListingLinkPrefixAndroid { get; init; } = "https://play.google.com/store/apps/details?id=";
    public string StoreListingLinkPrefixIOS { get; init; } = "itms://itunes.apple.com/us/app/apple-store/id";
    public string StoreListingLinkDesktop { get; init; } = "";

    /// <summary>The authored values, or the built-in ones (with one error line) when the file is missing or unreadable.</summary>
    public static StoreSettings Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bytes = engine.Resources.ReadBytes(ResourcePath);
        if (bytes == null)
        {
            engine.Log.Error($"{ResourcePath} is missing; using the built-in store settings.");
            return new StoreSettings();
        }

        return Parse(bytes, engine.Log);
    }

    public static StoreSettings Parse(ReadOnlySpan<byte> json, GameLog? log)
    {
        if (json.Length > MaxFileBytes)
        {
            log?.Error($"{ResourcePath} is larger than {MaxFileBytes / 1024} KB; using the built-in store settings.");
            return new StoreSettings();
        }

        StoreSettings? read;
        try
        {
            read = JsonSerializer.Deserialize(json, StoreSettingsJsonContext.Default.StoreSettings);
        }
        catch (JsonException)
        {
            log?.Error($"{ResourcePath} is not valid JSON; using the built-in store settings.");
            return new StoreSettings();
        }

        return (read ?? new StoreSettings()).Checked(log);
    }

    // Texts reach the screen and links reach the OS: both are bounded here.
    private StoreSettings Checked(GameLog? log)
    {
        var desktop = StoreListingLinkDesktop ?? "";
        if (desktop.Length > 0 && !AppStoreManager.IsOpenableLink(desktop))
        {
            log?.Error($"{ResourcePath}: storeListingLinkDesktop is not a web address; the rate button stays hidden.");
            desktop = "";
        }

        return this with
        {
            RatePopupHeading = Clip(RatePopupHeading),
            RatePopupMsg = Clip(RatePopupMsg),
            RatePopupPositiveBtnTxt = Clip(RatePopupPositiveBtnTxt),
            RatePopupNegativeBtnTxt = Clip(RatePopupNegativeBtnTxt),
            ShowRatePopupAfterLaunches = Math.Max(0, ShowRatePopupAfterLaunches),
            MoreGamesLinkAndroid = Clip(MoreGamesLinkAndroid),
            ITunesID = Clip(ITunesID),
            ApplicationIdentifier = Clip(ApplicationIdentifier),
            StoreListingLinkPrefixAndroid = Clip(StoreListingLinkPrefixAndroid),
            StoreListingLinkPrefixIOS = Clip(StoreListingLinkPrefixIOS),
            StoreListingLinkDesktop = Clip(desktop),
        };
    }

    private static string Clip(string? s) => s == null ? "" : s.Length <= MaxTextLength ? s : s[..MaxTextLength];

    public void ApplyTo(AppStoreManager m)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.ratePopupHeading = RatePopupHeading;
        m.ratePopupMsg = RatePopupMsg;
        m.ratePopupPositiveBtnTxt = RatePopupPositiveBtnTxt;
        m.ratePopupNegativeBtnTxt = RatePopupNegativeBtnTxt;
        m.showRatePopupAfterLaunches = ShowRatePopupAfterLaunches;
        m.moreGamesLinkAndroid = MoreGamesLinkAndroid;
        m.iTunesID = ITunesID;
        m.applicationIdentifier = ApplicationIdentifier;
        m.storeListingLinkPrefixAndroid = StoreListingLinkPrefixAndroid;
        m.storeListingLinkPrefixIOS = StoreListingLinkPrefixIOS;
        m.storeListingLinkDesktop = StoreListingLinkDesktop;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4)]
[JsonSerializable(typeof(StoreSettings))]
internal sealed partial class StoreSettingsJsonContext : JsonSerializerContext;

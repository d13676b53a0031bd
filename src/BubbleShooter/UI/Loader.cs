using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// The start-up object of every scene: when it is created it makes each long-lived manager that
/// does not exist yet, so that whichever scene a run starts in has them all before its first frame.
/// </summary>
public sealed class Loader : Component
{
    public Prefab? levelLoader;
    public Prefab? popupManager;
    public Prefab? audioManager;
    public Prefab? prefsManager;
    public Prefab? loadingManager;
    public Prefab? shareManager;
    public Prefab? appStoreManager;
    public Prefab? bubbleShooterSettingsManager;

    /// <summary>The frame-rate overlay, kept across scenes like the managers so that F3 holds.</summary>
    public Prefab? fpsDisplay;

    /// <summary>F11 and the like, kept across scenes.</summary>
    public Prefab? windowKeys;

    /// <summary>Readies the other scenes' pictures in idle frames, so that a switch builds from caches.</summary>
    public Prefab? assetWarmer;

    /// <summary>Names of the managers this loader created, in the order it created them.</summary>
    public List<string> Created { get; } = new(8);

    protected override void Awake()
    {
        Make(levelLoader, LevelLoader.Instance == null);
        Make(popupManager, PopupManager.Instance == null);
        Make(audioManager, AudioManager.Instance == null);
        Make(prefsManager, Prefs.Instance == null);
        Make(loadingManager, LoadingManager.Instance == null);
        Make(shareManager, ShareManager.Instance == null);
        Make(appStoreManager, AppStoreManager.Instance == null);
        Make(bubbleShooterSettingsManager, BubbleShooterSettingsManager.Instance == null);
        Make(fpsDisplay, FPSDisplay.Instance == null);
        Make(windowKeys, WindowKeys.Instance == null);
        Make(assetWarmer, Scenes.AssetWarmer.Instance == null);

        // The UI system belongs to the engine and lives as long as it: there is no per-scene dispatcher to make.
    }

    private void Make(Prefab? template, bool missing)
    {
        if (template == null || !missing)
        {
            return;
        }

        Engine.Instantiate(template);
        Created.Add(template.Name);
    }
}

/// <summary>The window's own keys, in every scene: F11 switches between a window and the full screen.</summary>
public sealed class WindowKeys : Component
{

    public static WindowKeys? Instance => Singleton.Of<WindowKeys>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.F11))
        {
            Engine.Backend.ToggleFullscreen();
        }
    }
}

using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The templates of the long-lived managers, and the start-up object every scene carries.</summary>
public static class Managers
{
    /// <summary>Creates each manager that does not exist yet, in start-up order (what a scene's <see cref="Loader"/> does).</summary>
    public static void Ensure(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        PlaceLoader(engine);
    }

    /// <summary>Adds the start-up object to the scene being built; the managers exist when this returns.</summary>
    public static Loader PlaceLoader(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var node = engine.Build("Loader", n =>
        {
            var loader = n.AddComponent<Loader>();
            loader.levelLoader = LevelLoaderTemplate(engine);
            loader.popupManager = PopupManagerTemplate(engine);
            loader.audioManager = AudioManagerTemplate(engine);
            loader.prefsManager = new Prefab("Prefs", p => p.AddComponent<Prefs>());
            loader.loadingManager = new Prefab("LoadingManager", p => LoadingManager.Setup(p));
            loader.shareManager = new Prefab("ShareManager", p => p.AddComponent<ShareManager>());
            loader.appStoreManager = AppStoreManagerTemplate(engine);
            loader.bubbleShooterSettingsManager = new Prefab("BubbleShooterSettingsManager", p => p.AddComponent<BubbleShooterSettingsManager>().settings = BubbleShooterSettings.Load(engine));
            loader.fpsDisplay = new Prefab("FPSDisplay", p => FPSDisplay.Setup(p));
            loader.windowKeys = new Prefab("WindowKeys", p => p.AddComponent<WindowKeys>());
        });
        return node.GetComponent<Loader>()!;
    }

    public static Prefab LevelLoaderTemplate(Engine engine) => new("LevelLoader", n =>
    {
        var loader = n.AddComponent<LevelLoader>();
        loader.colorMappingsHolder = ColorMappings.FromJson(engine.Resources.ReadText(ColorMappings.ResourcePath), engine.Log);
    });

    public static Prefab PopupManagerTemplate(Engine engine) => new("PopupManager", n =>
    {
        var manager = n.AddComponent<PopupManager>();
        manager.popupPrefab = PopupHandler.Template(engine);
    });

    public static Prefab AudioManagerTemplate(Engine engine) => new("AudioManager", n =>
    {
        var assets = new GameAssets(engine);
        var music = n.AddComponent<AudioSource>();
        var sounds = n.AddComponent<AudioSource>();
        var audio = n.AddComponent<AudioManager>();
        audio.musicSource = music;
        audio.soundsSource = sounds;
        audio.bgMusicMenu = assets.Music("menu");
        audio.bgMusicGame = assets.Music("game");
        audio.btnSound = assets.Sound("click");
        audio.swooshSound = assets.Sound("swoosh");
        audio.gameWinSound = assets.Sound("win");
        audio.gameOverSound = assets.Sound("gameover");
        audio.errorSound = assets.Sound("error");
        audio.menuMusicVolume = 0.7f;
        audio.gameMusicVolume = 0.55f;
    });

    public static Prefab AppStoreManagerTemplate(Engine engine) => new("AppStoreManager", n =>
    {
        var store = n.AddComponent<AppStoreManager>();
        StoreSettings.Load(engine).ApplyTo(store);
    });
}

using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.Scenes;

/// <summary>Creates each long-lived manager that does not exist yet, in start-up order.</summary>
public static class Managers
{
    public static void Ensure(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var assets = new GameAssets(engine);
        if (LevelLoader.Instance == null)
        {
            engine.Build("LevelLoader", n =>
            {
                var loader = n.AddComponent<LevelLoader>();
                loader.colorMappingsHolder = ColorMappings.FromJson(engine.Resources.ReadText(ColorMappings.ResourcePath), engine.Log);
            });
        }

        if (AudioManager.Instance == null)
        {
            engine.Build("AudioManager", n =>
            {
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
        }

        if (Prefs.Instance == null)
        {
            engine.Build("Prefs", n => n.AddComponent<Prefs>());
        }

        if (BubbleShooterSettingsManager.Instance == null)
        {
            engine.Build("BubbleShooterSettingsManager", n => n.AddComponent<BubbleShooterSettingsManager>().settings = BubbleShooterSettings.Load(engine));
        }
    }
}

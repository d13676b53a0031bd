using BubbleShooter.Platform;

namespace BubbleShooter.Services;

/// <summary>
/// The game's small persistent settings: launch counter, sound and music switches, survival
/// best score and level unlock flags. Every read and write goes straight to the store.
/// </summary>
public sealed class Prefs : Component
{
    public readonly string k_launchCounter = "LaunchCounter";
    public readonly string k_soundState = "SoundState";
    public readonly string k_musicState = "MusicState";
    public readonly string k_bestScore = "BestScore";
    public readonly string k_levelUnlockStatus = "IsLevelUnlocked";
    public readonly string k_levelStars = "LevelStars";
    public readonly string k_levelBest = "LevelBest";

    public static Prefs? Instance => Singleton.Of<Prefs>();

    private KeyValueStore Store => Engine.Store;

    public int LaunchCounter
    {
        get => Store.GetInt(k_launchCounter, 0);
        set => Store.SetInt(k_launchCounter, value);
    }

    public bool IsSoundOn
    {
        get => Store.GetInt(k_soundState, 1) == 1;
        set => Store.SetInt(k_soundState, value ? 1 : 0);
    }

    public bool IsMusicOn
    {
        get => Store.GetInt(k_musicState, 1) == 1;
        set => Store.SetInt(k_musicState, value ? 1 : 0);
    }

    public int BestScore
    {
        get => Store.GetInt(k_bestScore, 0);
        set => Store.SetInt(k_bestScore, value);
    }

    public void SetLevelUnlockStatus(int levelNumber, bool status) => Store.SetInt(LevelKey(levelNumber), status ? 1 : 0);

    /// <summary>A level whose flag was never written counts as unlocked.</summary>
    public bool IsLevelUnlocked(int levelIdx) => Store.GetInt(LevelKey(levelIdx), 1) == 1;

    /// <summary>The best rating won on a level, 0 for a level never cleared.</summary>
    public int LevelStars(int level) => Math.Clamp(Store.GetInt(k_levelStars + Number(level), 0), 0, Levels.LevelRating.MaxStars);

    /// <summary>The best points one game of the level has earned, 0 before its first clear.</summary>
    public int LevelBest(int level) => Math.Max(0, Store.GetInt(k_levelBest + Number(level), 0));

    /// <summary>
    /// Keeps a clear's rating and points where they beat the level's records; true when the
    /// points are a new best.
    /// </summary>
    public bool RecordClear(int level, int stars, int points)
    {
        if (stars > LevelStars(level))
        {
            Store.SetInt(k_levelStars + Number(level), Math.Clamp(stars, 1, Levels.LevelRating.MaxStars));
        }

        if (points <= LevelBest(level))
        {
            return false;
        }

        Store.SetInt(k_levelBest + Number(level), points);
        return true;
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            return;
        }
        LaunchCounter = Store.GetInt(k_launchCounter, 0) + 1;
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private string LevelKey(int level) => k_levelUnlockStatus + Number(level);

    private static string Number(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

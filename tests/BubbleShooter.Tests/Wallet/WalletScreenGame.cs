using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>
/// The game opened on the wallet scene on the headless backend, with its secrets in the data
/// folder's key file (never the desktop's keyring). Opening again on the same folder is the
/// player's next start. Node replies arrive in real time, so frames are stepped against the clock.
/// </summary>
public sealed class WalletScreenGame : IDisposable
{
    private WalletScreenGame(string folder, string? nodeUrl, string? houseKey, Action<GameHarness>? beforeStart)
    {
        Folder = folder;
        HouseKey = houseKey;
        Start(nodeUrl, beforeStart);
    }

    /// <summary>The house key this deployment has; null: none, as on a player's machine.</summary>
    public string? HouseKey { get; }

    private void Start(string? nodeUrl, Action<GameHarness>? beforeStart)
    {
        var folder = Folder;
        Game = GameHarness.Bare(dataDirectory: folder);
        beforeStart?.Invoke(Game);
        GameHost.Start(Game.Engine, Game.Options with { Scene = BubbleShooter.Scenes.WalletScene.Name });
        Wallet = Game.Find<WalletManager>();
        Wallet.Secrets = SecretStore.Open(folder, Game.Engine.Log, Game.Engine.Store, [new KeyFileSource(folder)]);
        if (nodeUrl != null)
        {
            Wallet.URL = nodeUrl;
        }

        var houseKey = HouseKey;
        Screen.HouseKey = () => houseKey;
        Game.Step();
    }

    public string Folder { get; }

    public GameHarness Game { get; private set; } = null!;

    public WalletManager Wallet { get; private set; } = null!;

    public AccountTestOriginal Screen => Game.Find<AccountTestOriginal>();

    public LogCapture Logs => Game.Logs;

    public static WalletScreenGame Open(string? nodeUrl, Action<GameHarness>? beforeStart = null, string? houseKey = null) =>
        new(GameHarness.NewDataDirectory(), nodeUrl, houseKey, beforeStart);

    /// <summary>The game on a data folder that an earlier run left behind.</summary>
    public static WalletScreenGame OpenIn(string folder, string? nodeUrl, string? houseKey = null, Action<GameHarness>? beforeStart = null) => new(folder, nodeUrl, houseKey, beforeStart);

    /// <summary>Closes the game and starts it again on the same data folder, as the player's next start.</summary>
    public void Reopen(string? nodeUrl, Action? whileClosed = null)
    {
        Game.Engine.Store.Save();
        Game.Dispose();
        whileClosed?.Invoke();
        Start(nodeUrl, null);
    }

    /// <summary>"Score" as the settings file on disk holds it.</summary>
    public int SavedScore() => Saved("Score");

    /// <summary>A number as the settings file on disk holds it.</summary>
    public int Saved(string key)
    {
        var store = BubbleShooter.Platform.KeyValueStore.Open(Game.Engine.Store.FilePath, null);
        return store.GetInt(key, 0);
    }

    public bool LoginShown => Screen.walletP1!.IsOpen;

    public bool WalletShown => Screen.walletP2!.IsOpen;

    public string? StoredKey => Wallet.Secrets.Get(WalletManager.SecretKeyName);

    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Game.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public void LogIn(string key)
    {
        Game.Focus("private key").Type(key);
        Game.Click("LOG IN");
    }

    /// <summary>No secret, in any letter case or with or without "0x", in the log, any file of the data folder or on screen.</summary>
    public void AssertNoSecrets(params string[] secrets)
    {
        // A key being kept on a worker is written first.
        _ = Wallet.Secrets;
        var places = new List<(string Where, string Text)> { ("log", Logs.AllText), ("screen", string.Join("\n", Game.VisibleTexts())) };
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            places.Add((Path.GetFileName(file), File.ReadAllText(file)));
        }

        foreach (var secret in secrets)
        {
            var core = secret.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? secret[2..] : secret;
            foreach (var (where, text) in places)
            {
                Assert.False(text.Contains(core, StringComparison.OrdinalIgnoreCase), $"a secret is in the {where}");
            }
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

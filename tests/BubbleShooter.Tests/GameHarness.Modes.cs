using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.UI;

namespace BubbleShooter.Tests;

// Game scenes, their ready pause, their panels, and games on a copy of the packaged assets.
public sealed partial class GameHarness
{
    private string? assetsCopy;

    /// <summary>The game started on a copy of the packaged assets that the test may change first.</summary>
    public static GameHarness StartWithAssets(Action<string> editAssets, string scene = SceneNames.LevelBased, int level = 1, int seed = 1234, bool waitForReady = true)
    {
        ArgumentNullException.ThrowIfNull(editAssets);
        var copy = CopyAssets();
        editAssets(copy);
        var h = new GameHarness(null, seed, copy) { assetsCopy = copy };
        return Start(h, scene, level, null, waitForReady);
    }

    /// <summary>The folder of packaged levels in an assets copy.</summary>
    public static string LevelsFolder(string assets) => Path.Combine(assets, "Data", "Levels");

    public LevelManager Puzzle => Engine.FindObjectOfType<LevelManager>() ?? throw new InvalidOperationException("Not a puzzle scene.");

    public SurvivalLevelManager Survival => Engine.FindObjectOfType<SurvivalLevelManager>() ?? throw new InvalidOperationException("Not a survival scene.");

    public GameUI Hud => Engine.FindObjectOfType<GameUI>() ?? throw new InvalidOperationException("No head-up display in this scene.");

    public T Panel<T>() where T : GamePanel => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in this scene.");

    public string SceneName => Engine.ActiveScene.Name;

    /// <summary>Steps through the 2 s ready pause of a game scene, if one is running.</summary>
    public void WaitForReady()
    {
        if (LevelLoader.Instance is { } loader)
        {
            Assert.True(StepUntil(() => !loader.IsReadyPauseRunning, 300), "the ready pause should end within 5 s");
        }
    }

    /// <summary>Steps until the named scene is loaded and its ready pause is over.</summary>
    public void WaitForScene(string name)
    {
        Assert.True(StepUntil(() => SceneName == name, 300), $"scene {name} did not load; the scene is {SceneName}");
        Step();
        WaitForReady();
    }

    /// <summary>Steps until the panel is shown (its show clip has ended).</summary>
    public void WaitShown(GamePanel panel, int maxFrames = 600) =>
        Assert.True(StepUntil(() => panel.IsShown, maxFrames), $"{panel.GetType().Name} did not show");

    private static string CopyAssets()
    {
        var source = GameHost.AssetsDirectory;
        var target = Path.Combine(Path.GetTempPath(), "bubbleshooter-tests", "assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(target);
        foreach (var dir in Directory.GetDirectories(source))
        {
            var name = Path.GetFileName(dir);
            if (name == "Data")
            {
                CopyFolder(dir, Path.Combine(target, name));
            }
            else
            {
                Directory.CreateSymbolicLink(Path.Combine(target, name), dir);
            }
        }

        return target;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    private void DeleteAssetsCopy()
    {
        if (assetsCopy == null)
        {
            return;
        }

        try
        {
            // The links go first so that nothing under the real assets is touched.
            foreach (var dir in Directory.GetDirectories(assetsCopy))
            {
                if (new DirectoryInfo(dir).LinkTarget != null)
                {
                    Directory.Delete(dir);
                }
            }

            Directory.Delete(assetsCopy, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

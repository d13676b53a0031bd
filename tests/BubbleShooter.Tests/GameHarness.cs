using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Host;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests;

/// <summary>
/// The real game on the headless backend: a temporary data folder, 1/60 s frames, a seeded
/// random generator and captured logs. Drive it as a player would and step frames.
/// </summary>
public sealed partial class GameHarness : IDisposable
{
    private readonly bool ownsDataDirectory;

    private GameHarness(string? dataDirectory, int seed, string? assetsDirectory = null)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDataDirectory();
        Backend = new HeadlessBackend();
        Logs = new LogCapture();
        Options = new GameOptions { DataDirectory = DataDirectory, Seed = seed, Headless = true };
        Engine = GameHost.CreateEngine(Backend, Options, Logs, assetsDirectory);
    }

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public LogCapture Logs { get; }
    public GameOptions Options { get; }
    public string DataDirectory { get; }

    public BubbleShooterBase Board => Engine.FindObjectOfType<BubbleShooterBase>() ?? throw new InvalidOperationException("No board in this scene.");

    public LevelLoader Loader => LevelLoader.Instance ?? throw new InvalidOperationException("No level loader.");

    /// <summary>An engine with the game's scenes registered but no scene loaded.</summary>
    public static GameHarness Bare(int seed = 1234, string? dataDirectory = null) => new(dataDirectory, seed);

    /// <summary>The game started in a scene, after its first frame.</summary>
    public static GameHarness Start(string scene = SceneNames.LevelBased, int level = 1, int seed = 1234, string? dataDirectory = null, Action<GameHarness>? beforeStart = null, bool waitForReady = true) =>
        Start(new GameHarness(dataDirectory, seed), scene, level, beforeStart, waitForReady);

    private static GameHarness Start(GameHarness h, string scene, int level, Action<GameHarness>? beforeStart, bool waitForReady)
    {
        beforeStart?.Invoke(h);
        GameHost.Start(h.Engine, h.Options with { Scene = scene, Level = level });
        h.Step();
        if (waitForReady)
        {
            h.WaitForReady();
        }

        return h;
    }

    /// <summary>A level scene whose board holds the given grid (rows shorter than the board are padded empty).</summary>
    public static GameHarness Level(BubbleTypeGrid grid, int seed = 1234)
    {
        var h = Start(seed: seed);
        Assert.True(h.Board.CreateLevel(h.Fit(grid)), "the grid should fit the board");
        return h;
    }

    /// <summary>Pads a small grid out to the board's size.</summary>
    public BubbleTypeGrid Fit(BubbleTypeGrid grid)
    {
        var board = Board;
        var full = BubbleTypeGrid.Empty(board.InitialRows, board.numberOfColumns);
        for (int i = 0; i < grid.Count && i < full.Count; i++)
        {
            for (int j = 0; j < grid[i].Length && j < board.numberOfColumns; j++)
            {
                full[i][j] = grid[i][j];
            }
        }

        return full;
    }

    public void Step(int frames = 1)
    {
        for (int k = 0; k < frames; k++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int k = 0; k < maxFrames; k++)
        {
            if (condition())
            {
                return true;
            }

            Engine.RunFrame();
        }

        return condition();
    }

    public Vector2 ToScreen(Vector2 world) => Engine.Camera.WorldToScreen(new Vector3(world, 0));

    /// <summary>Puts the finger down at a world point (it lands in the next frame).</summary>
    public GameHarness Press(Vector2 world)
    {
        Backend.Input.MousePosition = ToScreen(world);
        Backend.Input.MouseDown = true;
        Backend.Input.MousePressed = true;
        Step();
        return this;
    }

    public GameHarness DragTo(Vector2 world)
    {
        Backend.Input.MousePosition = ToScreen(world);
        Step();
        return this;
    }

    public GameHarness Release()
    {
        Backend.Input.MouseDown = false;
        Backend.Input.MouseReleased = true;
        Step();
        return this;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Backend.Dispose();
        DeleteAssetsCopy();
        if (!ownsDataDirectory)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string NewDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bubbleshooter-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

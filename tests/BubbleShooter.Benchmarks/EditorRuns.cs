/*
 * Measures the level editor without a window and prints two JSON lines: the cost of frames while a
 * bubble is dragged, and the times to save and load a level. Run starts the engine in the editor
 * scene, fills the board and passes that engine to Drag and then to SaveAndLoad, so the saves
 * start from the state the drag leaves behind. Exceptions counted by the engine are checked after
 * both, so figures can be printed before the run fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Editor;
using BubbleShooter.Host;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Benchmarks;

/// <summary>The editor: frames while a bubble is dragged over the board, and saving and loading a full level.</summary>
internal static class EditorRuns
{
    /// <summary>
    /// Returns 0 once everything has run; failures leave as exceptions, after the data folder has
    /// been removed.
    /// </summary>
    public static int Run(int frames)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bubbleshooter-bench-editor-" + Environment.ProcessId);
        try
        {
            using var backend = new HeadlessBackend();
            var options = new GameOptions { DataDirectory = dataDir, Seed = 1, Headless = true, Scene = SceneNames.LevelEditor };
            using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
            GameHost.Start(engine, options);
            engine.RunFrame();
            engine.RunFrame();
            var board = engine.FindObjectOfType<BubbleShooterBase>()!;
            var editor = engine.FindObjectOfType<LevelEditor>()!;
            var full = new BubbleTypeGrid();
            for (int i = 0; i < board.numberOfRows; i++)
            {
                // The last row stays empty (-1). Elsewhere the type is (row + column) % 6, so
                // side-by-side cells differ: row 3, column 4 gets 7 % 6 = 1.
                full.Add([.. Enumerable.Range(0, board.numberOfColumns).Select(j => i == board.numberOfRows - 1 ? -1 : (i + j) % 6)]);
            }

            board.CreateLevel(full);
            Drag(engine, backend, editor, frames);
            SaveAndLoad(engine, editor, dataDir);
            Program.NoExceptions(engine, "editor");
        }
        finally
        {
            // A failure early in the setup can leave no folder, and deleting a missing one would
            // throw and hide the first exception.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }

        return 0;
    }

    private static void Drag(Engine engine, HeadlessBackend backend, LevelEditor editor, int frames)
    {
        var input = backend.Input;
        var start = editor.AvailableBubbles[3].Transform.Position;
        input.MousePosition = engine.Camera.WorldToScreen(start);
        input.MouseDown = true;
        input.MousePressed = true;
        engine.RunFrame();
        // The loop below runs 60 frames more than asked, matching WarmupFrames.
        var stats = new FrameStats(frames) { WarmupFrames = 60 };
        for (int k = 0; k < frames + 60; k++)
        {
            float t = k * 0.05f;
            // The pointer sweeps x from -2 to 2 and y from -0.5 to 3.5 in world units, starting at
            // (0, 3.5).
            input.MousePosition = engine.Camera.WorldToScreen(new Vector3(2f * MathF.Sin(t), 1.5f + (2f * MathF.Cos(t * 0.7f)), 0));
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame();
            stats.Record(engine.LastUpdateMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Read before the button is released, so the output shows whether a bubble was still held
        // at the end of the measured frames.
        bool dragging = editor.SelectedBubble != null;
        input.MouseDown = false;
        input.MouseReleased = true;
        engine.RunFrame();
        Console.WriteLine($"{{\"benchmark\":\"editor drag\",\"dragging\":{(dragging ? "true" : "false")},{stats.ToJsonFields(engine.ExceptionCount)}}}");
    }

    // Each save writes a new number (no overwrite question), then the loads read them back.
    private static void SaveAndLoad(Engine engine, LevelEditor editor, string dataDir)
    {
        const int runs = 200;
        var save = new double[runs];
        var load = new double[runs];
        for (int k = 0; k < runs; k++)
        {
            editor.LevelNumber = k + 1;
            long t = Stopwatch.GetTimestamp();
            editor.SaveLevel();
            save[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        for (int k = 0; k < runs; k++)
        {
            editor.LevelNumber = k + 1;
            long t = Stopwatch.GetTimestamp();
            // A failed load stops the run, so its time never enters the figures.
            if (!editor.LoadLevel())
            {
                throw new InvalidOperationException($"Level {k + 1} did not load back.");
            }

            load[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        int files = Directory.GetFiles(Path.Combine(dataDir, "CreatedLevels"), "*.png").Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"benchmark\":\"editor save and load\",\"runs\":{runs},\"files\":{files},\"saveMsMedian\":{Median(save):F3},\"saveMsMax\":{save.Max():F3},\"loadMsMedian\":{Median(load):F3},\"loadMsMax\":{load.Max():F3}}}"));
    }

    /// <summary>
    /// For an even count this takes the upper middle value: of 200 times, sorted[100], the 101st
    /// smallest. An empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

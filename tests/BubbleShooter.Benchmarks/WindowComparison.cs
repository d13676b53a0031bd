using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// The game's level scene against a bare raylib program drawing the same frame, side by side in
/// one run on one X server: CPU per frame, launch to first frame, peak memory, and the headless
/// start. Each figure is the median of several runs, taken in turn so that drift hits both.
/// CPU per frame is the difference between a long and a short run of the same program, so
/// start-up and shut-down cancel out; it counts every thread (the software GL renderer's too).
/// </summary>
internal static partial class WindowComparison
{
    private const int ShortFrames = 60;

    /// <param name="longFrames">Frames of the long runs; the CPU per frame is the difference to the short runs.</param>
    /// <param name="gameExecutable">A packaged game to measure (its BubbleShooter launcher) instead of the build's.</param>
    public static int Run(int rounds, int longFrames = 660, string? gameExecutable = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window comparison needs an X server: run it under xvfb-run -a -s \"-screen 0 1280x1280x24\".");
            return 2;
        }

        var work = Path.Combine(Path.GetTempPath(), "bubbleshooter-window-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(work, "headless"));
        try
        {
            var frameFile = Path.Combine(work, "frame.tsv");
            File.WriteAllText(frameFile, RecordLevelFrame(work));
            var bench = Path.Combine(AppContext.BaseDirectory, "BubbleShooter.Benchmarks.dll");
            var game = gameExecutable != null ? Path.GetFullPath(gameExecutable) : GameAsBuilt();

            // A data folder the wallet has run in once: a level's start there must cost what it costs in a fresh one.
            var walletRan = Path.Combine(work, "wallet-ran");
            RunChild([game, "--scene", "Wallet", "--stats", "--frames", "60", "--data-dir", walletRan], "\"frames\":");
            string[] Probe(int frames, bool empty = false) => [bench, "probe", frameFile, GameHost.AssetsDirectory, frames.ToString(CultureInfo.InvariantCulture), .. empty ? new[] { "--empty" } : []];
            string[] Game(int frames, string? dataDir = null) => [game, "--level", "1", "--aim", "30", "--seed", "5", "--no-vsync", "--stats", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir ?? work];

            var m = new Dictionary<string, List<double>>();
            void Add(string key, double value) => (m.TryGetValue(key, out var list) ? list : m[key] = []).Add(value);
            for (int round = 0; round < rounds + 1; round++)
            {
                // The first round only warms the disk cache and the X server.
                bool counted = round > 0;
                var bare = RunChild(Probe(1, empty: true), "first-frame");
                var probe1 = RunChild(Probe(1), "first-frame");
                var game1 = RunChild(Game(1), "\"frames\":");

                // A first start ever: no settings and no start-up JIT profile in the data folder yet.
                var fresh = Path.Combine(work, "fresh-" + round.ToString(CultureInfo.InvariantCulture));
                var game1Fresh = RunChild(Game(1, fresh), "\"frames\":");
                var probeShort = RunChild(Probe(ShortFrames), "first-frame");
                var gameShort = RunChild(Game(ShortFrames), "\"frames\":");
                var probeLong = RunChild(Probe(longFrames), "first-frame");
                var gameLong = RunChild(Game(longFrames), "\"frames\":");
                var gameLongAfterWallet = RunChild(Game(longFrames, walletRan), "\"frames\":");
                var walletLong = RunChild([game, "--scene", "Wallet", "--no-vsync", "--stats", "--frames", longFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", walletRan], "\"frames\":");
                var headless = RunChild([game, "--headless", "--frames", "1", "--data-dir", Path.Combine(work, "headless")], null);
                var hello = RunChild([bench, "hello"], null);
                if (!counted)
                {
                    continue;
                }

                Add("bareWindowFirstFrameMs", bare.FirstLineMs);
                Add("probeFirstFrameMs", probe1.FirstLineMs);
                Add("gameFirstFrameMs", game1.FirstLineMs);
                Add("gameFirstFrameFirstRunMs", game1Fresh.FirstLineMs);
                Add("probeCpuMsPerFrame", (probeLong.CpuMs - probeShort.CpuMs) / (longFrames - ShortFrames));
                Add("gameCpuMsPerFrame", (gameLong.CpuMs - gameShort.CpuMs) / (longFrames - ShortFrames));
                Add("probePeakRssMiB", probeLong.PeakRssKiB / 1024.0);
                Add("gamePeakRssMiB", gameLong.PeakRssKiB / 1024.0);
                Add("gamePeakRssAfterWalletMiB", gameLongAfterWallet.PeakRssKiB / 1024.0);
                Add("walletPeakRssMiB", walletLong.PeakRssKiB / 1024.0);
                Add("peakRssRatioToProbe", (double)gameLong.PeakRssKiB / probeLong.PeakRssKiB);
                Add("walletPeakRssRatioToProbe", (double)walletLong.PeakRssKiB / probeLong.PeakRssKiB);
                Add("headlessFrames1Ms", headless.WallMs);
                Add("dotnetHelloMs", hello.WallMs);
                Add("headlessRatioToHello", headless.WallMs / hello.WallMs);
                Add("cpuRatio", (gameLong.CpuMs - gameShort.CpuMs) / (probeLong.CpuMs - probeShort.CpuMs));
                Add("firstFrameRatioToBareWindow", game1.FirstLineMs / bare.FirstLineMs);
                Add("firstFrameRatioToProbe", game1.FirstLineMs / probe1.FirstLineMs);
            }

            var fields = m.Select(kv => string.Create(CultureInfo.InvariantCulture, $"\"{kv.Key}\":{Median(kv.Value):0.###}"));
            Console.WriteLine($"{{\"benchmark\":\"level scene against a bare raylib probe, 540x960, no vsync\",\"rounds\":{rounds},{string.Join(',', fields)}}}");
            Goal("window draw CPU per frame", Median(m["cpuRatio"]), 1.3, "x the bare probe");
            Goal("launch to first frame", Median(m["firstFrameRatioToBareWindow"]), 2.0, "x a bare raylib window");
            Goal("launch to first frame", Median(m["gameFirstFrameMs"]), 300, "ms");
            Goal("launch to first frame, first run ever", Median(m["gameFirstFrameFirstRunMs"]), 300, "ms");
            Goal("headless --frames 1, launch to exit", Median(m["headlessFrames1Ms"]), 150, "ms");
            Goal("peak RSS in the window", Median(m["gamePeakRssMiB"]), 160, "MiB");
            Goal("peak RSS in the window", Median(m["peakRssRatioToProbe"]), 1.1, "x the bare probe");
            Goal("peak RSS on the wallet screen", Median(m["walletPeakRssRatioToProbe"]), 1.2, "x the bare probe");
            Goal("level peak RSS, wallet once run less fresh", Median(m["gamePeakRssAfterWalletMiB"]) - Median(m["gamePeakRssMiB"]), 1, "MiB");
            Goal("headless --frames 1", Median(m["headlessRatioToHello"]), 2.0, "x a .NET hello");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The game as its own project builds it (a Release build carries code compiled ahead), not the
    // copy beside the benchmark, whose libraries come straight from the packages.
    private static string GameAsBuilt()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "src", "BubbleShooter", "bin", configuration, "net10.0", "BubbleShooter.dll");
            if (File.Exists(built))
            {
                return built;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "BubbleShooter.dll");
    }

    private static void Goal(string what, double value, double limit, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {value:0.##} {unit} (goal <= {limit:0.##}): {(value <= limit ? "met" : "NOT met")}"));

    // Level 1 with the finger held at 30 degrees, as --level 1 --aim 30 shows it, after 90 frames.
    private static string RecordLevelFrame(string dataDir)
    {
        using var backend = new RecordingBackend();
        var options = new GameOptions { DataDirectory = dataDir, Seed = 5, Headless = true, Level = 1 };
        using var engine = GameHost.CreateEngine(backend, options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        engine.Build("HeldFinger", n =>
        {
            n.AddComponent<HeldFinger>().angle = 30;
            n.MakePersistent();
        });
        GameHost.Start(engine, options);
        for (int k = 0; k < 90; k++)
        {
            engine.RunFrame();
        }

        foreach (var sprite in engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Select(r => r.Sprite)
                     .Concat(engine.FindObjectsOfType<ParticleEmitter>(includeInactive: true).Select(e => e.Sprite))
                     .Concat(engine.FindObjectsOfType<UiImage>(includeInactive: true).Select(i => i.Sprite)))
        {
            if (sprite != null)
            {
                backend.NameTexture(sprite.Texture, sprite.Name);
            }
        }

        return backend.FrameText();
    }

    private readonly record struct ChildRun(double FirstLineMs, double WallMs, double CpuMs, long PeakRssKiB);

    private static ChildRun RunChild(string[] args, string? firstLineMarker)
    {
        // An assembly runs through dotnet; a packaged game's launcher runs as it is.
        bool assembly = args[0].EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in assembly ? args : args[1..])
        {
            psi.ArgumentList.Add(a);
        }

        double cpuBefore = ChildrenCpuMs();
        long started = Stopwatch.GetTimestamp();
        double firstLine = double.NaN;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && firstLineMarker != null && double.IsNaN(firstLine) && e.Data.Contains(firstLineMarker, StringComparison.Ordinal))
            {
                firstLine = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        };
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => errors.AppendLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.WaitForExit(5))
        {
            peak = Math.Max(peak, PeakRssKiB(p.Id));
        }

        p.WaitForExit();
        double wall = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (p.ExitCode != 0 || (firstLineMarker != null && double.IsNaN(firstLine)))
        {
            throw new InvalidOperationException($"'{string.Join(' ', args.Skip(1).Take(3))}' failed with exit code {p.ExitCode}: {errors}");
        }

        return new ChildRun(firstLine, wall, ChildrenCpuMs() - cpuBefore, peak);
    }

    private static long PeakRssKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // it has just ended
        }

        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // User and system time of every child reaped so far, all their threads included.
    private static double ChildrenCpuMs()
    {
        if (GetRusage(-1, out var usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }

        return ((usage.UserSeconds + usage.SystemSeconds) * 1000.0) + ((usage.UserMicros + usage.SystemMicros) / 1000.0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out RUsage usage);
}

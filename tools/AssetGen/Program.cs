using StbImageWriteSharp;

namespace AssetGen;

/// <summary>
/// Regenerates the game's sprites, sounds, music, colour table and packaged levels.
/// Every run writes the same bytes: no clocks, no unseeded randomness, no threads.
/// </summary>
internal static class Program
{
    private const string DefaultAssets = "src/BubbleShooter/Assets";
    private const string DefaultPackagingIcons = "tools/package/icon";

    private static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
        {
            Console.Error.WriteLine("usage: AssetGen [outputAssetsDir]   (default: " + DefaultAssets + ", from the repository root)");
            return 2;
        }

        string root = Path.GetFullPath(args.Length == 1 ? args[0] : DefaultAssets);
        if (args.Length == 0 && !Directory.Exists(Path.GetDirectoryName(root)))
        {
            Console.Error.WriteLine($"No game project at {Path.GetDirectoryName(root)}: run from the repository root or name the assets folder.");
            return 2;
        }

        // Smaller files at no cost in fidelity; the encoder's output depends on nothing but this and the pixels.
        StbImageWrite.stbi_write_png_compression_level = 9;

        var sink = new AssetSink(root);

        // The icon's desktop forms (PNG sizes, .ico, .icns) go only into the player archives.
        var packagingRoot = Path.GetFullPath(DefaultPackagingIcons);
        AssetSink? packaging = args.Length == 0 ? new AssetSink(packagingRoot) : null;
        try
        {
            ColorTable.Write(sink);
            Levels.Write(sink);
            Sprites.Write(sink);
            Character.Write(sink);
            Backgrounds.Write(sink);
            UiArt.Write(sink);
            Sounds.Write(sink);
            Music.Write(sink);
            Icon.Write(sink);
            if (packaging != null)
            {
                Icon.WritePackaging(packaging);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A level or a mix that breaks its own checks: say which, and leave the rest to the author.
            Console.Error.WriteLine("AssetGen: " + e.Message);
            return 1;
        }

        foreach (var (path, bytes, note) in sink.Written.Concat(packaging?.Written ?? []))
        {
            Console.WriteLine($"{path,-36} {bytes,9:N0} B  {note.Split('\n')[0]}");
        }

        Console.WriteLine($"{sink.Written.Count} files written to {root}");
        return 0;
    }
}

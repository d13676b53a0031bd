/*
 * Turns one recorded frame into a list of ready draw calls, then replays that list until the frame
 * count is reached or the window closes. Each tab-separated line is parsed once, before the loop,
 * so file reading, number parsing and asset loading stay out of the repeated frames. The window
 * has to open first, because textures and fonts are uploaded to its graphics context. The closures
 * run in file order, so later lines paint over earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BubbleShooter.Benchmarks;

/// <summary>
/// A bare raylib program, written the way raylib's own examples are: a 540×960 window, the
/// game's sprite files loaded as textures, and one recorded frame of the level scene drawn
/// over and over. It prints "first-frame" once the first frame is presented.
/// Arguments: FRAME_FILE ASSETS_DIR FRAMES [--empty] (--empty: no sprites, only the window).
/// </summary>
internal static class BareProbe
{
    public static int Run(string[] args)
    {
        // Three arguments are required even with --empty, which is recognised only in fourth
        // place.
        string frameFile = args[0], assets = args[1];
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        bool empty = args.Length > 3 && args[3] == "--empty";

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "probe");
        // Zero sets no frame cap, so raylib adds no wait of its own between frames.
        SetTargetFPS(0);

        var clear = Color.Black;
        var calls = new List<Action>();
        var textures = new Dictionary<string, Texture2D>();
        var fonts = new Dictionary<int, Font>();
        string? fontPath = FontPath();
        // With --empty the frame file is never opened: the list stays empty and the background
        // black.
        foreach (var line in empty ? [] : File.ReadAllLines(frameFile))
        {
            var f = line.Split('\t');
            switch (f[0])
            {
                case "C":
                    clear = ColorAt(f, 1);
                    break;
                case "T":
                    if (!textures.TryGetValue(f[1], out var texture))
                    {
                        texture = LoadTexture(Path.Combine(assets, f[1]));
                        SetTextureFilter(texture, TextureFilter.Bilinear);
                        textures[f[1]] = texture;
                    }

                    calls.Add(TextureCall(texture, f));
                    break;
                case "R":
                    var rect = new Rectangle(F(f, 1), F(f, 2), F(f, 3), F(f, 4));
                    var rectColor = ColorAt(f, 5);
                    calls.Add(() => DrawRectangleRec(rect, rectColor));
                    break;
                case "X":
                    // The rounded size is both cache key and drawing size, so glyphs are drawn at
                    // the size they were rasterised; halves round to even, 18.5 to 18.
                    int size = (int)MathF.Round(F(f, 1));
                    if (!fonts.TryGetValue(size, out var font))
                    {
                        // Null with 0 loads raylib's default character set.
                        font = fontPath != null ? LoadFontEx(fontPath, size, null, 0) : GetFontDefault();
                        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                        fonts[size] = font;
                    }

                    var at = new Vector2(F(f, 2), F(f, 3));
                    var textColor = ColorAt(f, 4);
                    string text = f[8];
                    calls.Add(() => DrawTextEx(font, text, at, size, 0, textColor));
                    break;
            }
        }

        for (int k = 0; k < frames && !WindowShouldClose(); k++)
        {
            BeginDrawing();
            ClearBackground(clear);
            foreach (var call in calls)
            {
                call();
            }

            EndDrawing();
            if (k == 0)
            {
                Console.Out.WriteLine("first-frame");
                // Flushed at once, so a process reading a pipe sees the line when the frame is
                // presented, not at exit.
                Console.Out.Flush();
            }
        }

        // Textures must go before CloseWindow destroys the context that holds them.
        foreach (var t in textures.Values)
        {
            UnloadTexture(t);
        }

        CloseWindow();
        return 0;
    }

    private static Action TextureCall(Texture2D texture, string[] f)
    {
        var src = new Rectangle(F(f, 2), F(f, 3), F(f, 4), F(f, 5));
        var size = new Vector2(F(f, 8), F(f, 9));
        var pivot = new Vector2(F(f, 10), F(f, 11));
        // A negative size means mirrored. Width -40 with pivot 0.25 becomes width 40, pivot 0.75
        // and a negated source width, which makes raylib flip the image.
        if (size.X < 0)
        {
            (src.Width, size.X, pivot.X) = (-src.Width, -size.X, 1 - pivot.X);
        }

        if (size.Y < 0)
        {
            (src.Height, size.Y, pivot.Y) = (-src.Height, -size.Y, 1 - pivot.Y);
        }

        var dest = new Rectangle(F(f, 6), F(f, 7), size.X, size.Y);
        float rotation = F(f, 12);
        var tint = ColorAt(f, 13);
        // The pivot is a fraction of the size: 0.75 of 40 puts the origin 30 pixels in, and that
        // point lands on the destination position and is the centre of rotation.
        return () => DrawTexturePro(texture, src, dest, pivot * size, rotation, tint);
    }

    private static float F(string[] f, int i) => float.Parse(f[i], CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads four consecutive fields from i as red, green, blue and alpha; a value outside 0 to 255
    /// throws.
    /// </summary>
    private static Color ColorAt(string[] f, int i) =>
        new(byte.Parse(f[i], CultureInfo.InvariantCulture), byte.Parse(f[i + 1], CultureInfo.InvariantCulture), byte.Parse(f[i + 2], CultureInfo.InvariantCulture), byte.Parse(f[i + 3], CultureInfo.InvariantCulture));

    private static string? FontPath() =>
        new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists);
}

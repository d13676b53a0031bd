using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

/// <summary>
/// Readies the pictures of the scenes not yet shown in the frames the current scene leaves
/// idle, so that switching scenes builds from caches: files are decoded on worker threads,
/// and their textures uploaded and first drawn on the game's thread one a frame, never right
/// after a scene load.
/// </summary>
public sealed class AssetWarmer : Component
{
    public const string SpritesFolder = "Sprites";

    /// <summary>Frames left alone after a scene load (its own first draws come first).</summary>
    public int quietFramesAfterLoad = 3;

    /// <summary>Images being decoded at once.</summary>
    public int decodesInFlight = 2;

    // The code of the scenes is compiled once per process, whatever the number of engines.
    private static int codeWarmed;
    private static AssetWarmer? instance;
    private IReadOnlyList<string> files = [];
    private int uploaded;
    private int prefetched;
    private int quietFrames;
    private readonly List<TextureHandle> uploadedThisFrame = new(8);

    public static AssetWarmer? Instance => instance;

    /// <summary>Pictures dealt with so far.</summary>
    public int Warmed => uploaded;

    /// <summary>Every picture is uploaded (or known to be unusable, left for its scene to report).</summary>
    public bool IsDone => uploaded >= files.Count;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this))
        {
            return;
        }

        // The board's own pictures come first (the next scene is most often a game), the menus' last.
        files = [.. Engine.Resources.ListFiles(SpritesFolder, "*.png").OrderBy(f => f.Count(c => c == '/')).ThenBy(f => f, StringComparer.Ordinal)];
        quietFrames = quietFramesAfterLoad;
    }

    // Started once the first scene has shown its quiet frames, so that it never slows the launch.
    private void WarmCodeOnce()
    {
        if (Interlocked.Exchange(ref codeWarmed, 1) == 0)
        {
            var boardLayout = Engine.Resources.ReadText(BoardLayout.ResourcePath, 64 * 1024);
            _ = Task.Run(() => CompileSceneCode(boardLayout));
        }
    }

    protected override void OnEnable() => Engine.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void Update()
    {
        if (IsDone)
        {
            return;
        }

        if (quietFrames > 0)
        {
            quietFrames--;
            return;
        }

        WarmCodeOnce();
        var res = Engine.Resources;
        while (prefetched < files.Count && prefetched < uploaded + decodesInFlight)
        {
            res.PrefetchImage(files[prefetched++]);
        }

        // One new texture a frame: its upload and first draw are the frame's only extra work.
        while (uploaded < files.Count)
        {
            var file = files[uploaded];
            if (!res.IsWarm(file))
            {
                // Still decoding: the next frame looks again.
                if (!res.UploadPrefetched(file, out var texture))
                {
                    break;
                }

                uploadedThisFrame.Add(texture);
                Advance(res);
                break;
            }

            Advance(res);
        }
    }

    private void Advance(Resources res)
    {
        uploaded++;
        if (prefetched < files.Count)
        {
            res.PrefetchImage(files[prefetched++]);
        }
    }

    private void OnSceneLoaded(Scene scene) => quietFrames = quietFramesAfterLoad;

    // Each new texture is drawn once, invisibly: a driver that prepares its sampling on first use
    // (software GL compiles a shader variant) does it now rather than in the next scene's first frame.
    // At its own size, so that no mipmapped twin is made for a texture that may never need one.
    protected override void OnGui(Gui gui)
    {
        foreach (var texture in uploadedThisFrame)
        {
            Engine.Backend.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero, new Vector2(texture.Width, texture.Height), Vector2.Zero, 0, ColorF.Clear);
        }

        uploadedThisFrame.Clear();
    }

    /// <summary>The game's own namespaces whose code a scene switch runs for the first time (not the wallet's, not the host's).</summary>
    public static readonly string[] SceneNamespaces =
        ["BubbleShooter.Board", "BubbleShooter.Input", "BubbleShooter.Levels", "BubbleShooter.Scenes", "BubbleShooter.Services", "BubbleShooter.UI", "BubbleShooter.Platform"];

    // Compiles on a worker what the first build of a game scene would otherwise compile on the
    // game's thread: the scenes' methods, and the JSON reader on the board's own layout.
    private static void CompileSceneCode(string? boardLayout)
    {
        if (boardLayout != null)
        {
            try
            {
                JsonSerializer.Deserialize(boardLayout, BoardLayoutJsonContext.Default.BoardLayout);
            }
            catch (JsonException)
            {
                // The scene reports a broken layout itself when it is built.
            }
        }

        foreach (var assembly in new[] { typeof(AssetWarmer).Assembly, typeof(Engine).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || !SceneNamespaces.Any(ns => type.Namespace == ns || (type.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false)))
                {
                    continue;
                }

                const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException)
                    {
                        // A method that cannot be compiled ahead is compiled when first called, as always.
                    }
                }
            }
        }
    }
}

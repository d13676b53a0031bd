using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

/// <summary>
/// Compiles, on a worker thread, the code the scenes not yet shown will run, once the first
/// scene has had its quiet frames, so that the first switch to another scene does not compile
/// it on the game's thread. Pictures are not warmed: a scene decodes its own on worker threads
/// while it is built, and those of scenes never opened cost no memory.
/// </summary>
public sealed class AssetWarmer : Component
{
    /// <summary>Frames left alone after a scene load (its own first draws come first).</summary>
    public int quietFramesAfterLoad = 3;

    // The code of the scenes is compiled once per process, whatever the number of engines.
    private static Task? compiling;
    private static readonly Lock CompilingLock = new();
    private int quietFrames;
    private bool started;

    public static AssetWarmer? Instance => Singleton.Of<AssetWarmer>();

    /// <summary>Whether this warmer has asked for the compiling (it waits for the quiet frames after a scene load).</summary>
    public bool Started => started;

    /// <summary>Nothing is left to warm.</summary>
    public bool IsDone => started && compiling is { IsCompleted: true };

    protected override void Awake()
    {
        if (Singleton.Claim(this))
        {
            quietFrames = quietFramesAfterLoad;
        }
    }

    protected override void OnEnable() => Engine.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy() => Singleton.Release(this);

    protected override void Update()
    {
        if (started)
        {
            return;
        }

        if (quietFrames > 0)
        {
            quietFrames--;
            return;
        }

        started = true;
        lock (CompilingLock)
        {
            if (compiling == null)
            {
                var boardLayout = Engine.Resources.ReadBytes(BoardLayout.ResourcePath, BoardLayout.MaxFileBytes);
                compiling = Task.Run(() => CompileSceneCode(boardLayout));
            }
        }
    }

    private void OnSceneLoaded(Scene scene) => quietFrames = quietFramesAfterLoad;

    /// <summary>The game's own namespaces whose code a scene switch runs for the first time (not the wallet's, not the host's).</summary>
    public static readonly string[] SceneNamespaces =
        ["BubbleShooter.Board", "BubbleShooter.Input", "BubbleShooter.Levels", "BubbleShooter.Scenes", "BubbleShooter.Services", "BubbleShooter.UI", "BubbleShooter.Platform"];

    // Compiles on a worker what the first build of a game scene would otherwise compile on the
    // game's thread: the scenes' methods, and the JSON reader on the board's own layout.
    private static void CompileSceneCode(byte[]? boardLayout)
    {
        // The scene reports a broken layout itself when it is built.
        if (boardLayout != null)
        {
            _ = BoardLayout.Parse(boardLayout);
        }

        // A native-compiled build has nothing left to compile, and no method bodies to find.
#if !NATIVE_CODE
        CompileSceneMethods();
#endif
    }

#if !NATIVE_CODE
    private static void CompileSceneMethods()
    {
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
#endif
}


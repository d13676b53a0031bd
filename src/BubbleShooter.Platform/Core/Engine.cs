using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace BubbleShooter.Platform;

/// <summary>Everything a game run is configured with.</summary>
public sealed record EngineOptions
{
    /// <summary>The per-user folder for settings, logs and created levels.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The folder holding the game's resources (sprites, sounds, data).</summary>
    public required string AssetsDirectory { get; init; }

    public int? Seed { get; init; }
    public string Title { get; init; } = "Bubble Shooter";
    public ILoggerFactory? LoggerFactory { get; init; }
}

/// <summary>
/// One running game: the node tree, the frame loop and the engine services. The frame runs on
/// one thread in this order: input (the UI takes its share first), physics ticks, per-frame steps, routines, draw, end-of-frame
/// routines, then a pending scene load.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Node> nodes = new(256);
    private readonly List<Component> components = new(256);
    private readonly List<Component> pendingStart = new(64);
    private readonly List<(Node Node, double At)> delayedDestroys = new(16);
    private readonly List<Node> destroyQueue = new(16);
    private readonly Dictionary<string, Action<Engine>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly ILoggerFactory loggerFactory;
    private readonly bool ownsLoggerFactory;
    private float physicsAccumulator;
    private double stepDebt;
    private readonly InputState pendingInput = new();
    private readonly InputState laterInput = new();
    private bool hasLaterInput;
    private string? sceneToLoad;
    private bool disposed;

    // Flows with the code that runs for an engine, into the tasks and threads it starts, and no
    // further: two engines on two threads (or two tests) each see their own.
    private static readonly AsyncLocal<Engine?> current = new();

    public Engine(IBackend backend, EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        Backend = backend;
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        AppPaths.RestrictToOwner(options.DataDirectory);
        Paths = new AppPaths(options.DataDirectory);
        ownsLoggerFactory = options.LoggerFactory == null;
        loggerFactory = options.LoggerFactory ?? GameLog.CreateDefaultFactory(Path.Combine(options.DataDirectory, "bubbleshooter.log"));
        Log = new GameLog(loggerFactory.CreateLogger("BubbleShooter"));
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        Routines = new RoutineScheduler(this);
        Resources = new Resources(this, options.AssetsDirectory);
        Store = KeyValueStore.Open(Path.Combine(options.DataDirectory, "settings.json"), Log);
        Input = new TouchInput(this);
        Physics = new Physics2D(this);
        Audio = new AudioSystem(this);
        Camera = new Camera2D();
        Renderer = new Renderer(this);
        Ui = new UiSystem(this);
        Gui = new Gui(this);
        ActiveScene = new Scene("");
        // The code that made the engine is the code that drives it (the game's loop, a test).
        current.Value = this;
    }

    /// <summary>
    /// The engine that the calling code runs for: the one running the frame, building the scene or
    /// node, or (between frames) the one made last by this thread of control. Tasks and threads
    /// inherit it from the code that started them. Null where no engine was made.
    /// </summary>
    public static Engine? Current => current.Value;

    /// <summary>This engine's managers (the <c>Instance</c> of each manager type).</summary>
    public ManagerSlots Managers { get; } = new();

    /// <summary>
    /// Makes this engine the current one of the calling code until the scope is disposed (a test
    /// driving two engines, a worker that acts for one); the one current before comes back then.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var previous = current.Value;
        if (previous == this)
        {
            return default;
        }

        current.Value = this;
        return new CurrentScope(previous);
    }

    /// <summary>Puts back the engine that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Engine? previous;
        private readonly bool changed;

        internal CurrentScope(Engine? previous)
        {
            this.previous = previous;
            changed = true;
        }

        public void Dispose()
        {
            if (changed)
            {
                current.Value = previous;
            }
        }
    }

    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public AppPaths Paths { get; }
    public Resources Resources { get; }
    public KeyValueStore Store { get; }
    public TouchInput Input { get; }
    public Physics2D Physics { get; }
    public AudioSystem Audio { get; }
    public Camera2D Camera { get; }
    public Renderer Renderer { get; }
    public UiSystem Ui { get; }
    public Gui Gui { get; }

    /// <summary>The one shared random generator of the game (seeded with --seed, and again as every game starts).</summary>
    public Random Random { get; private set; }

    /// <summary>Starts the shared random stream afresh from a seed, so that a game can be played again from it.</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised just before a scene's nodes are destroyed to make way for the next.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised after a scene has been built, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Number of exceptions thrown by game code and caught by the frame loop.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>How long the last frame's input, physics, per-frame steps and routines took.</summary>
    public double LastUpdateMilliseconds { get; private set; }

    /// <summary>CPU time, on every thread of the process, of the last frame's drawing and presenting (waits cost none).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>True once something asked the game to end.</summary>
    public bool QuitRequested { get; private set; }

    internal RoutineScheduler Routines { get; }

    public ILogger CreateLogger(string category) => loggerFactory.CreateLogger(category);

    public void Quit() => QuitRequested = true;

    // ---- nodes --------------------------------------------------------------------------

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name) { Scene = parent?.Scene ?? ActiveScene, UnderConstruction = parent?.UnderConstruction ?? false };
        nodes.Add(node);
        if (parent != null)
        {
            node.SetParent(parent, keepWorldPosition: false);
        }

        return node;
    }

    /// <summary>Builds one node from a recipe; its components wake once the recipe has run.</summary>
    public Node Build(string name, Action<Node> build, Node? parent = null) => Instantiate(new Prefab(name, build), parent);

    /// <summary>Makes a copy of a template. Its components wake only once the whole copy is built.</summary>
    public Node Instantiate(Prefab prefab, Node? parent = null) => Construct(prefab, parent, null);

    /// <summary>Makes a copy of a template placed and turned in the world before it wakes.</summary>
    public Node Instantiate(Prefab prefab, System.Numerics.Vector3 position, float rotationZ = 0, Node? parent = null) =>
        Construct(prefab, parent, node =>
        {
            node.Transform.Position = position;
            node.Transform.RotationZ = rotationZ;
        });

    private Node Construct(Prefab prefab, Node? parent, Action<Node>? place)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        using var scope = MakeCurrent();
        var node = new Node(this, prefab.Name) { Scene = parent?.Scene ?? ActiveScene, UnderConstruction = true };
        nodes.Add(node);
        if (parent != null)
        {
            node.SetParent(parent, keepWorldPosition: false);
        }

        prefab.Build(node);
        place?.Invoke(node);
        FinishConstruction(node);
        return node;
    }

    /// <summary>Destroys the node and its children at the end of this frame's steps.</summary>
    public void Destroy(Node? node)
    {
        if (node is { IsAlive: true } && !destroyQueue.Contains(node))
        {
            destroyQueue.Add(node);
        }
    }

    /// <summary>Destroys the node after the given number of game seconds.</summary>
    public void Destroy(Node? node, float delaySeconds)
    {
        if (node is { IsAlive: true })
        {
            delayedDestroys.Add((node, Time.Time + delaySeconds));
        }
    }

    public void DestroyImmediate(Node? node)
    {
        if (node is not { IsAlive: true })
        {
            return;
        }

        using var scope = MakeCurrent();
        for (int k = node.Children.Count - 1; k >= 0; k--)
        {
            DestroyImmediate(node.Children[k]);
        }

        bool wasActive = node.ActiveInHierarchy;
        var parts = node.Components;
        for (int k = 0; k < parts.Count; k++)
        {
            var c = parts[k];
            if (wasActive && c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Guard(c, Steps.OnDisable);
            }
        }

        Routines.StopAll(node);
        for (int k = 0; k < parts.Count; k++)
        {
            var c = parts[k];
            if (c.Awoken)
            {
                Guard(c, Steps.OnDestroy);
            }

            c.Destroyed = true;
        }

        node.IsAlive = false;
        node.DetachFromParent();
        nodes.Remove(node);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed && (includeInactive || c.Node.ActiveInHierarchy))
            {
                return t;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed && (includeInactive || c.Node.ActiveInHierarchy))
            {
                found.Add(t);
            }
        }

        return found;
    }

    public Node? FindNode(string name)
    {
        foreach (var n in nodes)
        {
            if (n.IsAlive && n.Name == name && n.ActiveInHierarchy)
            {
                return n;
            }
        }

        return null;
    }

    // ---- scenes ---------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Engine> build) => sceneBuilders[name] = build;

    /// <summary>Asks for a scene; it is built at the end of the current frame (at once before the first frame).</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' does not exist.");
            return;
        }

        sceneToLoad = name;
    }

    /// <summary>Replaces every non-persistent node with the named scene right now.</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' does not exist.");
            return;
        }

        sceneToLoad = null;
        using var scope = MakeCurrent();
        try
        {
            SceneUnloading?.Invoke(ActiveScene);
        }
        catch (Exception e)
        {
            ReportException(e);
        }

        for (int k = nodes.Count - 1; k >= 0; k--)
        {
            if (k < nodes.Count && nodes[k] is { Parent: null, IsPersistent: false } root)
            {
                DestroyImmediate(root);
            }
        }

        destroyQueue.RemoveAll(static n => !n.IsAlive);
        delayedDestroys.RemoveAll(static d => !d.Node.IsAlive);
        physicsAccumulator = 0;
        ActiveScene = new Scene(name);
        try
        {
            SceneBuilding?.Invoke(name);
            build(this);
        }
        catch (Exception e)
        {
            ReportException(e);
        }

        var scene = ActiveScene;
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Length of one step of game logic in real seconds (1/60 s; a test may pick its own).</summary>
    public float StepSeconds { get; set; } = GameTime.StepDeltaTime;

    /// <summary>The most steps one frame runs: a longer stall is dropped, not caught up.</summary>
    public const int MaxStepsPerFrame = 20;

    /// <summary>Steps per step's worth of real time: 1 normally, 2 or 4 to watch a replay faster, 0 to hold it (see <see cref="StepOnce"/>).</summary>
    public float StepRate
    {
        get => stepRate;
        set => stepRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
    }

    private float stepRate = 1f;
    private bool singleStep;

    /// <summary>While held (<see cref="StepRate"/> 0), runs exactly one step in the next frame.</summary>
    public void StepOnce() => singleStep = true;

    /// <summary>How many steps of game logic the last frame ran (0 on a fast display's in-between frames).</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>Raised before every step's input is read, with the step about to run (a replay feeds its input here).</summary>
    public event Action<long>? StepStarting;

    /// <summary>Raised once every step has read its input, with the step and that input (a recorder keeps it).</summary>
    public event Action<long, InputState>? StepInputRead;

    /// <summary>Raised at the end of every step's per-frame steps and routines, before the frame draws or the next scene loads.</summary>
    public event Action<long>? StepEnded;

    /// <summary>The scene asked for that will be built before the next step, or null.</summary>
    public string? PendingScene => sceneToLoad;

    /// <summary>Forgets the scene asked for (a replay that has reached its end stays on its last picture).</summary>
    public void CancelSceneLoad() => sceneToLoad = null;

    /// <summary>Raised every drawn frame after the screens, paused or not: what must lie over everything (a replay's controls).</summary>
    public event Action<Gui>? DrawOverlay;

    /// <summary>Raised as a scene is about to be built, with its name (the old one is gone; a game picks its seed here).</summary>
    public event Action<string>? SceneBuilding;

    /// <summary>
    /// Runs one whole frame: as many fixed steps of game logic as the real time since the last
    /// frame pays for, then one drawing of the last step. Returns false once the game should end.
    /// </summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var scope = MakeCurrent();
        if (sceneToLoad != null)
        {
            LoadSceneNow(sceneToLoad);
        }

        int steps = BeginFrame();
        long started = Stopwatch.GetTimestamp();
        for (int k = 0; k < steps; k++)
        {
            if (k > 0)
            {
                EndFrame();
                if (sceneToLoad != null)
                {
                    LoadSceneNow(sceneToLoad);
                }
            }

            BeginStep();
            Update();
        }

        LastUpdateMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var cpuBefore = Environment.CpuUsage.TotalTime;
        Draw();
        LastDrawMilliseconds = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds;
        if (steps > 0)
        {
            EndFrame();
        }

        return !QuitRequested && !Backend.CloseRequested;
    }

    // Polls the backend, keeps its input for the next step, and counts the steps this frame owes.
    private int BeginFrame()
    {
        float real = Math.Clamp(Backend.BeginFrame(), 0f, 1f / 3f);
        Time.FrameDeltaTime = real;
        var polled = Backend.Input;
        if (hasLaterInput)
        {
            laterInput.MergeFrom(polled);
        }
        else if (pendingInput.MouseReleased && !pendingInput.MouseDown && polled.MousePressed)
        {
            // A release not yet read and a new press: a step must see the release before the press.
            laterInput.ClearPressed();
            laterInput.MergeFrom(polled);
            hasLaterInput = true;
        }
        else
        {
            pendingInput.MergeFrom(polled);
        }

        double step = StepSeconds;
        if (stepRate == 0)
        {
            LastFrameSteps = singleStep ? 1 : 0;
            singleStep = false;
            stepDebt = 0;
            return LastFrameSteps;
        }

        singleStep = false;
        stepDebt += real * stepRate;
        // A frame clock a hair short of the step (1/60 as a float) still pays for one step.
        int steps = (int)((stepDebt + step * 1e-3) / step);
        if (steps >= MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            stepDebt = 0;
        }
        else
        {
            stepDebt = Math.Max(0, stepDebt - steps * step);
        }

        LastFrameSteps = steps;
        return steps;
    }

    private void BeginStep()
    {
        float step = StepSeconds;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = step;
        Time.DeltaTime = step * Time.TimeScale;
        Time.RealTime += step;
        Time.Time += Time.DeltaTime;
        StepStarting?.Invoke(Time.FrameCount);
        Input.ReadFrom(pendingInput);
        if (Input.State != pendingInput)
        {
            // Another source feeds the game (a bot, a replay): what the player did meanwhile is dropped.
            pendingInput.ClearPressed();
        }

        StepInputRead?.Invoke(Time.FrameCount, Input.State ?? pendingInput);
    }

    internal void Update()
    {
        Ui.ProcessInput();
        physicsAccumulator += Time.DeltaTime;
        while (physicsAccumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            physicsAccumulator -= GameTime.FixedDeltaTime;
            Time.PhysicsTickCount++;
            StepStarted(Steps.FixedUpdate);
            Routines.AfterPhysicsTick();
        }

        RunPendingStarts();
        StepStarted(static c => c.InvokeUpdate());
        Routines.AfterUpdate();
        ProcessDestroys();
        Audio.Update();
        StepEnded?.Invoke(Time.FrameCount);
    }

    internal void Draw()
    {
        Backend.BeginDraw(Camera.BackgroundColor);
        Renderer.DrawScene();
        StepStarted(static c => c.InvokeOnGui(c.Engine.Gui));
        Ui.Draw();
        DrawOverlay?.Invoke(Gui);

        Backend.EndDraw();
    }

    internal void EndFrame()
    {
        Routines.AtEndOfFrame();
        ProcessDestroys();
        components.RemoveAll(static c => c.Destroyed);
        Input.EndFrame();
        if (hasLaterInput)
        {
            hasLaterInput = false;
            pendingInput.MergeFrom(laterInput);
        }
    }

    private void RunPendingStarts()
    {
        for (int k = 0; k < pendingStart.Count; k++)
        {
            var c = pendingStart[k];
            if (c.Destroyed)
            {
                continue;
            }

            if (c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, Steps.Start);
            }
        }

        pendingStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    private void ProcessDestroys()
    {
        for (int k = delayedDestroys.Count - 1; k >= 0; k--)
        {
            if (delayedDestroys[k].At <= Time.Time)
            {
                Destroy(delayedDestroys[k].Node);
                delayedDestroys.RemoveAt(k);
            }
        }

        for (int k = 0; k < destroyQueue.Count; k++)
        {
            DestroyImmediate(destroyQueue[k]);
        }

        destroyQueue.Clear();
    }

    // ---- life cycle plumbing ------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        using var scope = MakeCurrent();
        components.Add(c);
        pendingStart.Add(c);
        if (!c.Node.UnderConstruction && c.Node.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed || c.Node.UnderConstruction)
        {
            return;
        }

        using var scope = MakeCurrent();
        bool shouldBeEnabled = c.Enabled && c.Node.ActiveInHierarchy;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            if (!c.Awoken)
            {
                Wake(c);
                return;
            }

            c.EnabledCalled = true;
            Guard(c, Steps.OnEnable);
            if (!c.Started && !pendingStart.Contains(c))
            {
                pendingStart.Add(c);
            }
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, Steps.OnDisable);
        }
    }

    internal void OnHierarchyActiveChanged(Node node, bool active)
    {
        using var scope = MakeCurrent();
        if (!active)
        {
            Routines.StopAll(node);
        }

        // By index: a callback may add components or children, and a copy would allocate.
        for (int k = 0; k < node.Components.Count; k++)
        {
            var c = node.Components[k];
            if (active && !c.Awoken)
            {
                Wake(c);
            }
            else
            {
                RefreshEnabled(c);
            }
        }

        for (int k = 0; k < node.Children.Count; k++)
        {
            var child = node.Children[k];
            if (child.ActiveSelf)
            {
                OnHierarchyActiveChanged(child, active);
            }
        }
    }

    private void FinishConstruction(Node node)
    {
        node.UnderConstruction = false;
        foreach (var child in node.Children)
        {
            if (child.UnderConstruction)
            {
                FinishConstruction(child);
            }
        }

        if (!node.ActiveInHierarchy)
        {
            return;
        }

        for (int k = 0; k < node.Components.Count; k++)
        {
            if (!node.Components[k].Awoken)
            {
                Wake(node.Components[k]);
            }
        }
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Guard(c, Steps.Awake);
        if (c.Destroyed || !c.Node.IsAlive)
        {
            return;
        }

        if (c.Enabled && c.Node.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, Steps.OnEnable);
        }
    }

    private void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    // Every started, active component in creation order; one added meanwhile waits for its start.
    private void StepStarted(Action<Component> step)
    {
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, step);
            }
        }
    }

    internal void ReportException(Exception e)
    {
        ExceptionCount++;
        Log.Exception(e);
    }

    // Made with the type, not on first use: a step first taken late in a run (the first physics
    // tick after a pause, the first node destroyed) allocates nothing then.
    private static class Steps
    {
        public static readonly Action<Component> Awake = static c => c.InvokeAwake();
        public static readonly Action<Component> Start = static c => c.InvokeStart();
        public static readonly Action<Component> OnEnable = static c => c.InvokeOnEnable();
        public static readonly Action<Component> OnDisable = static c => c.InvokeOnDisable();
        public static readonly Action<Component> OnDestroy = static c => c.InvokeOnDestroy();
        public static readonly Action<Component> FixedUpdate = static c => c.InvokeFixedUpdate();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        using (MakeCurrent())
        {
            for (int k = nodes.Count - 1; k >= 0; k--)
            {
                if (k < nodes.Count && nodes[k].Parent == null)
                {
                    DestroyImmediate(nodes[k]);
                }
            }
        }

        // A disposed engine is nobody's current one: a later read finds no manager, not a dead one.
        if (current.Value == this)
        {
            current.Value = null;
        }

        Routines.Clear();
        Store.Save();
        Audio.Dispose();
        if (ownsLoggerFactory)
        {
            loggerFactory.Dispose();
        }
    }
}

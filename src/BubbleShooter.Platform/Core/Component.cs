namespace BubbleShooter.Platform;

/// <summary>
/// A piece of behaviour or data on a node. Life cycle: awake (once) → enabled → start (once,
/// before its first frame) → per-frame steps → disabled → destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public Node Node { get; internal set; } = null!;
    public Engine Engine => Node.Engine;
    public Transform Transform => Node.Transform;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Destroyed { get; set; }

    /// <summary>Whether the component takes part in the frame; toggling calls OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Node.Engine.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && Node.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public Routine StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body);

    /// <summary>Starts a routine without a handle to it; the engine reuses its record once it ends.</summary>
    public void RunRoutine(IEnumerator<Wait> body) => Engine.Routines.StartDetached(this, body);

    /// <summary>Readies records for this many handle-less routines at once, so starting them later allocates nothing.</summary>
    protected void ReserveRoutines(int count) => Engine.Routines.Reserve(count);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Immediate-mode drawing on top of the scene, once per frame.</summary>
    protected virtual void OnGui(Gui gui) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnGui(Gui gui) => OnGui(gui);
}

using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.UI;

/// <summary>"READY?" grows in over a bright ring, then "GO!" pops and fades: the start of every game.</summary>
public sealed class ReadyFX : Component
{
    private const float ReadyFor = 1.2f;
    private const float GoFor = 0.8f;
    private static readonly ColorF TextColor = MenuLook.TitleColor;
    private static readonly ColorF Shade = new(0.05f, 0.06f, 0.12f, 0.55f);

    public static readonly Prefab Template = new("ReadyFX", n =>
    {
        var ring = n.AddComponent<SpriteRenderer>();
        ring.Sprite = n.Engine.Resources.LoadSprite(UiArt.ReadyRing);
        ring.SortingLayerName = SortingLayers.Effects;
        var anim = n.AddComponent<ClipPlayer>();
        // The board is paused while this plays.
        anim.UseRealTime = true;
        anim.Add(new Clip("Ready", ReadyFor + GoFor)
            .Track(ClipProperty.LocalScaleX, (0, 0.3f), (0.3f, 1.1f), (ReadyFor, 1.2f), (ReadyFor + GoFor, 2.2f))
            .Track(ClipProperty.LocalScaleY, (0, 0.3f), (0.3f, 1.1f), (ReadyFor, 1.2f), (ReadyFor + GoFor, 2.2f))
            .Track(ClipProperty.Alpha, (0, 0), (0.2f, 0.9f), (ReadyFor, 0.8f), (ReadyFor + GoFor, 0)));
        n.AddComponent<ReadyFX>();
    });

    private float age;

    /// <summary>Real seconds after which the call hides itself; shown again, it plays from the start.</summary>
    public float hideAfterSeconds = float.PositiveInfinity;

    public string CurrentText => age < ReadyFor ? "READY?" : "GO!";

    protected override void Start() => GetComponent<ClipPlayer>()?.Play("Ready");

    // A call that has played before (a versus game shows one every round) starts over.
    protected override void OnEnable()
    {
        if (age > 0)
        {
            age = 0;
            GetComponent<ClipPlayer>()?.Play("Ready");
        }
    }

    protected override void Update()
    {
        age += Engine.Time.UnscaledDeltaTime;
        if (age >= hideAfterSeconds)
        {
            Node.SetActive(false);
        }
    }

    protected override void OnGui(Gui gui)
    {
        if (age >= ReadyFor + GoFor)
        {
            return;
        }

        float t = age < ReadyFor ? Math.Min(1, age / 0.25f) : 1 - ((age - ReadyFor) / GoFor);
        float size = age < ReadyFor ? 40 + (24 * t) : 72;
        var band = new RectF(0, 420, Screen.Width, 120);
        gui.Box(band, Shade with { A = Shade.A * t });
        gui.Label(band, CurrentText, size, TextColor with { A = t }, TextAlign.Center);
    }
}

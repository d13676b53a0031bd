using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>"READY?" grows in, then "GO!" pops and fades: the start of every game.</summary>
public sealed class ReadyFX : Component
{
    private const float ReadyFor = 1.2f;
    private const float GoFor = 0.8f;
    private static readonly ColorF TextColor = new(1f, 0.97f, 0.86f);
    private static readonly ColorF Shade = new(0.05f, 0.06f, 0.12f, 0.55f);

    public static readonly Prefab Template = new("ReadyFX", n => n.AddComponent<ReadyFX>());

    private float age;

    public string CurrentText => age < ReadyFor ? "READY?" : "GO!";

    protected override void Update() => age += Engine.Time.UnscaledDeltaTime;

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

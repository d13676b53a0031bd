using System.Globalization;
using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>
/// The smoothed frame time and frame rate in a band along the top (2 % of the screen height, over
/// everything else): shown with --fps, toggled with F3.
/// Kept across scenes so that the toggle holds.
/// </summary>
public sealed class FPSDisplay : Component
{
    public const float Smoothing = 0.1f;

    public ColorF textClr = ColorF.White;
    public float deltaTime;

    // The label is rebuilt only when what it shows changes, so a steady rate allocates nothing.
    private int shownTenthsOfMs = -1;
    private int shownFps = -1;
    private string text = "";
    private UiText? label;
    private Node? band;

    /// <summary>The band the text sits in, placed on the screen.</summary>
    public RectF BandRect => band != null ? UiRect.Of(band).ScreenRect : default;

    public static FPSDisplay? Instance => Singleton.Of<FPSDisplay>();

    public bool Shown { get; set; }

    /// <summary>The text the band shows now.</summary>
    public string Text => text;

    /// <summary>The band's height and font size: 2 % of the screen height, truncated.</summary>
    public static int BandHeight(int screenHeight) => screenHeight * 2 / 100;

    /// <summary>Logical pixels from the left edge: the board's wall stripe is narrower.</summary>
    public const float WallClearance = 24;

    public static string Format(float smoothedSeconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", smoothedSeconds * 1000f, 1f / smoothedSeconds);

    /// <summary>One step of the moving average: weight 0.1 on the newest frame.</summary>
    public static float Smooth(float smoothed, float frameSeconds) => smoothed + (frameSeconds - smoothed) * Smoothing;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    protected override void Update()
    {
        // Real frame time: a paused game still draws frames at the window's rate.
        deltaTime = Smooth(deltaTime, Engine.Time.FrameDeltaTime);
        if (Engine.Input.GetKeyDown(Key.F3))
        {
            Shown = !Shown;
        }

        band?.SetActive(Shown && deltaTime > 0);
        if (!Shown || deltaTime <= 0)
        {
            return;
        }

        int tenths = (int)MathF.Round(deltaTime * 10000f);
        int fps = (int)MathF.Round(1f / deltaTime);
        if (tenths != shownTenthsOfMs || fps != shownFps)
        {
            shownTenthsOfMs = tenths;
            shownFps = fps;
            text = Format(deltaTime);
            if (label != null)
            {
                label.Text = text;
                label.Color = textClr;
            }
        }
    }

    /// <summary>Builds the overlay on a node: its own canvas above everything (order 300), hidden until shown.</summary>
    public static FPSDisplay Setup(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Ui.Stretch(node);
        node.AddComponent<UiCanvas>().SortOrder = 300;
        int h = BandHeight(Screen.Height);
        var label = Ui.Text(node, "Band", "", h, ColorF.White, TextAlign.Left);
        // Clear of the board's left wall stripe.
        Ui.Place(label.Node, WallClearance, 0, Screen.Width - WallClearance, h);
        label.Node.SetActive(false);
        var display = node.AddComponent<FPSDisplay>();
        display.label = label;
        display.band = label.Node;
        return display;
    }
}

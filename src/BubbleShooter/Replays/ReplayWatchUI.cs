using System.Globalization;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Replays;

/// <summary>
/// The controls shown while a replay plays in the window: pause, 1x / 2x / 4x, one step, a
/// progress bar with the time, and leave (Esc). They read the real mouse and keys straight from
/// the backend, every drawn frame, and draw over the game's screens: the game itself hears only the replay's input, and a held
/// replay runs no steps at all.
/// </summary>
public sealed class ReplayWatchUI : Component
{
    public const float BarHeight = 104;
    private static readonly float[] Speeds = [1, 2, 4];
    private static readonly string[] SpeedLabels = ["1x", "2x", "4x"];
    private static readonly ColorF Shade = ColorF.FromBytes(12, 18, 40, 220);
    private static readonly ColorF ButtonColor = ColorF.FromBytes(48, 70, 140);
    private static readonly ColorF ChosenColor = ColorF.FromBytes(240, 170, 40);
    private static readonly ColorF Track = ColorF.FromBytes(70, 80, 110);
    private static readonly ColorF Fill = ColorF.FromBytes(90, 200, 120);

    private ReplaySystem? replays;
    private int speed;
    private bool held;
    private int shownSecond = -1;
    private string timeText = "";
    private string endText = "";

    /// <summary>Shows the controls over the replay that is playing (once per replay).</summary>
    public static ReplayWatchUI Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindObjectOfType<ReplayWatchUI>() is { } shown)
        {
            shown.Reset();
            return shown;
        }

        ReplayWatchUI? ui = null;
        engine.Build("ReplayWatch", n =>
        {
            ui = n.AddComponent<ReplayWatchUI>();
            n.MakePersistent();
        });
        return ui!;
    }

    public bool IsHeld => held;

    public float Speed => Speeds[speed];

    protected override void Awake()
    {
        replays = ReplaySystem.For(Engine);
        if (replays != null)
        {
            replays.PlaybackFinished += OnFinished;
        }

        Reset();
    }

    protected override void OnEnable() => Engine.DrawOverlay += DrawControls;

    protected override void OnDisable() => Engine.DrawOverlay -= DrawControls;

    protected override void OnDestroy()
    {
        if (replays != null)
        {
            replays.PlaybackFinished -= OnFinished;
        }

        Engine.StepRate = 1;
    }

    private void Reset()
    {
        speed = 0;
        held = false;
        endText = "";
        shownSecond = -1;
        Apply();
    }

    private void OnFinished(Replay replay, ReplayResult result)
    {
        held = true;
        Apply();
        endText = string.Create(CultureInfo.InvariantCulture, $"END  {(replay.Mode == Scenes.VersusScene.Name ? $"rounds {result.Score}-{result.RightScore}" : $"score {result.Score}")}{(ReplaySystem.Matches(replay, result) ? "" : "  (differs from the record)")}");
    }

    private void Apply() => Engine.StepRate = held ? 0 : Speeds[speed];

    /// <summary>Holds or resumes the replay.</summary>
    public void TogglePause()
    {
        if (replays?.PlaybackResult != null)
        {
            return;
        }

        held = !held;
        Apply();
    }

    public void SetSpeed(int index)
    {
        speed = Math.Clamp(index, 0, Speeds.Length - 1);
        Apply();
    }

    /// <summary>While held, plays exactly one step.</summary>
    public void StepOnce()
    {
        if (held && replays?.PlaybackResult == null)
        {
            Engine.StepOnce();
        }
    }

    /// <summary>Stops watching and goes back to the main menu.</summary>
    public void Leave()
    {
        replays?.StopPlayback();
        Engine.StepRate = 1;
        Engine.LoadScene(SceneNames.MainMenu);
        Engine.Destroy(Node);
    }

    // The strip at the bottom: the bar with the time above, six buttons below. Where a board's NEXT
    // bubble and its label sit under it (one board, bottom left), the strip starts right of them.
    private RectF strip = new(0, Screen.Height - BarHeight, Screen.Width, BarHeight);

    /// <summary>Where the controls are drawn this frame, in screen pixels.</summary>
    public RectF StripRect => strip;

    private const float NextLabelHalfWidth = 30;
    private const float NextMargin = 12;

    private RectF PlaceStrip()
    {
        var full = new RectF(0, Screen.Height - BarHeight, Screen.Width, BarHeight);
        if (Engine.FindObjectOfType<BubbleShooter.Board.BubbleShooterBase>() is not { NextBubble: { } next } board || !next.Node.ActiveInHierarchy)
        {
            return full;
        }

        var camera = Engine.Camera;
        var centre = camera.WorldToScreen(next.Transform.Position);
        float radius = camera.WorldToScreen(next.Transform.Position + new System.Numerics.Vector3(board.bubbleWidth / 2, 0, 0)).X - centre.X;
        float half = MathF.Max(radius, NextLabelHalfWidth);
        bool under = centre.Y + radius > full.Y && centre.X + half < Screen.Width / 2f;
        return under ? full with { X = centre.X + half + NextMargin, Width = Screen.Width - (centre.X + half + NextMargin) } : full;
    }

    /// <summary>The k-th button (0 pause, 1 step, 2-4 speed, 5 leave) in this frame's strip.</summary>
    public RectF ButtonRect(int k)
    {
        const float gap = 6, side = 10;
        float w = (strip.Width - 2 * side - 5 * gap) / 6;
        return new RectF(strip.X + side + k * (w + gap), Screen.Height - 56, w, 44);
    }

    // The widest label fits its button: narrower buttons take a smaller size.
    private float LabelSize(float buttonWidth)
    {
        float wide = Engine.Backend.MeasureText("PAUSE", 18).X;
        return wide <= 0 ? 18 : MathF.Min(18, 18 * (buttonWidth - 8) / wide);
    }

    // Drawn over the screens and read from the backend every drawn frame, as no step may run.
    private void DrawControls(Gui gui)
    {
        if (replays?.Playing is not { } replay)
        {
            return;
        }

        strip = PlaceStrip();
        HandleInput();
        if (!Node.IsAlive || replays.Playing == null)
        {
            return;
        }

        gui.Box(strip, Shade);
        int total = Math.Max(1, replay.Steps);
        float done = Math.Clamp(replays.PlaybackStep / (float)total, 0, 1);
        var track = new RectF(strip.X + 12, strip.Y + 14, strip.Width - 24, 10);
        gui.Box(track, Track);
        gui.Box(track with { Width = track.Width * done }, Fill);
        int second = replays.PlaybackStep / 60;
        if (second != shownSecond)
        {
            shownSecond = second;
            timeText = Clock(second) + " / " + Clock(total / 60);
        }

        var line = new RectF(strip.X + 12, strip.Y + 26, strip.Width - 24, 20);
        gui.Label(line, endText.Length > 0 ? endText : timeText, 18, ColorF.White, endText.Length > 0 ? TextAlign.Left : TextAlign.Right);
        if (endText.Length > 0)
        {
            gui.Label(line, timeText, 18, ColorF.White, TextAlign.Right);
        }

        float labelSize = LabelSize(ButtonRect(0).Width);
        for (int k = 0; k < 6; k++)
        {
            var r = ButtonRect(k);
            bool chosen = k is >= 2 and <= 4 && k - 2 == speed;
            gui.Box(r, chosen ? ChosenColor : ButtonColor);
            gui.Label(r, Label(k), labelSize, ColorF.White, TextAlign.Center);
        }
    }

    private string Label(int k) => k switch
    {
        0 => held ? "PLAY" : "PAUSE",
        1 => "STEP",
        2 or 3 or 4 => SpeedLabels[k - 2],
        _ => "EXIT",
    };

    private void HandleInput()
    {
        var input = Engine.Backend.Input;
        if (input.IsKeyPressed(Key.Escape))
        {
            Leave();
            return;
        }

        if (input.IsKeyPressed(Key.Space))
        {
            TogglePause();
        }

        if (input.IsKeyPressed(Key.Right) || input.IsKeyRepeated(Key.Right))
        {
            StepOnce();
        }

        if (input.IsKeyPressed(Key.D1))
        {
            SetSpeed(0);
        }
        else if (input.IsKeyPressed(Key.D2))
        {
            SetSpeed(1);
        }
        else if (input.IsKeyPressed(Key.D4))
        {
            SetSpeed(2);
        }

        if (!input.MousePressed)
        {
            return;
        }

        for (int k = 0; k < 6; k++)
        {
            if (ButtonRect(k).Contains(input.MousePosition))
            {
                Press(k);
                return;
            }
        }
    }

    /// <summary>What a click on the k-th button does (0 pause, 1 step, 2-4 speed, 5 leave).</summary>
    public void Press(int k)
    {
        switch (k)
        {
            case 0:
                TogglePause();
                break;
            case 1:
                StepOnce();
                break;
            case 2 or 3 or 4:
                SetSpeed(k - 2);
                break;
            default:
                Leave();
                break;
        }
    }

    private static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}

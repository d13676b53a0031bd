using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Input;
using BubbleShooter.Platform;

namespace BubbleShooter.Host;

/// <summary>
/// A bot that plays like a careful player: for each shot it runs the board's own flight rule
/// over a fan of angles, takes the landing that bursts and drops the most (or else one that
/// touches its colour), then aims and lets go through the same touch path as a finger.
/// When a game ends it presses the end panel's button as a player would: the next level after
/// a puzzle win, retry or restart otherwise.
/// </summary>
public sealed class AutoPlayer : Component
{
    // A scene without end panels is started again after this long.
    private const float RestartDelaySeconds = 6f;

    private readonly InputState fakeInput = new();
    private BubbleShooterBase? board;
    private PlayerController? controller;
    private Phase phase;
    private float endedFor;
    private Button? clicking;
    private int clickFrames;
    private readonly ShotSketch sketch = new();

    // The end panels of the board's scene, found once per board: looking them up every frame of
    // an ended game would make a list a frame.
    private readonly List<UI.GamePanel> endPanels = new(4);

    private enum Phase
    {
        WaitingForLauncher,
        Pressed,
        Holding,
        Released,
    }

    public string sceneToRestart = Scenes.SceneNames.LevelBased;

    /// <summary>Once the game has ended the bot stops, and the end panel stays open.</summary>
    public bool holdEndPanel;

    /// <summary>Every bubble goes straight up, wherever it lands: a game played to its loss.</summary>
    public bool aimStraightUp;

    /// <summary>The angle the bot last chose, in degrees.</summary>
    public float LastAngle { get; private set; }

    protected override void OnEnable() => Engine.Input.SyntheticInput = fakeInput;

    protected override void OnDisable() => Engine.Input.SyntheticInput = null;

    protected override void Update()
    {
        // This frame's input has been read: presses and releases last one frame.
        fakeInput.ClearPressed();
        fakeInput.MouseWheel = 0;
        if (clicking != null)
        {
            ContinueClick();
            return;
        }

        if (board == null || !board.Node.IsAlive)
        {
            board = Engine.FindObjectOfType<BubbleShooterBase>();
            controller = Engine.FindObjectOfType<PlayerController>();
            endPanels.Clear();
            if (board != null)
            {
                endPanels.AddRange(Engine.FindObjectsOfType<UI.GamePanel>(includeInactive: true));
            }

            phase = Phase.WaitingForLauncher;
            endedFor = 0;
            if (board == null)
            {
                // After the last level the level selection opens: start from level 1 again.
                if (FirstLevelButton() is { } first)
                {
                    StartClick(first);
                }
                else
                {
                    ScrollLevelsToTop();
                }

                return;
            }
        }

        if (board.IsGameOver || board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles)
        {
            if (holdEndPanel)
            {
                return;
            }

            if (EndPanelButton() is { } button)
            {
                StartClick(button);
                return;
            }

            endedFor += Engine.Time.UnscaledDeltaTime;
            if (endedFor >= RestartDelaySeconds)
            {
                Engine.LoadScene(Engine.ActiveScene.Name.Length > 0 ? Engine.ActiveScene.Name : sceneToRestart);
                endedFor = float.NegativeInfinity;
            }

            return;
        }

        switch (phase)
        {
            case Phase.WaitingForLauncher:
                if (board.CanShootBubble && !board.IsGamePaused && board.PlayerBubble is { BubbleType: >= 0 })
                {
                    LastAngle = aimStraightUp ? 0 : ChooseAngle(board);
                    fakeInput.MousePosition = Engine.Camera.WorldToScreen(PlayerController.FingerPointFor(board.player!.Transform.Position, LastAngle));
                    fakeInput.MouseDown = true;
                    fakeInput.MousePressed = true;
                    phase = Phase.Pressed;
                }

                break;
            case Phase.Pressed:
                phase = Phase.Holding;
                break;
            case Phase.Holding:
                fakeInput.MouseDown = false;
                fakeInput.MouseReleased = true;
                phase = Phase.Released;
                break;
            case Phase.Released:
                if (!board.CanShootBubble)
                {
                    phase = Phase.WaitingForLauncher;
                }
                else if (controller is { CanShoot: false })
                {
                    // The release came while the launcher could not fire: try again.
                    phase = Phase.WaitingForLauncher;
                }

                break;
        }
    }

    // The button a player goes on with once an end panel is up and taking clicks.
    private Button? EndPanelButton()
    {
        foreach (var panel in endPanels)
        {
            if (!panel.Node.IsAlive || !panel.Node.ActiveInHierarchy || !panel.IsShown)
            {
                continue;
            }

            var button = panel switch
            {
                UI.GameWinUILevel win => win.nextLevelBtn,
                UI.GameWinUI win => win.restartBtn,
                UI.GameOverUI over => over.retryBtn,
                _ => null,
            };
            if (button is { Interactable: true } && button.Node.ActiveInHierarchy)
            {
                return button;
            }
        }

        return null;
    }

    private Button? FirstLevelButton()
    {
        foreach (var item in Engine.FindObjectsOfType<UI.LevelItem>())
        {
            // The list opens at the last unlocked level: level 1 may be scrolled out of sight.
            if (item.Label == "1" && item.button is { } b && Engine.Ui.CanReceiveInput(b) && Engine.Ui.HitTest(Center(b)) == b)
            {
                return b;
            }
        }

        return null;
    }

    // A player turns the wheel over the list until its top comes into view.
    private void ScrollLevelsToTop()
    {
        if (Engine.FindObjectOfType<UI.LevelSelectionUI>()?.levelsScrollRect is { } view && UiRect.Of(view.Node) is { } rect)
        {
            var r = rect.ScreenRect;
            fakeInput.MousePosition = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            fakeInput.MouseWheel = 3;
        }
    }

    // A click is a press and a release over the control, a frame apart.
    private void StartClick(Button button)
    {
        clicking = button;
        clickFrames = 0;
        fakeInput.MousePosition = Center(button);
        fakeInput.MouseDown = false;
    }

    private void ContinueClick()
    {
        var button = clicking!;
        if (!button.Node.IsAlive)
        {
            clicking = null;
            return;
        }

        fakeInput.MousePosition = Center(button);
        switch (clickFrames++)
        {
            case 1:
                fakeInput.MouseDown = true;
                fakeInput.MousePressed = true;
                break;
            case 3:
                fakeInput.MouseDown = false;
                fakeInput.MouseReleased = true;
                break;
            case > 30:
                clicking = null;
                break;
        }
    }

    private static Vector2 Center(Button button)
    {
        var r = UiRect.Of(button.Node)!.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    /// <summary>The angle whose landing bursts and drops the most, else touches the shot's colour.</summary>
    internal float ChooseAngle(BubbleShooterBase b)
    {
        float limit = (controller?.maxPlayerRotation ?? 80f) - 0.5f;
        int type = b.PlayerBubble!.BubbleType;
        float bestAngle = 0;
        int bestValue = int.MinValue;
        for (float angle = -limit; angle <= limit; angle += 1f)
        {
            int value = sketch.Score(b, angle, type, fallWeight: 20, burstOnly: false);
            // Prefer the straighter shot on a tie: fewer bounces, fewer surprises.
            if (value > bestValue || (value == bestValue && MathF.Abs(angle) < MathF.Abs(bestAngle)))
            {
                bestValue = value;
                bestAngle = angle;
            }
        }

        return bestAngle;
    }
}

using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Input;
using BubbleShooter.Platform;

namespace BubbleShooter.Versus;

/// <summary>What a versus player asks of the launcher this frame, whether keys, mouse or the bot asked it.</summary>
public struct LauncherIntent
{
    /// <summary>+1 turns left, -1 right, at the launcher's key rate.</summary>
    public int Turn;

    public bool Fire;
    public bool Swap;

    /// <summary>A pointer's angle in degrees (positive to the left); it replaces any turn.</summary>
    public float? PointAt;
}

/// <summary>Whoever plays one side: reads what that player does this frame.</summary>
public interface IVersusPilot
{
    void Read(VersusLauncher launcher, ref LauncherIntent intent);
}

/// <summary>
/// One side's launcher in a versus game: turns, fires and swaps as its pilot says, shows the aim
/// line while it may shoot, and does nothing while the round is not running.
/// </summary>
public sealed class VersusLauncher : Component
{
    public BubbleShooterBase? board;
    public AimController? aimController;
    public IVersusPilot? pilot;
    public float maxPlayerRotation = 80f;

    /// <summary>The same rate as the arrow keys of the single-player launcher.</summary>
    public float keyTurnSpeed = 75f;

    public Clip? cannonFireAnim;
    public AudioClip? shootSound;

    /// <summary>Set by the match: false while the ready pause runs or the round is over.</summary>
    public bool inPlay;

    private ClipPlayer? anim;
    private AudioSource? audio;
    private LauncherIntent intent;

    public float Angle => Transform.RotationZ;

    protected override void Awake()
    {
        anim = GetComponent<ClipPlayer>();
        audio = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        var b = board;
        if (b == null || !inPlay || b.IsGamePaused || b.IsGameOver || pilot == null)
        {
            aimController?.HideAim();
            return;
        }

        intent = default;
        pilot.Read(this, ref intent);
        if (intent.PointAt is { } at)
        {
            SetRotation(at);
        }
        else if (intent.Turn != 0)
        {
            SetRotation(Angle + (Math.Sign(intent.Turn) * keyTurnSpeed * Engine.Time.DeltaTime));
        }

        if (intent.Swap)
        {
            b.SwapBubbles();
        }

        if (!b.CanShootBubble)
        {
            aimController?.HideAim();
            return;
        }

        aimController?.ShowAim(b.bubbleWidth * 0.5f, b.PlayerBubbleSprite);
        if (intent.Fire && b.PlayerBubble is { BubbleType: >= 0 })
        {
            if (anim != null && cannonFireAnim != null)
            {
                anim.Play(cannonFireAnim);
            }

            if (audio != null && shootSound != null)
            {
                audio.Clip = shootSound;
                audio.Play();
            }

            b.ShootBubble();
            aimController?.HideAim();
        }
    }

    /// <summary>The angle from the launcher to a world point, clamped to the launcher's range.</summary>
    public float AngleTowards(Vector3 world)
    {
        var p = Transform.Position;
        return Utils.RadToDeg(MathF.Atan2(world.Y - p.Y, world.X - p.X)) - 90f;
    }

    internal void SetRotation(float degrees) =>
        Transform.EulerAngles = new Vector3(0, 0, Math.Clamp(Utils.ClampAngle(degrees, -180, 180), -maxPlayerRotation, maxPlayerRotation));
}

/// <summary>A player at the keyboard (and, for the right side, the mouse over that board).</summary>
public sealed class KeyboardPilot(VersusBindings bindings, int player, float boardLeftX, float boardRightX, bool mouse) : IVersusPilot
{
    private bool aimingWithPointer;

    public void Read(VersusLauncher launcher, ref LauncherIntent intent)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var input = launcher.Engine.Input;
        intent.Turn = (input.GetKey(bindings.Get(player, VersusAction.Left)) ? 1 : 0) - (input.GetKey(bindings.Get(player, VersusAction.Right)) ? 1 : 0);
        intent.Fire = input.GetKeyDown(bindings.Get(player, VersusAction.Fire));
        intent.Swap = input.GetKeyDown(bindings.Get(player, VersusAction.Swap));
        if (!mouse)
        {
            return;
        }

        for (int k = 0; k < input.TouchCount; k++)
        {
            var touch = input.GetTouch(k);
            var w = launcher.Engine.Camera.ScreenToWorld(touch.Position);
            bool overBoard = w.X >= boardLeftX && w.X <= boardRightX && !input.IsPointerOverControl(touch.FingerId);
            if (touch.Phase is TouchPhase.Began && overBoard)
            {
                aimingWithPointer = true;
            }

            if (!aimingWithPointer)
            {
                continue;
            }

            intent.PointAt = launcher.AngleTowards(w);
            if (touch.Phase == TouchPhase.Ended)
            {
                aimingWithPointer = false;
                intent.Fire |= overBoard;
            }
        }
    }
}

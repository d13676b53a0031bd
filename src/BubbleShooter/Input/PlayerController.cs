using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Input;

/// <summary>
/// Sits on the launcher: turns it towards the finger within the allowed angle, shows the aim
/// line while the finger is down and fires when it lifts. On the desktop the arrow keys turn
/// the launcher too, Space or Up fires, and Esc pauses.
/// </summary>
public sealed class PlayerController : Component
{
    public float maxPlayerRotation = 80f;
    public AimController? aimController;
    public Clip? cannonPressAnim;
    public Clip? cannonReleaseAnim;
    public Clip? cannonFireAnim;
    public AudioClip? shootSound;

    /// <summary>The setting (off unless set to 1) that lets S or Down swap the loaded and the next bubble here too.</summary>
    public const string SwapSettingKey = "SwapInSinglePlayer";

    /// <summary>Degrees per second the arrow keys turn the launcher.</summary>
    public float keyTurnSpeed = 75f;

    private BubbleShooterBase? bubbleShooterBase;
    private ClipPlayer? playerAnim;
    private AudioSource? playerAudio;
    private bool frameSkipped;
    private bool canShoot;
    private bool keyAiming;

    public bool CanShoot => canShoot;

    protected override void Awake()
    {
        bubbleShooterBase = Engine.FindObjectOfType<BubbleShooterBase>(includeInactive: true);
        playerAnim = GetComponent<ClipPlayer>();
        playerAudio = GetComponent<AudioSource>();
    }

    // The launcher may be built before the board it belongs to.
    protected override void Start() => bubbleShooterBase ??= Engine.FindObjectOfType<BubbleShooterBase>();

    protected override void Update()
    {
        var board = bubbleShooterBase;
        if (board == null)
        {
            return;
        }

        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) && !board.IsGameOver)
        {
            if (board.IsGamePaused)
            {
                board.ResumeGame(true);
            }
            else
            {
                board.PauseGame(true);
            }
        }

        if (!board.CanShootBubble || board.IsGameOver)
        {
            return;
        }

        if (board.IsGamePaused)
        {
            aimController?.HideAim();
            return;
        }

        for (int k = 0; k < input.TouchCount; k++)
        {
            var touch = input.GetTouch(k);
            if (input.IsPointerOverControl(touch.FingerId))
            {
                continue;
            }

            keyAiming = false;
            if (touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                if (!frameSkipped)
                {
                    Play(cannonPressAnim);
                    frameSkipped = true;
                }

                var w = Engine.Camera.ScreenToWorld(touch.Position);
                var p = Transform.Position;
                float angle = Utils.RadToDeg(MathF.Atan2(w.Y - p.Y, w.X - p.X)) - 90f;
                SetRotation(Utils.ClampAngle(angle, -maxPlayerRotation, maxPlayerRotation));
                aimController?.ShowAim(board.bubbleWidth * 0.5f, board.PlayerBubbleSprite);
                if (angle < -maxPlayerRotation || angle > maxPlayerRotation)
                {
                    aimController?.HideAim();
                    canShoot = false;
                }
                else
                {
                    canShoot = true;
                }
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                if (canShoot)
                {
                    Fire(board);
                }
                else
                {
                    Play(cannonReleaseAnim);
                }

                frameSkipped = false;
            }
        }

        if (input.TouchCount == 0)
        {
            UpdateKeys(board, input);
        }
    }

    private void UpdateKeys(BubbleShooterBase board, TouchInput input)
    {
        int turn = (input.GetKey(Key.Left) ? 1 : 0) - (input.GetKey(Key.Right) ? 1 : 0);
        if (turn != 0)
        {
            keyAiming = true;
            float angle = Transform.RotationZ + turn * keyTurnSpeed * Engine.Time.DeltaTime;
            SetRotation(Math.Clamp(angle, -maxPlayerRotation, maxPlayerRotation));
        }

        if (keyAiming)
        {
            aimController?.ShowAim(board.bubbleWidth * 0.5f, board.PlayerBubbleSprite);
            canShoot = true;
        }

        if ((input.GetKeyDown(Key.S) || input.GetKeyDown(Key.Down)) && Engine.Store.GetInt(SwapSettingKey, 0) == 1)
        {
            board.SwapBubbles();
        }

        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Up))
        {
            keyAiming = false;
            canShoot = true;
            Fire(board);
        }
    }

    private void Fire(BubbleShooterBase board)
    {
        Play(cannonFireAnim);
        if (playerAudio != null && shootSound != null)
        {
            playerAudio.Clip = shootSound;
            playerAudio.Play();
        }

        board.ShootBubble();
        aimController?.HideAim();
        canShoot = false;
    }

    private void SetRotation(float degrees) => Transform.EulerAngles = new Vector3(0, 0, degrees);

    private void Play(Clip? clip)
    {
        if (playerAnim != null && clip != null)
        {
            playerAnim.Play(clip);
        }
    }

    /// <summary>Where a finger aiming at the angle (degrees, positive to the left) from a launcher might be.</summary>
    internal static Vector3 FingerPointFor(Vector3 launcher, float angle, float distance = 3f)
    {
        float rad = angle * (MathF.PI / 180f);
        return new Vector3(launcher.X - MathF.Sin(rad) * distance, launcher.Y + MathF.Cos(rad) * distance, 0);
    }
}

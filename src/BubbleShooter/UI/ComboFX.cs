using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>How a combo word moves while it shows.</summary>
public enum ComboMotion
{
    Rise,
    Pop,
    Wobble,
}

/// <summary>
/// A short word of praise after a big shot. It starts when its node is shown and hides the
/// node itself when it is done, so the board only has to activate it. When the game ends (a
/// win or a game over) it fades out at once, so that it is never drawn across the end panel.
/// </summary>
public sealed class ComboFX : Component
{
    public string text = "GREAT!";
    public ColorF color = new(1f, 0.85f, 0.3f);
    public ComboMotion motion = ComboMotion.Rise;
    public float duration = 1.1f;
    public float fontSize = 56;
    public Vector2 screenCentre = new(Screen.Width / 2f, 560);

    /// <summary>How long the word takes to fade when the game ends; real time, as an end panel may stop the clock.</summary>
    public const float EndFadeSeconds = 0.2f;

    private float age;
    private float endingFor = -1;
    private BubbleShooterBase? board;
    private bool givenBoard;

    public bool IsShowing => Node.ActiveInHierarchy && age < duration;

    /// <summary>True while the word fades out early because the game ended.</summary>
    public bool IsEnding => endingFor >= 0;

    protected override void OnEnable()
    {
        age = 0;
        endingFor = -1;
        if (!givenBoard)
        {
            Watch(Engine.FindObjectOfType<BubbleShooterBase>());
        }

        if (board is { IsGameOver: true })
        {
            End();
        }
    }

    /// <summary>
    /// The board whose end fades this word, given by the board that made it: subscribed now,
    /// before play, and never looked up again (with two boards the first found may not be its own).
    /// </summary>
    public void Follow(BubbleShooterBase owner)
    {
        givenBoard = true;
        Watch(owner);
    }

    // Subscribed once per board, not once per showing: each subscription allocates, and End
    // ignores the board's events while the word is hidden.
    private void Watch(BubbleShooterBase? found)
    {
        if (found == board)
        {
            return;
        }

        Unsubscribe();
        board = found;
        if (board != null)
        {
            board.GameOver += End;
            board.BubblesFinished += End;
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (board != null)
        {
            board.GameOver -= End;
            board.BubblesFinished -= End;
            board = null;
        }
    }

    /// <summary>Fades the word out now instead of at the end of its motion.</summary>
    public void End()
    {
        if (Node.ActiveInHierarchy && endingFor < 0)
        {
            endingFor = 0;
        }
    }

    protected override void Update()
    {
        age += Engine.Time.DeltaTime;
        if (endingFor >= 0)
        {
            endingFor += Engine.Time.UnscaledDeltaTime;
        }

        if (age >= duration || endingFor >= EndFadeSeconds)
        {
            Node.SetActive(false);
        }
    }

    protected override void OnGui(Gui gui)
    {
        float t = Math.Clamp(age / duration, 0f, 1f);
        float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        if (endingFor >= 0)
        {
            fade *= Math.Clamp(1f - endingFor / EndFadeSeconds, 0f, 1f);
        }

        float size = fontSize;
        var centre = screenCentre;
        switch (motion)
        {
            case ComboMotion.Rise:
                centre.Y -= 90 * t;
                break;
            case ComboMotion.Pop:
                size *= t < 0.2f ? 0.4f + 3.4f * t : 1.08f - 0.08f * MathF.Min(1, (t - 0.2f) * 4);
                break;
            case ComboMotion.Wobble:
                centre.X += 14 * MathF.Sin(t * 6 * MathF.PI) * (1 - t);
                size *= 1 + 0.06f * MathF.Sin(t * 10 * MathF.PI);
                break;
        }

        var rect = new RectF(0, centre.Y - size, Screen.Width, size * 2);
        gui.Label(rect with { X = centre.X - Screen.Width / 2f }, text, size, color.WithAlpha(fade), TextAlign.Center, TextFace.Display);
    }

    /// <summary>The game's three combo effects.</summary>
    public static IReadOnlyList<Prefab> Templates { get; } =
    [
        Template("GREAT!", new ColorF(1f, 0.85f, 0.3f), ComboMotion.Rise),
        Template("AWESOME!", new ColorF(0.45f, 0.95f, 1f), ComboMotion.Pop),
        Template("BUBBLICIOUS!", new ColorF(1f, 0.55f, 0.85f), ComboMotion.Wobble),
    ];

    private static Prefab Template(string word, ColorF tint, ComboMotion move) => new($"Combo {word}", n =>
    {
        var fx = n.AddComponent<ComboFX>();
        fx.text = word;
        fx.color = tint;
        fx.motion = move;
    });
}

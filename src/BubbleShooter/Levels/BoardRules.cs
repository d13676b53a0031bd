using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Levels;

/// <summary>
/// What both game modes do with the board's four events: every shot counts, the board shakes one
/// shot before the limit, and the first miss at or past it changes the rows.
/// </summary>
public abstract class BoardRules : Component
{
    public BubbleShooterBase? bubbleShooterBase;
    private int movesCounter;

    public int MovesCounter => movesCounter;

    /// <summary>The shots after which the rows change (read when the scene starts).</summary>
    protected abstract int MovesLimit { get; }

    protected override void OnEnable()
    {
        if (bubbleShooterBase == null)
        {
            return;
        }

        bubbleShooterBase.MoveMade += OnMoveMade;
        bubbleShooterBase.BubblesFinished += OnBubblesFinished;
        bubbleShooterBase.GameOver += OnGameOver;
        bubbleShooterBase.GamePaused += OnGamePaused;
    }

    protected override void OnDisable()
    {
        if (bubbleShooterBase == null)
        {
            return;
        }

        bubbleShooterBase.MoveMade -= OnMoveMade;
        bubbleShooterBase.BubblesFinished -= OnBubblesFinished;
        bubbleShooterBase.GameOver -= OnGameOver;
        bubbleShooterBase.GamePaused -= OnGamePaused;
    }

    /// <summary>Shifts the board down (puzzle) or pushes rows in from the top (survival).</summary>
    protected abstract void ChangeRows(BubbleShooterBase board);

    protected abstract void OnBubblesFinished();

    protected abstract void OnGameOver();

    /// <summary>The mode's restart, for the pause panel as for the end panels.</summary>
    protected abstract void Restart();

    private Func<bool>? shakeUntilMoved;

    private void OnMoveMade(MoveType moveType)
    {
        movesCounter++;
        if (movesCounter == MovesLimit - 1)
        {
            bubbleShooterBase!.ShakeBubblesUntil(shakeUntilMoved ??= () => movesCounter != 0);
        }

        if (moveType == MoveType.UNSUCCESSFUL && movesCounter >= MovesLimit)
        {
            ChangeRows(bubbleShooterBase!);
            movesCounter = 0;
        }
    }

    private void OnGamePaused(bool isPaused)
    {
        if (isPaused)
        {
            bubbleShooterBase!.SetPauseUI(Restart);
        }
    }
}

using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.Board;

// Rows pushed in or shifted down, the warning shake, the end of a game and the end panels.
public sealed partial class BubbleShooterBase
{
    private const float WarningShakeAmount = 0.03f;
    private const int WarningShakeInterval = 2;

    /// <summary>Pushes one new row of colours from the board in at the top; the bottom row's content goes.</summary>
    public void AddBubblesAtTop()
    {
        if (bubbles == null)
        {
            return;
        }

        for (int k = 0; k <= numberOfRows - 2; k++)
        {
            var to = bubbles[numberOfRows - 1 - k];
            var from = bubbles[numberOfRows - 2 - k];
            for (int j = 0; j < numberOfColumns; j++)
            {
                SetBubbleType(to[j], from[j].BubbleType);
            }
        }

        var colors = remainingColors;
        FillRemainingColors(colors);
        for (int j = 0; j < numberOfColumns; j++)
        {
            // With nothing left on the board there is no colour to draw from: the new row stays empty.
            SetBubbleType(bubbles[0][j], colors.Count == 0 ? -1 : colors[Engine.Random.Next(colors.Count)]);
        }

        rowOffset = (rowOffset + 1) % 2;
        UpdateBubblePositions();
        PlayShiftSound();
        CheckForGameOver();
    }

    /// <summary>Moves the whole board down one row: the bottom row leaves play.</summary>
    public void ShiftBubblesDown()
    {
        numberOfRows -= 1;
        firstBubblePosition = firstBubblePosition with { Y = firstBubblePosition.Y - rowHeight };
        if (topBoundary != null)
        {
            var p = topBoundary.Transform.Position;
            topBoundary.Transform.Position = p with { Y = p.Y - rowHeight };
        }

        UpdateBubblePositions();
        PlayShiftSound();
        CheckForGameOver();
    }

    /// <summary>A bubble in the bottom row ends the game: music stops, everything falls, the panel opens.</summary>
    public bool CheckForGameOver()
    {
        if (bubbles == null || numberOfRows <= 0)
        {
            return false;
        }

        var bottom = bubbles[numberOfRows - 1];
        bool occupied = false;
        for (int j = 0; j < numberOfColumns && !occupied; j++)
        {
            occupied = bottom[j].BubbleType != -1;
        }

        if (!occupied)
        {
            return false;
        }

        isGameOver = true;
        RaiseGameOver();
        AudioManager.Instance?.StopBGMusic();
        PlayCharacterAnim("sad", false);
        After(1f, static s =>
        {
            var b = (BubbleShooterBase)s!;
            b.PlayEndSound(won: false);
            b.KillAllBubbles();
            b.After(1f, static s2 => ((BubbleShooterBase)s2!).gameUI?.ShowGameOverUI(), b);
        }, this);
        return true;
    }

    /// <summary>Every bubble takes the game-over look and falls.</summary>
    public void KillAllBubbles() => DropEveryBubble(gameOverBubbleSprite);

    /// <summary>Every bubble falls as it is.</summary>
    public void DropAllBubbles() => DropEveryBubble(null);

    /// <summary>Shakes the bubbles as a whole while the condition holds, then settles them.</summary>
    public void ShakeBubblesUntil(Func<bool> until)
    {
        if (objectShaker != null && bubblesHolder != null)
        {
            objectShaker.Run(bubblesHolder.Transform, until, WarningShakeAmount, WarningShakeInterval, null);
        }
    }

    /// <summary>Plays a character animation once, then (when asked) goes back to idling.</summary>
    internal void PlayCharacterAnim(string animName, bool resetToIdle)
    {
        var character = characterArmature;
        if (character == null)
        {
            return;
        }

        character.Play(animName, 1);
        RunRoutine(delayedCalls.Take().While(
            static s => ((SkeletalCharacter)s!).IsPlaying,
            resetToIdle ? static s => ((SkeletalCharacter)s!).Play(IdleAnimation, -1) : static _ => { },
            character));
    }

    private void DropEveryBubble(Sprite? look)
    {
        if (bubbles == null)
        {
            return;
        }

        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                var b = bubbles[i][j];
                if (b.BubbleType == -1)
                {
                    continue;
                }

                if (look != null)
                {
                    b.SetBubbleSprite(look);
                }

                DropBubble(b);
            }
        }
    }

    private void PlayShiftSound()
    {
        if (audioSource != null && shiftBubblesDownSound != null)
        {
            audioSource.Clip = shiftBubblesDownSound;
            audioSource.Play();
        }
    }
}

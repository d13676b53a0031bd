using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.Board;

// Loading the launcher, pausing and edit mode.
public sealed partial class BubbleShooterBase
{
    private readonly List<int> remainingColors = new(8);
    private readonly Stack<List<int>> spareColorLists = new(2);
    private Action<object?>? drawNextBubble;

    /// <summary>The distinct bubble types in play, in order of first appearance.</summary>
    internal List<int> GetRemainingColors()
    {
        var colors = new List<int>(bubbleSprites.Count);
        FillRemainingColors(colors);
        return colors;
    }

    internal void FillRemainingColors(List<int> colors)
    {
        colors.Clear();
        if (bubbles == null)
        {
            return;
        }

        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                int t = bubbles[i][j].BubbleType;
                if (t >= 0 && !colors.Contains(t))
                {
                    colors.Add(t);
                    if (colors.Count >= bubbleSprites.Count)
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Loads the launcher from the colours on the board: both bubbles at once when a level
    /// starts; after a shot, the next bubble moves into the launcher and a new one appears.
    /// </summary>
    internal void SetNextBubbles(bool starting)
    {
        if (isGameOver || playerBubble == null || nextBubble == null)
        {
            return;
        }

        FillRemainingColors(remainingColors);
        if (remainingColors.Count == 0)
        {
            // An emptied board: nothing is left to shoot at, so the launcher shows no bubbles.
            SetBubbleType(playerBubble, -1);
            SetBubbleType(nextBubble, -1);
            return;
        }

        var rng = colorRandom ?? Engine.Random;
        if (starting)
        {
            SetBubbleType(playerBubble, remainingColors[rng.Next(remainingColors.Count)]);
            SetBubbleType(nextBubble, remainingColors[rng.Next(remainingColors.Count)]);
            return;
        }

        // The new next bubble is drawn from the colours as they were when the reload began.
        var colors = spareColorLists.TryPop(out var spare) ? spare : new List<int>(8);
        colors.Clear();
        colors.AddRange(remainingColors);
        playerBubble.Transform.EulerAngles = Vector3.Zero;
        playerBubble.Transform.Position = nextBubbleSpawnPoint;
        SetBubbleType(playerBubble, nextBubble.BubbleType);
        SetBubbleType(nextBubble, -1);
        float loadLength = PlayClip(playerBubbleAnim, bubbleLoadAnim);
        After(loadLength, static s =>
        {
            var b = (BubbleShooterBase)s!;
            b.playerBubble!.Transform.Position = b.playerBubbleSpawnPoint;
            b.canShootBubble = true;
        }, this);
        drawNextBubble ??= s => DrawNextBubble((List<int>)s!);
        After(loadLength * 0.5f, drawNextBubble, colors);
    }

    private void DrawNextBubble(List<int> colors)
    {
        SetBubbleType(nextBubble!, colors[(colorRandom ?? Engine.Random).Next(colors.Count)]);
        spareColorLists.Push(colors);
        float appearLength = PlayClip(nextBubbleAnim, nextBubbleAppearAnim);
        After(appearLength, static s =>
        {
            var b = (BubbleShooterBase)s!;
            b.nextBubble!.Transform.Position = b.nextBubbleSpawnPoint;
        }, this);
    }

    /// <summary>Swaps the loaded bubble with the next one; false while a shot or a reload is under way.</summary>
    public bool SwapBubbles()
    {
        if (!canShootBubble || isGameOver || isGamePaused || playerBubble == null || nextBubble == null
            || playerBubble.IsMoving || playerBubble.BubbleType < 0 || nextBubble.BubbleType < 0)
        {
            return false;
        }

        int loaded = playerBubble.BubbleType;
        SetBubbleType(playerBubble, nextBubble.BubbleType);
        SetBubbleType(nextBubble, loaded);
        BubblesSwapped++;
        PlayClip(nextBubbleAnim, nextBubbleAppearAnim);
        return true;
    }

    /// <summary>Swaps of the loaded and the next bubble since the board was created.</summary>
    public int BubblesSwapped { get; private set; }

    /// <summary>Stops game time (frames last 0 s, no physics tick runs).</summary>
    public void PauseGame(bool pauseMusic)
    {
        Engine.Time.TimeScale = 0;
        isGamePaused = true;
        if (pauseMusic)
        {
            AudioManager.Instance?.PauseBGMusic();
        }

        RaiseGamePaused(true);
    }

    public void ResumeGame(bool resumeMusic)
    {
        Engine.Time.TimeScale = 1;
        isGamePaused = false;
        if (resumeMusic)
        {
            AudioManager.Instance?.ResumeBGMusic();
        }

        RaiseGamePaused(false);
    }

    /// <summary>In edit mode the launcher and its bubbles are hidden and CreateLevel leaves them empty.</summary>
    public void SetEditMode(bool on)
    {
        editMode = on;
        player?.SetActive(!on);
        if (on)
        {
            if (playerBubble != null)
            {
                SetBubbleType(playerBubble, -1);
            }

            if (nextBubble != null)
            {
                SetBubbleType(nextBubble, -1);
            }
        }
        else
        {
            SetNextBubbles(true);
        }
    }

    internal IEnumerator<Wait> DelayedActionCo(float delay, Action postAction)
    {
        yield return Wait.Seconds(delay);
        postAction();
    }

    internal IEnumerator<Wait> DelayedActionCo(Func<bool> until, Action postAction)
    {
        while (until())
        {
            yield return Wait.EndOfFrame;
        }

        postAction();
    }

    private static float PlayClip(ClipPlayer? player, Clip? clip) => player != null && clip != null ? player.Play(clip) : 0;
}

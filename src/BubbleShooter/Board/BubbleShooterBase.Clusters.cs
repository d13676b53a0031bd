using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.Board;

// Groups, bursts, falls, combo effects and the launcher character.
public sealed partial class BubbleShooterBase
{
    private const float BurstEffectSeconds = 2f;

    private readonly List<Bubble> neighbourScratch = new(6);
    private int bubblesDropped;

    public AudioClip? bubblePopSound;

    /// <summary>Where falling bubbles end (world y): under the bottom of the screen.</summary>
    public float fallTargetY = -6f;

    /// <summary>The connected group around cell (i, j): all of one colour, or any occupied cells.</summary>
    internal List<Bubble> FindCluster(int i, int j, bool matchType, bool reset, bool skipRemoved)
    {
        if (reset)
        {
            ResetProcessed();
        }

        var start = bubbles![i][j];
        start.IsProcessed = true;
        var stack = new Stack<Bubble>();
        stack.Push(start);
        var result = new List<Bubble>();
        while (stack.Count > 0)
        {
            var b = stack.Pop();
            if (b.BubbleType == -1 || (skipRemoved && b.IsRemoved) || (matchType && b.BubbleType != start.BubbleType))
            {
                continue;
            }

            result.Add(b);
            GetNeighbors(b, neighbourScratch);
            foreach (var n in neighbourScratch)
            {
                if (!n.IsProcessed)
                {
                    n.IsProcessed = true;
                    stack.Push(n);
                }
            }
        }

        return result;
    }

    /// <summary>Every connected group of bubbles (removed ones count as gaps) that does not reach row 0.</summary>
    public List<List<Bubble>> FindFloatingClusters()
    {
        ResetProcessed();
        var floating = new List<List<Bubble>>();
        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                if (bubbles![i][j].IsProcessed)
                {
                    continue;
                }

                var c = FindCluster(i, j, matchType: false, reset: false, skipRemoved: true);
                if (c.Count > 0 && !c.Exists(static b => b.IndexI == 0))
                {
                    floating.Add(c);
                }
            }
        }

        return floating;
    }

    internal void ResetProcessed() => ForEachCellInPlay(static b => b.IsProcessed = false);

    internal void ResetRemoved() => ForEachCellInPlay(static b => b.IsRemoved = false);

    /// <summary>Bursts the group one bubble at a time, then lets everything loose fall and reloads.</summary>
    internal IEnumerator<Wait> RemoveCluster(List<Bubble> cluster, int fixedFramesInterval)
    {
        ResetRemoved();
        foreach (var b in cluster)
        {
            b.IsRemoved = true;
        }

        var floating = FindFloatingClusters();
        for (int k = 0; k < cluster.Count; k++)
        {
            int ticks = k == 0 ? fixedFramesInterval / 2 : fixedFramesInterval;
            if (ticks > 0)
            {
                yield return Wait.PhysicsTicks(ticks);
            }

            var b = cluster[k];
            PlayBurstEffect(b);
            SetBubbleType(b, -1);
            BubblesBurst++;
            Score += scorePerBubbleBurst;
        }

        int bubblesToDrop = 0;
        bubblesDropped = 0;
        foreach (var group in floating)
        {
            foreach (var d in group)
            {
                DropBubble(d);
                Score += scorePerBubbleDrop;
                bubblesToDrop++;
            }
        }

        BubblesDroppedTotal += bubblesToDrop;
        ClusterRemoved?.Invoke(cluster.Count, bubblesToDrop);
        if (bubblesToDrop + cluster.Count >= comboThreshold)
        {
            PlayRandomComboFX();
        }

        while (bubblesDropped < bubblesToDrop)
        {
            yield return Wait.EndOfFrame;
        }

        SetNextBubbles(false);
        if (GetNumberOfBubblesOfType(-1) < TotalBubbles)
        {
            yield break;
        }

        RaiseBubblesFinished();
        StartRoutine(DelayedActionCo(0.5f, () =>
        {
            AudioManager.Instance?.StopBGMusic();
            AudioManager.Instance?.PlayGameWinSound();
            gameUI?.ShowGameWinUI();
        }));
    }

    /// <summary>Lets one grid bubble fall off the board; its cell counts as occupied until it lands.</summary>
    public void DropBubble(Bubble bubble)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var p = bubble.Transform.Position;
        float half = MathF.Abs((rightBoundary?.Transform.Position.X ?? 0) - (leftBoundary?.Transform.Position.X ?? 0)) * 0.5f;
        var target = new Vector3(p.X + ((float)Engine.Random.NextDouble() * 2 - 1) * half, fallTargetY, p.Z);
        bubble.SetSpriteSortingLayer(SortingLayers.Foreground);

        // A routine of the board, so that hiding the bubble cannot stop its fall.
        StartRoutine(bubble.DropCo(target, bubbleDropSpeed, () =>
        {
            SetBubbleType(bubble, -1);
            bubble.Transform.LocalPosition = new Vector3(GetBubblePosition(bubble.IndexI, bubble.IndexJ), 0);
            bubble.SetSpriteSortingLayer(SortingLayers.Bubbles);
            bubblesDropped++;
        }));
    }

    internal void PlayRandomComboFX()
    {
        if (comboFXList.Count == 0)
        {
            return;
        }

        int k = Engine.Random.Next(comboFXList.Count);
        if (comboFXList[k].ActiveSelf)
        {
            k = (k + 1) % comboFXList.Count;
        }

        var fx = comboFXList[k];
        if (fx.ActiveSelf)
        {
            fx.SetActive(false);
        }

        fx.SetActive(true);
    }

    private void PlayBurstEffect(Bubble b)
    {
        var fx = bubbleBurstFXPooler?.GetObject();
        if (fx != null)
        {
            fx.SetActive(true);
            fx.Transform.Position = b.Transform.Position;
            if (fx.GetComponent<ParticleEmitter>() is { } particles)
            {
                if (b.BubbleType >= 0 && b.BubbleType < bubbleBurstFXGradients.Count)
                {
                    particles.ColorOverLifetime = bubbleBurstFXGradients[b.BubbleType];
                }

                particles.Play();
            }

            StartRoutine(DelayedActionCo(BurstEffectSeconds, () => fx.SetActive(false)));
        }

        Engine.Audio.PlayClipAtPoint(bubblePopSound, b.Transform.Position);
    }

    private void ForEachCellInPlay(Action<Bubble> action)
    {
        if (bubbles == null)
        {
            return;
        }

        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                action(bubbles[i][j]);
            }
        }
    }
}

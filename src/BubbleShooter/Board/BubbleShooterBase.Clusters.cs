using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.Board;

// Groups, bursts, falls, combo effects and the launcher character.
public sealed partial class BubbleShooterBase
{
    private const float BurstEffectSeconds = 2f;

    // A group bursts a bubble every five physics ticks (ten a second) and each effect shows for
    // two seconds: some twenty show at once, a few more where bursts overlap. The effects' pool
    // grows into these copies made at the start rather than by new ones in play.
    private const int BurstEffectsGrowth = 8;

    private readonly List<Bubble> neighbourScratch = new(6);
    private readonly Stack<Bubble> clusterStack = new(64);
    private readonly List<Bubble> floatingScratch = new(64);
    private readonly List<Bubble> shotGroup = new(64);
    private readonly StepsPool<ClusterBurst> bursts = new();
    private readonly StepsPool<BubbleFall> falls = new();
    private readonly StepsPool<DelayedCall> delayedCalls = new();
    private Action<object?>? bubbleLanded;
    private const int PopVoiceCount = 8;
    private AudioSource[]? popVoices;
    private int nextPopVoice;
    private int bubblesDropped;

    public AudioClip? bubblePopSound;

    /// <summary>Where falling bubbles end (world y): under the bottom of the screen.</summary>
    public float fallTargetY = -6f;

    /// <summary>The connected group around cell (i, j): all of one colour, or any occupied cells.</summary>
    internal List<Bubble> FindCluster(int i, int j, bool matchType, bool reset, bool skipRemoved)
    {
        var result = new List<Bubble>();
        FindCluster(i, j, matchType, reset, skipRemoved, result);
        return result;
    }

    /// <summary>The same group, written into a list the caller keeps (cleared first).</summary>
    internal void FindCluster(int i, int j, bool matchType, bool reset, bool skipRemoved, List<Bubble> into)
    {
        if (reset)
        {
            ResetProcessed();
        }

        into.Clear();
        var start = bubbles![i][j];
        start.IsProcessed = true;
        var stack = clusterStack;
        stack.Clear();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var b = stack.Pop();
            if (b.BubbleType == -1 || (skipRemoved && b.IsRemoved) || (matchType && b.BubbleType != start.BubbleType))
            {
                continue;
            }

            into.Add(b);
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
    }

    /// <summary>Every connected group of bubbles (removed ones count as gaps) that does not reach row 0.</summary>
    public List<List<Bubble>> FindFloatingClusters()
    {
        var floating = new List<List<Bubble>>();
        CollectFloating(null, floating);
        return floating;
    }

    /// <summary>The bubbles of those groups, group after group, in a list the caller keeps (cleared first).</summary>
    internal void FindFloatingBubbles(List<Bubble> into)
    {
        into.Clear();
        CollectFloating(into, null);
    }

    private void CollectFloating(List<Bubble>? bubblesInto, List<List<Bubble>>? groupsInto)
    {
        ResetProcessed();
        var c = floatingScratch;
        for (int i = 0; i < numberOfRows; i++)
        {
            for (int j = 0; j < numberOfColumns; j++)
            {
                if (bubbles![i][j].IsProcessed)
                {
                    continue;
                }

                FindCluster(i, j, matchType: false, reset: false, skipRemoved: true, c);
                if (c.Count > 0 && !c.Exists(static b => b.IndexI == 0))
                {
                    bubblesInto?.AddRange(c);
                    groupsInto?.Add([.. c]);
                }
            }
        }
    }

    internal void ResetProcessed() => ForEachCellInPlay(static b => b.IsProcessed = false);

    internal void ResetRemoved() => ForEachCellInPlay(static b => b.IsRemoved = false);

    /// <summary>Bursts the group one bubble at a time, then lets everything loose fall and reloads.</summary>
    internal IEnumerator<Wait> RemoveCluster(List<Bubble> cluster, int fixedFramesInterval) =>
        bursts.Take().Start(this, cluster, fixedFramesInterval);

    // The burst as a reusable body: mark the group, burst it one bubble per interval of physics ticks,
    // let go of everything no longer hanging from the top, wait until it has all landed, reload.
    private sealed class ClusterBurst : ReusableSteps
    {
        private readonly List<Bubble> cluster = new(64);
        private readonly List<Bubble> falling = new(64);
        private BubbleShooterBase? board;
        private int interval;
        private int next;
        private bool waited;
        private int toDrop;

        public ClusterBurst Start(BubbleShooterBase owner, List<Bubble> group, int fixedFramesInterval)
        {
            board = owner;
            cluster.EnsureCapacity(owner.TotalBubbles);
            falling.EnsureCapacity(owner.TotalBubbles);
            cluster.Clear();
            cluster.AddRange(group);
            interval = fixedFramesInterval;
            next = 0;
            waited = false;
            toDrop = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var b = board!;
            if (step == 0)
            {
                b.ResetRemoved();
                foreach (var bubble in cluster)
                {
                    bubble.IsRemoved = true;
                }

                b.FindFloatingBubbles(falling);
                step = 1;
            }

            if (step == 1)
            {
                while (next < cluster.Count)
                {
                    int ticks = next == 0 ? interval / 2 : interval;
                    if (ticks > 0 && !waited)
                    {
                        waited = true;
                        Current = Wait.PhysicsTicks(ticks);
                        return true;
                    }

                    waited = false;
                    var bubble = cluster[next++];
                    b.PlayBurstEffect(bubble);
                    b.SetBubbleType(bubble, -1);
                    b.BubblesBurst++;
                    b.Score += b.scorePerBubbleBurst;
                }

                b.bubblesDropped = 0;
                foreach (var d in falling)
                {
                    b.DropBubble(d);
                    b.Score += b.scorePerBubbleDrop;
                    toDrop++;
                }

                b.BubblesDroppedTotal += toDrop;
                b.ClusterRemoved?.Invoke(cluster.Count, toDrop);
                if (toDrop + cluster.Count >= b.comboThreshold)
                {
                    b.PlayRandomComboFX();
                }

                step = 2;
            }

            if (b.bubblesDropped < toDrop)
            {
                Current = Wait.EndOfFrame;
                return true;
            }

            b.SetNextBubbles(false);
            if (b.GetNumberOfBubblesOfType(-1) < b.TotalBubbles)
            {
                return false;
            }

            b.RaiseBubblesFinished();
            b.After(0.5f, static s =>
            {
                var board = (BubbleShooterBase)s!;
                AudioManager.Instance?.StopBGMusic();
                board.PlayEndSound(won: true);
                board.gameUI?.ShowGameWinUI();
            }, b);
            return false;
        }

        protected override void Released()
        {
            board = null;
            cluster.Clear();
            falling.Clear();
        }
    }

    /// <summary>Calls action(state) after the game time, on a reused routine.</summary>
    private void After(float delay, Action<object?> action, object? state) => RunRoutine(delayedCalls.Take().After(delay, action, state));

    /// <summary>Lets one grid bubble fall off the board; its cell counts as occupied until it lands.</summary>
    public void DropBubble(Bubble bubble)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var p = bubble.Transform.Position;
        float half = MathF.Abs((rightBoundary?.Transform.Position.X ?? 0) - (leftBoundary?.Transform.Position.X ?? 0)) * 0.5f;
        var target = new Vector3(p.X + ((float)Engine.Random.NextDouble() * 2 - 1) * half, fallTargetY, p.Z);
        bubble.SetSpriteSortingLayer(SortingLayers.Foreground);

        // A routine of the board, so that hiding the bubble cannot stop its fall.
        bubbleLanded ??= s => BubbleLanded((Bubble)s!);
        RunRoutine(falls.Take().Start(bubble, target, bubbleDropSpeed, bubbleLanded, bubble));
    }

    private void BubbleLanded(Bubble bubble)
    {
        SetBubbleType(bubble, -1);
        bubble.Transform.LocalPosition = new Vector3(GetBubblePosition(bubble.IndexI, bubble.IndexJ), 0);
        bubble.SetSpriteSortingLayer(SortingLayers.Bubbles);
        bubblesDropped++;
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

            After(BurstEffectSeconds, static s => ((Node)s!).SetActive(false), fx);
        }

        PlayPopSound();
    }

    // The end of a game (lost, or won by emptying the board) sounds on a source of the board's own
    // for each jingle: a versus game ends a round every few minutes, and a one-shot source would be
    // a new node each time.
    private AudioSource? loseVoice;
    private AudioSource? winVoice;

    internal void PlayEndSound(bool won)
    {
        var clip = won ? AudioManager.Instance?.gameWinSound : AudioManager.Instance?.gameOverSound;
        if (clip == null)
        {
            return;
        }

        ref var voice = ref won ? ref winVoice : ref loseVoice;
        voice ??= Engine.CreateNode(won ? "Win voice" : "Lose voice", Node).AddComponent<AudioSource>();
        voice.Clip = clip;
        voice.Play();
    }

    private AudioSource[] PopVoices()
    {
        if (popVoices == null)
        {
            var holder = Engine.CreateNode("Pop voices", Node);
            popVoices = new AudioSource[PopVoiceCount];
            for (int k = 0; k < PopVoiceCount; k++)
            {
                popVoices[k] = holder.AddComponent<AudioSource>();
            }
        }

        return popVoices;
    }

    // Pops overlap: a few sources of the board's own take turns, so a burst creates no node per bubble.
    private void PlayPopSound()
    {
        if (bubblePopSound == null)
        {
            return;
        }

        var voices = PopVoices();

        // The first idle source, else the one whose pop began longest ago.
        var source = voices[nextPopVoice];
        for (int k = 0; k < PopVoiceCount; k++)
        {
            var candidate = voices[(nextPopVoice + k) % PopVoiceCount];
            if (!candidate.IsPlaying)
            {
                source = candidate;
                break;
            }
        }

        nextPopVoice = (Array.IndexOf(voices, source) + 1) % PopVoiceCount;
        source.Clip = bubblePopSound;
        source.Play();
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

using System.Globalization;
using BubbleShooter.Board;
using BubbleShooter.Platform;

namespace BubbleShooter.Host;

/// <summary>What was played in a run, over every board the run showed: for --stats.</summary>
public sealed class PlayStats
{
    private readonly Engine engine;
    private BubbleShooterBase? board;
    private int shots;
    private int bursts;
    private int dropped;
    private Versus.VersusMatch? match;

    // The right-hand board of a versus game; the left one is `board`.
    private BubbleShooterBase? second;
    private int rounds;
    private int attacks;
    private int matches;

    public PlayStats(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        engine.SceneLoaded += _ =>
        {
            ScenesLoaded++;
            Attach();
        };
        engine.SceneUnloading += _ => Detach();
    }

    public int ScenesLoaded { get; private set; }
    public int GameOvers { get; private set; }
    public int BoardsCleared { get; private set; }
    public int Shots => shots + (board?.ShotsFired ?? 0) + (second?.ShotsFired ?? 0);
    public int Bursts => bursts + (board?.BubblesBurst ?? 0) + (second?.BubblesBurst ?? 0);
    public int Dropped => dropped + (board?.BubblesDroppedTotal ?? 0) + (second?.BubblesDroppedTotal ?? 0);
    public int Score { get; private set; }
    public int VersusRounds => rounds + (match?.RoundsPlayed ?? 0);
    public int VersusAttacks => attacks + (match == null ? 0 : match.AttacksSent[0] + match.AttacksSent[1]);
    public int VersusMatches => matches + (match?.MatchesPlayed ?? 0);

    public string ToJsonFields()
    {
        if (board != null)
        {
            Score = board.Score;
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"\"shots\":{Shots},\"bursts\":{Bursts},\"dropped\":{Dropped},\"score\":{Score},\"gameOvers\":{GameOvers},\"boardsCleared\":{BoardsCleared},\"scenesLoaded\":{ScenesLoaded},\"versusRounds\":{VersusRounds},\"versusAttacks\":{VersusAttacks},\"versusMatches\":{VersusMatches}");
    }

    private void Attach()
    {
        match = engine.FindObjectOfType<Versus.VersusMatch>();
        board = match?.boards[0] ?? engine.FindObjectOfType<BubbleShooterBase>();
        second = match?.boards[1];
        if (second != null)
        {
            second.GameOver += OnGameOver;
            second.BubblesFinished += OnBubblesFinished;
        }

        if (board != null)
        {
            board.GameOver += OnGameOver;
            board.BubblesFinished += OnBubblesFinished;
        }
    }

    private void Detach()
    {
        if (match != null)
        {
            rounds += match.RoundsPlayed;
            attacks += match.AttacksSent[0] + match.AttacksSent[1];
            matches += match.MatchesPlayed;
            match = null;
        }

        if (second != null)
        {
            shots += second.ShotsFired;
            bursts += second.BubblesBurst;
            dropped += second.BubblesDroppedTotal;
            second.GameOver -= OnGameOver;
            second.BubblesFinished -= OnBubblesFinished;
            second = null;
        }

        if (board == null)
        {
            return;
        }

        shots += board.ShotsFired;
        bursts += board.BubblesBurst;
        dropped += board.BubblesDroppedTotal;
        Score = board.Score;
        board.GameOver -= OnGameOver;
        board.BubblesFinished -= OnBubblesFinished;
        board = null;
    }

    private void OnGameOver() => GameOvers++;

    private void OnBubblesFinished() => BoardsCleared++;
}

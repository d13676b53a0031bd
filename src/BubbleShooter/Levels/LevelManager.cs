using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Levels;

/// <summary>
/// The rules of a puzzle level: loads the chosen level, shakes the board one shot before the
/// shift limit and shifts it down on the first miss at or past the limit; a win unlocks the
/// next level and arms the end panels' buttons.
/// </summary>
public sealed class LevelManager : BoardRules
{
    public GameWinUILevel? gameWinUI;
    public GameOverUILevel? gameOverUI;
    private int shiftBubblesDownAfterMoves;

    public int ShiftBubblesDownAfterMoves => shiftBubblesDownAfterMoves;

    protected override int MovesLimit => shiftBubblesDownAfterMoves;

    protected override void ChangeRows(BubbleShooterBase board) => board.ShiftBubblesDown();

    protected override void Start()
    {
        shiftBubblesDownAfterMoves = BubbleShooterSettingsManager.Instance?.PuzzleSettings.ShiftBubblesAfter
            ?? new BubbleShooterSettings().shiftBubblesAfter;
        var loader = LevelLoader.Instance;
        if (loader == null || bubbleShooterBase == null)
        {
            Engine.Log.Error("The level scene has no board or no level loader.");
            return;
        }

        int level = loader.levelToStart;
        var grid = loader.LoadLevel(level, false);
        if (grid == null)
        {
            // A level that exists but could not be decoded has had its own line.
            if (!loader.PackagedLevelExists(level))
            {
                Engine.Log.Error($"Level {level} does not exist.");
            }

            return;
        }

        bubbleShooterBase.CreateLevel(grid, $"Level {level}");
    }

    protected override void OnBubblesFinished()
    {
        var loader = LevelLoader.Instance;
        loader?.UnlockNextLevel();
        var board = bubbleShooterBase!;
        int level = loader?.levelToStart ?? 0;
        int stars = LevelRating.Shipped(Engine).Stars(level, board.ShotsFired);
        int earned = Math.Max(0, board.EarnedThisGame);
        var prefs = Prefs.Instance;
        bool newBest = prefs?.RecordClear(level, stars, earned) ?? false;
        gameWinUI?.SetResult(new LevelResult(level, earned, board.ShotsFired, stars, prefs?.LevelBest(level) ?? earned, newBest));
        board.SetGameWinUI(gameWinUI);
        gameWinUI?.SetRestartBtnAction(Restart);
        gameWinUI?.SetNextLvlBtnAction(NextLevel);
    }

    protected override void OnGameOver()
    {
        bubbleShooterBase!.SetGameOverUI(gameOverUI);
        gameOverUI?.SetEarned(bubbleShooterBase.EarnedThisGame);
        gameOverUI?.SetRetryBtnAction(Restart);
    }

    protected override void Restart()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.RestartLevel();
    }

    private void NextLevel()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.StartNextLevel();
    }
}

/*
 * Sets up and ends an endless game on the inherited board. Start reads the add limit, checks the
 * board and builds it from GetLevel's random grid. When a game ends, OnBubblesFinished or
 * OnGameOver stores the best score, hands its panel to the board, and gives the panel's button
 * Restart, which asks LevelLoader for a new survival game.
 */
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Levels;

/// <summary>
/// The rules of the endless game: a random half-full board, new rows pushed in from the top
/// on the first miss at or past the add limit, and the best score kept at the end.
/// </summary>
public sealed class SurvivalLevelManager : BoardRules
{
    public GameWinUISurvival? gameWinUI;
    public GameOverUISurvival? gameOverUI;
    private int addBubblesAfterMoves;

    public int AddBubblesAfterMoves => addBubblesAfterMoves;

    protected override int MovesLimit => addBubblesAfterMoves;

    protected override void ChangeRows(BubbleShooterBase board) => board.AddBubblesAtTop();

    protected override void Start()
    {
        // Read before the checks below, so the limit is set even when Start returns early; with no
        // settings manager it falls back to the class default.
        addBubblesAfterMoves = BubbleShooterSettingsManager.Instance?.SurvivalSettings.AddBubblesAfter
            ?? new BubbleShooterSettings().addBubblesAfter;
        if (bubbleShooterBase == null)
        {
            Engine.Log.Error("The survival scene has no board.");
            return;
        }

        // GetLevel throws when there are fewer than one type, so an empty sprite list is logged
        // and stopped here.
        if (bubbleShooterBase.bubbleSprites.Count == 0)
        {
            Engine.Log.Error("The survival board has no bubble types to draw from.");
            return;
        }

        bubbleShooterBase.CreateLevel(GetLevel(), "The survival board");
    }

    /// <summary>The upper half of the board in runs of two of one colour (neighbouring runs differ); the rest empty.</summary>
    public BubbleTypeGrid GetLevel()
    {
        var b = bubbleShooterBase ?? throw new InvalidOperationException("The survival rules have no board.");
        return GetLevel(b.numberOfRows, b.numberOfColumns, b.bubbleSprites.Count, Engine.Random);
    }

    public static BubbleTypeGrid GetLevel(int rows, int columns, int types, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfLessThan(types, 1);
        var grid = new BubbleTypeGrid();
        for (int i = 0; i < rows; i++)
        {
            var row = new int[columns];
            // Rows that end up empty draw colours too; skipping them would shift every later draw
            // from the same generator and change seeded games.
            int color = random.Next(types);
            int run = 0;
            for (int j = 0; j < columns; j++)
            {
                if (run >= 2)
                {
                    int candidate = random.Next(types);
                    run = 0;
                    // A repeated draw moves on to the next colour: with 5 types, 4 after 4 gives
                    // (4 + 1) % 5 = 0. With one type the result is 0 again.
                    color = candidate == color ? (color + 1) % types : candidate;
                }

                // Integer division rounds down, so 11 rows fill rows 0 to 4; -1 marks an empty
                // cell.
                row[j] = i < rows / 2 ? color : -1;
                run++;
            }

            grid.Add(row);
        }

        return grid;
    }

    protected override void OnBubblesFinished()
    {
        // Stored before the panel is filled, so the best shown already counts this game.
        int best = StoreBestScore();
        bubbleShooterBase!.SetGameWinUI(gameWinUI);
        gameWinUI?.SetScore(bubbleShooterBase.Score);
        gameWinUI?.SetBestScore(best);
        gameWinUI?.SetRestartBtnAction(Restart);
    }

    protected override void OnGameOver()
    {
        int best = StoreBestScore();
        bubbleShooterBase!.SetGameOverUI(gameOverUI);
        gameOverUI?.SetScore(bubbleShooterBase.Score);
        gameOverUI?.SetBestScore(best);
        gameOverUI?.SetRetryBtnAction(Restart);
    }

    // Writes only a better score; answers the best as stored afterwards.
    private int StoreBestScore()
    {
        var prefs = Prefs.Instance;
        if (prefs == null)
        {
            return bubbleShooterBase!.Score;
        }

        // With 500 stored, a score of 700 is written and returned, while 300 leaves 500 in place.
        if (prefs.BestScore < bubbleShooterBase!.Score)
        {
            prefs.BestScore = bubbleShooterBase.Score;
        }

        return prefs.BestScore;
    }

    protected override void Restart()
    {
        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.StartSurvivalGame();
    }
}

using BubbleShooter.Levels;
using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

/// <summary>The puzzle scene: the board, the level chosen to start, its rules, display and panels.</summary>
public static class LevelBasedScene
{
    public static void Build(Engine engine)
    {
        Managers.Ensure(engine);
        var board = BoardSceneBuilder.Build(engine);
        var screens = GameScreensBuilder.Build(engine, board, puzzle: true, LevelLoader.Instance?.levelToStart ?? 0);
        engine.Build("LevelManager", n =>
        {
            var rules = n.AddComponent<LevelManager>();
            rules.bubbleShooterBase = board;
            rules.gameWinUI = (UI.GameWinUILevel)screens.Win;
            rules.gameOverUI = (UI.GameOverUILevel)screens.Over;
        });
    }
}

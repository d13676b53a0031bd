using BubbleShooter.Levels;
using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

/// <summary>The endless scene: a random board, rows pushed in from the top, the best score kept.</summary>
public static class SurvivalScene
{
    public static void Build(Engine engine)
    {
        Managers.Ensure(engine);
        var board = BoardSceneBuilder.Build(engine);
        var screens = GameScreensBuilder.Build(engine, board, puzzle: false, 0);
        engine.Build("SurvivalLevelManager", n =>
        {
            var rules = n.AddComponent<SurvivalLevelManager>();
            rules.bubbleShooterBase = board;
            rules.gameWinUI = (UI.GameWinUISurvival)screens.Win;
            rules.gameOverUI = (UI.GameOverUISurvival)screens.Over;
        });
    }
}

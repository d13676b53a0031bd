using BubbleShooter.UI;

namespace BubbleShooter.Board;

// The end and pause panels are chosen by the mode rules and opened by the head-up display.
public sealed partial class BubbleShooterBase
{
    public void SetGameWinUI(GameWinUI? ui) => gameUI?.SetGameWinUI(ui);

    public void SetGameOverUI(GameOverUI? ui) => gameUI?.SetGameOverUI(ui);

    public void SetPauseUI(Action restartBtnAction) => gameUI?.SetPauseUI(restartBtnAction);
}

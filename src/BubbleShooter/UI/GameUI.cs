using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// The head-up display of a game scene: the score, the level number in puzzle mode, the pause
/// button and the "NEXT" label; it opens the end panel that the mode rules chose.
/// </summary>
public sealed class GameUI : Component
{
    public BubbleShooterBase? bubbleShooterBase;
    public UiText? scoreTxt;
    public PauseUI? pauseUI;
    public GameWinUI? gameWinUI;
    public GameOverUI? gameOverUI;

    /// <summary>The score as last written, digits only.</summary>
    public string ScoreText => scoreTxt?.Text ?? pendingScore;

    private string pendingScore = "0";

    public void SetScoreTxt(string txt)
    {
        pendingScore = txt ?? "";
        if (scoreTxt != null)
        {
            scoreTxt.Text = pendingScore;
        }
    }

    public void SetGameWinUI(GameWinUI? ui) => gameWinUI = ui;

    public void SetGameOverUI(GameOverUI? ui) => gameOverUI = ui;

    public void SetPauseUI(Action restartBtnAction) => pauseUI?.SetRestartBtnAction(restartBtnAction);

    public void ShowGameWinUI() => gameWinUI?.ShowGameWinUI();

    public void ShowGameOverUI() => gameOverUI?.ShowGameOverUI();

    public void PauseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        var board = bubbleShooterBase;
        pauseUI?.ShowPauseUI(() => board?.PauseGame(true), () => board?.ResumeGame(true));
    }
}

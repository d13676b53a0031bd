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

    /// <summary>The word under the next bubble; hidden while there is none.</summary>
    public UiText? nextTxt;
    public PauseUI? pauseUI;
    public GameWinUI? gameWinUI;
    public GameOverUI? gameOverUI;

    /// <summary>The score as last written, digits only.</summary>
    public string ScoreText => scoreTxt?.Text ?? pendingScore.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private int pendingScore;

    /// <summary>Shows the score; the label writes the digits over its own, so a shot that scores makes no string.</summary>
    public void SetScore(int score)
    {
        pendingScore = score;
        scoreTxt?.SetNumber(score);
    }

    public void SetGameWinUI(GameWinUI? ui) => gameWinUI = ui;

    public void SetGameOverUI(GameOverUI? ui) => gameOverUI = ui;

    public void SetPauseUI(Action restartBtnAction) => pauseUI?.SetRestartBtnAction(restartBtnAction);

    public void ShowGameWinUI() => gameWinUI?.ShowGameWinUI();

    public void ShowGameOverUI() => gameOverUI?.ShowGameOverUI();

    protected override void OnEnable() => Engine.Ui.AddEscapeHandler(OnEscape);

    protected override void Update()
    {
        bool hasNext = bubbleShooterBase?.NextBubble is { BubbleType: >= 0 } next && next.Node.ActiveSelf;
        if (nextTxt != null && nextTxt.Node.ActiveSelf != hasNext)
        {
            nextTxt.Node.SetActive(hasNext);
        }
    }

    protected override void OnDisable() => Engine.Ui.RemoveEscapeHandler(OnEscape);

    // Esc pauses, and on the pause panel goes on; the end of a game is not interrupted.
    private bool OnEscape()
    {
        if (Engine.Ui.TopPanel is { IsOpen: true } top && !IsOurs(top))
        {
            return false;
        }

        var board = bubbleShooterBase;
        if (pauseUI is { IsOpen: true } pause)
        {
            if (pause.IsShown)
            {
                pause.ResumeBtn_OnClick();
            }

            return true;
        }

        bool ended = board == null || board.IsGameOver || gameWinUI is { IsOpen: true } || gameOverUI is { IsOpen: true }
            || board.GetNumberOfBubblesOfType(-1) == board.TotalBubbles;
        if (!ended)
        {
            PauseBtn_OnClick();
        }

        return true;
    }

    private bool IsOurs(UiPanel panel) =>
        panel.Node == pauseUI?.ui || panel.Node == gameWinUI?.ui || panel.Node == gameOverUI?.ui;

    public void PauseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        var board = bubbleShooterBase;
        pauseUI?.ShowPauseUI(() => board?.PauseGame(true), () => board?.ResumeGame(true));
    }
}

using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The win panel of either mode.</summary>
public class GameWinUI : GamePanel
{
    public Button? restartBtn;

    public void ShowGameWinUI() => Open();

    public void HideGameOverUI() => Close();

    public void SetRestartBtnAction(Action action) => Replace(restartBtn, action);

    public void HomeBtn_OnClick() => GoHome();
}

public sealed class GameWinUILevel : GameWinUI
{
    public Button? nextLevelBtn;

    public void SetNextLvlBtnAction(Action action) => Replace(nextLevelBtn, action);
}

public sealed class GameWinUISurvival : GameWinUI
{
    public UiText? scoreTxt;
    public UiText? bestScoreTxt;

    public void SetScore(int score) => GameOverUISurvival.SetLabel(scoreTxt, "Score: ", score);

    public void SetBestScore(int bestScore) => GameOverUISurvival.SetLabel(bestScoreTxt, "Best: ", bestScore);
}

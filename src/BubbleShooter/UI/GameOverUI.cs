/*
 * Fills and opens the panel shown at game over, leaving its states, clips and trip home to
 * GamePanel. The level and survival variants only write labels, so their setters work before or
 * after the panel opens, and a label left null is skipped.
 */
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The game-over panel of either mode.</summary>
public class GameOverUI : GamePanel
{
    public Button? retryBtn;

    public void ShowGameOverUI() => Open();

    public void HideGameOverUI() => Close();

    /// <summary>
    /// Clears the button's earlier listeners first, so setting it again doesn't make one click run
    /// two actions.
    /// </summary>
    public void SetRetryBtnAction(Action action) => Replace(retryBtn, action);

    public void HomeBtn_OnClick() => GoHome();
}

public sealed class GameOverUILevel : GameOverUI
{
    public UiText? earnedTxt;

    /// <summary>The points this game earned, added to the balance the display shows.</summary>
    public void SetEarned(int points)
    {
        if (earnedTxt != null)
        {
            // Negative points are raised to zero, so -5 reads "+0" and not "+-5".
            earnedTxt.Text = "+" + Math.Max(0, points).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

public sealed class GameOverUISurvival : GameOverUI
{
    public UiText? scoreTxt;
    public UiText? bestScoreTxt;

    public void SetScore(int score) => SetLabel(scoreTxt, "Score: ", score);

    public void SetBestScore(int bestScore) => SetLabel(bestScoreTxt, "Best: ", bestScore);

    internal static void SetLabel(UiText? label, string prefix, int value)
    {
        if (label != null)
        {
            label.Text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

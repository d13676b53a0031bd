/*
 * Fills and opens the panel shown on a win, building on the open and close steps of GamePanel. In
 * the level variant SetResult has to run before ShowGameWinUI, because the stored result gives the
 * confetti its seed and the celebration its star count. The survival variant only writes two
 * labels.
 */
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The win panel of either mode.</summary>
public class GameWinUI : GamePanel
{
    public Button? restartBtn;

    public virtual void ShowGameWinUI() => Open();

    public void HideGameOverUI() => Close();

    public void SetRestartBtnAction(Action action) => Replace(restartBtn, action);

    public void HomeBtn_OnClick() => GoHome();
}

/// <summary>What one cleared level earned, as the win panel shows it.</summary>
public readonly record struct LevelResult(int Level, int Earned, int Shots, int Stars, int Best, bool NewBest);

public sealed class GameWinUILevel : GameWinUI
{
    public const float StarDelay = 0.45f;
    public const float StarStep = 0.3f;

    public Button? nextLevelBtn;
    public UiImage[] stars = [];
    public Sprite? starFilled;
    public Sprite? starEmpty;
    public UiText? earnedTxt;
    public UiText? detailTxt;
    public Confetti? confetti;

    public LevelResult? Result { get; private set; }

    /// <summary>Stars lit so far by the celebration (all of them once it has run).</summary>
    public int StarsShown { get; private set; }

    public void SetNextLvlBtnAction(Action action) => Replace(nextLevelBtn, action);

    public void SetResult(LevelResult result)
    {
        Result = result;
        if (earnedTxt != null)
        {
            earnedTxt.Text = "+" + Number(result.Earned);
        }

        if (detailTxt != null)
        {
            string shots = result.Shots == 1 ? "1 SHOT" : Number(result.Shots) + " SHOTS";
            // One shot with a best of 1200 reads "1 SHOT   BEST +1200"; seven shots with a new
            // best read "7 SHOTS   NEW BEST!".
            detailTxt.Text = shots + "   " + (result.NewBest ? "NEW BEST!" : "BEST +" + Number(result.Best));
        }

        // Puts the stars out, so a reused panel doesn't open with the last result's stars lit.
        LightStars(0);
    }

    public override void ShowGameWinUI()
    {
        base.ShowGameWinUI();
        // The level number is the seed, so a level repeats its own pattern; with no result the
        // seed is 1.
        confetti?.Burst(new System.Numerics.Vector2(0, 24), Result?.Level ?? 1);
        StartRoutine(Celebrate());
    }

    // The stars light one by one, each with a tick, after the panel has popped up.
    private IEnumerator<Wait> Celebrate()
    {
        // Read once as the routine starts, so a later SetResult doesn't change this count. Three
        // stars light at about 0.45, 0.75 and 1.05 s.
        int won = Result?.Stars ?? 0;
        yield return Wait.Seconds(StarDelay);
        for (int k = 1; k <= won; k++)
        {
            LightStars(k);
            AudioManager.Instance?.PlayBtnSound();
            yield return Wait.Seconds(StarStep);
        }
    }

    /// <summary>
    /// Redraws the whole row from the count: with 2 of 3 lit, the first two are filled at 1.15
    /// scale and the third is empty at normal size.
    /// </summary>
    private void LightStars(int lit)
    {
        StarsShown = lit;
        for (int k = 0; k < stars.Length; k++)
        {
            stars[k].Sprite = k < lit ? starFilled : starEmpty;
            stars[k].Node.Transform.LocalScale = k < lit ? new System.Numerics.Vector3(1.15f, 1.15f, 1) : System.Numerics.Vector3.One;
        }
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class GameWinUISurvival : GameWinUI
{
    public UiText? scoreTxt;
    public UiText? bestScoreTxt;

    public void SetScore(int score) => GameOverUISurvival.SetLabel(scoreTxt, "Score: ", score);

    public void SetBestScore(int bestScore) => GameOverUISurvival.SetLabel(bestScoreTxt, "Best: ", bestScore);
}

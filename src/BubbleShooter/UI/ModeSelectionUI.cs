using BubbleShooter.Levels;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The main menu's choice of mode: puzzle (the level selection) or survival.</summary>
public sealed class ModeSelectionUI : MainMenuPanel
{
    private bool leaving;

    /// <summary>Asks who plays the other board before a versus game starts.</summary>
    public Versus.VersusSetupUI? versusSetupUI;

    /// <summary>The daily challenge's panel, opened by DAILY.</summary>
    public DailyUI? dailyUI;

    public void ShowModeSelection() => ShowPanel();

    public void HideModeSelection() => HidePanel();

    public void PuzzleBtn_OnClick()
    {
        if (!Leave())
        {
            return;
        }

        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.GoToLevelSelection();
    }

    public void SurvivalBtn_OnClick()
    {
        if (!Leave())
        {
            return;
        }

        AudioManager.Instance?.PlayBtnSound();
        LevelLoader.Instance?.StartSurvivalGame();
    }

    public void VersusBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HidePanel();
        versusSetupUI?.ShowSetup();
    }

    public void DailyBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HideModeSelection();
        dailyUI?.ShowDaily();
    }

    // A second press while the next scene is on its way starts nothing more.
    private bool Leave()
    {
        if (leaving)
        {
            return false;
        }

        leaving = true;
        return true;
    }
}

/*
 * Runs the caller's pause action as the panel opens and keeps the matching resume action, which
 * runs from the hide clip's end callback, or at once from the restart and home buttons.
 */
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The pause panel: stops the board while it is up; its clips run on real time.</summary>
public sealed class PauseUI : GamePanel
{
    public Button? restartBtn;
    private Action? resumeAction;

    /// <summary>
    /// A null action is simply skipped; each call replaces the resume action kept from the one
    /// before.
    /// </summary>
    public void ShowPauseUI(Action? pauseAction, Action? resumeAction)
    {
        Open();
        pauseAction?.Invoke();
        this.resumeAction = resumeAction;
    }

    public void HidePauseUI() => Close();

    public override void HideAnim_OnEnded()
    {
        base.HideAnim_OnEnded();
        resumeAction?.Invoke();
    }

    public void ResumeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HidePauseUI();
    }

    /// <summary>
    /// On a click the resume action runs first, so the given action starts with the pause already
    /// undone.
    /// </summary>
    public void SetRestartBtnAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Replace(restartBtn, () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            resumeAction?.Invoke();
            action();
        });
    }

    public void HomeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        Levels.LevelLoader.Instance?.GoToMainMenu();
        resumeAction?.Invoke();
    }
}

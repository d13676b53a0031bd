using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The settings panel: one button that switches music and sound effects together.</summary>
public sealed class SettingsUI : MainMenuPanel
{
    public UiImage? soundBtnImg;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    /// <summary>The sound button's label, which says the state in words as well as the picture.</summary>
    public UiText? soundBtnTxt;

    public bool ShowsSoundOn => soundBtnImg?.Sprite == soundOnSprite;

    /// <summary>The list of kept replays, opened by REPLAYS.</summary>
    public ReplaysUI? replaysUI;

    public void ShowSettings() => ShowPanel();

    public void ReplaysBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HidePanel();
        replaysUI?.ShowReplays();
    }

    public void HideSettings() => HidePanel();

    /// <summary>The stored sound switch decides the picture, not the music switch.</summary>
    public void UpdateSoundBtn()
    {
        bool on = Engine.Store.GetInt(Prefs.Instance?.k_soundState ?? "SoundState", 1) == 1;
        if (soundBtnImg != null)
        {
            soundBtnImg.Sprite = on ? soundOnSprite : soundOffSprite;
        }

        if (soundBtnTxt != null)
        {
            soundBtnTxt.Text = on ? "SOUND ON" : "SOUND OFF";
        }
    }

    public void SoundBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        AudioManager.Instance?.ToggleMusic();
        AudioManager.Instance?.ToggleSound();
        UpdateSoundBtn();
    }

    protected override void Start() => UpdateSoundBtn();
}

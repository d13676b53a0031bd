using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The main menu: play (mode selection), settings, share and rate, and the idling friend.</summary>
public sealed class MainMenu : Component
{
    public const string ShareText = "Hey, I'm playing this awesome Bubble Shooter game and winning real $ETH:";
    public const float CharacterStartDelay = 1.0f;
    public const float CharacterInterval = 8.0f;

    public SkeletalCharacter? characterArmature;
    public ModeSelectionUI? modeSelectionUI;
    public SettingsUI? settingsUI;

    /// <summary>Hidden while the store manager has no page to open.</summary>
    public Button? rateUsBtn;

    /// <summary>Moves to the bottom centre when it is the only one of the pair.</summary>
    public Button? shareBtn;

    /// <summary>How many times the character has started "HomeScreen" in this menu.</summary>
    public int HomeScreenPlays { get; private set; }

    public void PlayBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        modeSelectionUI?.ShowModeSelection();
    }

    public void SettingsBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        settingsUI?.ShowSettings();
    }

    public void ShareBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        ShareManager.Instance?.Share(ShareText, true, "", "", "Share via...");
    }

    public void RateUsBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        AppStoreManager.Instance?.OpenRatingPage();
    }

    /// <summary>Esc closes the open panel, if any; on the bare menu it does nothing at all.</summary>
    public bool Escape()
    {
        if (settingsUI is { IsOpen: true })
        {
            if (settingsUI.IsShown)
            {
                settingsUI.CloseBtn_OnClick();
            }

            return true;
        }

        if (modeSelectionUI is { IsOpen: true })
        {
            if (modeSelectionUI.IsShown)
            {
                modeSelectionUI.CloseBtn_OnClick();
            }

            return true;
        }

        return true;
    }

    private Func<bool>? escape;

    protected override void OnEnable() => Engine.Ui.AddEscapeHandler(escape ??= Escape);

    protected override void OnDisable()
    {
        if (escape != null)
        {
            Engine.Ui.RemoveEscapeHandler(escape);
        }
    }

    protected override void Start()
    {
        bool rate = AppStoreManager.Instance?.HasStoreListing ?? false;
        rateUsBtn?.Node.SetActive(rate);
        if (!rate && shareBtn != null)
        {
            var r = UiRect.Of(shareBtn.Node);
            r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            r.AnchoredPosition = new System.Numerics.Vector2(0, r.AnchoredPosition.Y);
        }

        AudioManager.Instance?.SetBGMusic(BGMusicType.MENU);
        StartRoutine(CharacterAnimCo());
    }

    private IEnumerator<Wait> CharacterAnimCo()
    {
        characterArmature?.Stop();
        yield return Wait.Seconds(CharacterStartDelay);
        while (true)
        {
            characterArmature?.Play(MenuCharacter.HomeScreen, 1);
            HomeScreenPlays++;
            yield return Wait.Seconds(CharacterInterval);
        }
    }
}

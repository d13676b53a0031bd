using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// The shape every in-game panel shares: a content node shown and hidden, a show and a hide
/// clip played by name on the panel's clip player, the swoosh its clips call, and the end of
/// the hide clip deactivating the content.
/// </summary>
public abstract class GamePanel : Component, IPanelsOverBoard
{
    public Node? ui;
    public string showClip = "Show";
    public string hideClip = "Hide";
    protected ClipPlayer? anim;

    /// <summary>Hidden, showing, shown or hiding, as the clips go.</summary>
    public PanelState State => Panel?.State ?? PanelState.Hidden;

    public bool IsShown => State == PanelState.Shown;

    public bool IsOpen => ui is { ActiveSelf: true };

    bool IPanelsOverBoard.AnyPanelOpen => IsOpen;

    private UiPanel? Panel => ui?.GetComponent<UiPanel>();

    protected override void Awake()
    {
        anim = GetComponent<ClipPlayer>();
        ui?.SetActive(false);
        SetState(PanelState.Hidden);
    }

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    /// <summary>Called by the show clip when it ends: the panel takes input from now on.</summary>
    public void ShowAnim_OnEnded()
    {
        if (State == PanelState.Showing)
        {
            SetState(PanelState.Shown);
        }
    }

    /// <summary>Called by the hide clip when it ends.</summary>
    public virtual void HideAnim_OnEnded()
    {
        ui?.SetActive(false);
        SetState(PanelState.Hidden);
    }

    protected void Open()
    {
        ui?.SetActive(true);
        SetState(PanelState.Showing);
        PlayClip(showClip, ShowAnim_OnEnded);
    }

    protected void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        SetState(PanelState.Hiding);
        PlayClip(hideClip, HideAnim_OnEnded);
    }

    protected static void Replace(Button? button, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(action);
    }

    private void PlayClip(string name, Action whenNoClip)
    {
        if (anim != null && anim.HasClip(name))
        {
            anim.Play(name);
        }
        else
        {
            // Without its clip the panel still opens and closes, at once.
            whenNoClip();
        }
    }

    private void SetState(PanelState state)
    {
        if (Panel is { } panel)
        {
            panel.State = state;
        }
    }

    /// <summary>The end panels' home button: the click sound, then the main menu.</summary>
    protected void GoHome()
    {
        AudioManager.Instance?.PlayBtnSound();
        var loader = Levels.LevelLoader.Instance;
        Engine.LoadScene(loader?.mainMenuSceneName ?? Scenes.SceneNames.MainMenu);
    }
}

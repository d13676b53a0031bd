using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>
/// What the menu's panels share: a content object shown by its show clip and deactivated at the end
/// of its hide clip; it takes clicks only while shown.
/// </summary>
public abstract class MainMenuPanel : Component
{
    public Node? ui;
    public Clip? showClip;
    public Clip? hideClip;
    public ClipPlayer? anim;

    public PanelState State => Panel?.State ?? PanelState.Hidden;

    public bool IsShown => State == PanelState.Shown;

    /// <summary>Showing, shown or hiding: on screen.</summary>
    public bool IsOpen => State != PanelState.Hidden;

    private UiPanel? Panel => ui?.GetComponent<UiPanel>();

    protected void ShowPanel()
    {
        if (ui == null || State is PanelState.Showing or PanelState.Shown)
        {
            return;
        }

        ui.SetActive(true);
        SetState(PanelState.Showing);
        if (anim != null && showClip != null)
        {
            anim.Play(showClip);
        }
        else
        {
            ShowAnim_OnEnded();
        }
    }

    protected void HidePanel()
    {
        if (ui == null || State is PanelState.Hidden or PanelState.Hiding)
        {
            return;
        }

        SetState(PanelState.Hiding);
        if (anim != null && hideClip != null)
        {
            anim.Play(hideClip);
        }
        else
        {
            HideAnim_OnEnded();
        }
    }

    public void ShowAnim_OnEnded()
    {
        if (State == PanelState.Showing)
        {
            SetState(PanelState.Shown);
        }
    }

    public void HideAnim_OnEnded()
    {
        if (State != PanelState.Hiding)
        {
            return;
        }

        SetState(PanelState.Hidden);
        ui?.SetActive(false);
    }

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    public void CloseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        HidePanel();
    }

    protected override void Awake()
    {
        anim ??= GetComponent<ClipPlayer>();
        SetState(PanelState.Hidden);
        ui?.SetActive(false);
    }

    private void SetState(PanelState state)
    {
        if (Panel is { } p)
        {
            p.State = state;
        }
    }
}

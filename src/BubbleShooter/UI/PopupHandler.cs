using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>The popup panel itself: its labels and three buttons, and its show and hide animations.</summary>
public sealed class PopupHandler : Component
{
    public UiText? headingTxt;
    public UiText? msgTxt;
    public Button? positiveBtn;
    public UiText? positiveBtnTxt;
    public Button? negativeBtn;
    public UiText? negativeBtnTxt;
    public Button? closeBtn;
    public Clip? showClip;
    public Clip? hideClip;
    public ClipPlayer? anim;

    /// <summary>The panel that takes input only once shown, and blocks what lies under it.</summary>
    public UiPanel? panel;

    private Vector2 positiveTemplatePosition;
    private Vector2 negativeTemplatePosition;

    public bool IsHiding { get; private set; }

    public string Heading => headingTxt?.Text ?? "";
    public string Message => msgTxt?.Text ?? "";

    public void SetupPopup(string heading, string msg, Action? positiveAction, Action? negativeAction)
    {
        SetHeading(heading);
        SetMessage(msg);
        if (positiveAction != null)
        {
            SetPositiveBtnAction(positiveAction);
        }
        else
        {
            HidePositiveBtn();
        }

        if (negativeAction != null)
        {
            SetNegativeBtnAction(negativeAction);
        }
        else
        {
            HideNegativeBtn();
        }
    }

    public void SetHeading(string heading) => SetText(headingTxt, heading);

    public void SetMessage(string msg) => SetText(msgTxt, msg);

    public void SetPositiveBtnTxt(string txt) => SetText(positiveBtnTxt, txt);

    public void SetNegativeBtnTxt(string txt) => SetText(negativeBtnTxt, txt);

    public void SetPositiveBtnAction(Action action) => SetAction(positiveBtn, action);

    public void SetNegativeBtnAction(Action action) => SetAction(negativeBtn, action);

    public void SetCloseBtnAction(Action action) => SetAction(closeBtn, action);

    public void HidePositiveBtn()
    {
        positiveBtn?.Node.SetActive(false);
        CentreHorizontally(negativeBtn);
    }

    public void HideNegativeBtn()
    {
        negativeBtn?.Node.SetActive(false);
        CentreHorizontally(positiveBtn);
    }

    public void HideCloseBtn() => closeBtn?.Node.SetActive(false);

    public void ShowPositiveBtn() => positiveBtn?.Node.SetActive(true);

    public void ShowNegativeBtn() => negativeBtn?.Node.SetActive(true);

    public void ShowCloseBtn() => closeBtn?.Node.SetActive(true);

    /// <summary>All three buttons shown, the two side by side where the template puts them.</summary>
    public void RestoreTemplateLayout()
    {
        ShowPositiveBtn();
        ShowNegativeBtn();
        ShowCloseBtn();
        if (positiveBtn != null)
        {
            UiRect.Of(positiveBtn.Node)!.AnchoredPosition = positiveTemplatePosition;
        }

        if (negativeBtn != null)
        {
            UiRect.Of(negativeBtn.Node)!.AnchoredPosition = negativeTemplatePosition;
        }
    }

    public void ResetBtnActions()
    {
        positiveBtn?.RemoveAllListeners();
        negativeBtn?.RemoveAllListeners();
        closeBtn?.RemoveAllListeners();
    }

    public void SetPopupVisibility(bool visible)
    {
        if (visible)
        {
            ShowPopup();
        }
        else
        {
            HidePopup();
        }
    }

    /// <summary>Activates the panel and plays the show clip (a hiding panel turns round and stays).</summary>
    public void ShowPopup()
    {
        IsHiding = false;
        Node.SetActive(true);
        SetPanelState(PanelState.Showing);
        if (anim != null && showClip != null)
        {
            anim.Play(showClip);
        }
        else
        {
            ShowAnim_OnEnded();
        }
    }

    public void HidePopup()
    {
        if (IsHiding)
        {
            return;
        }

        IsHiding = true;
        SetPanelState(PanelState.Hiding);
        if (anim != null && hideClip != null)
        {
            anim.Play(hideClip);
        }
        else
        {
            HideAnim_OnEnded();
        }
    }

    /// <summary>The end of the show clip: from now on the buttons take clicks.</summary>
    public void ShowAnim_OnEnded()
    {
        if (!IsHiding)
        {
            SetPanelState(PanelState.Shown);
        }
    }

    /// <summary>The end of the hide clip: the panel goes for good.</summary>
    public void HideAnim_OnEnded() => Engine.Destroy(RootOf(Node));

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    /// <summary>Esc answers the dialog as its most cautious button would: close, else no, else the only one.</summary>
    public bool Escape()
    {
        if (IsHiding || panel is not { State: PanelState.Shown })
        {
            return panel != null;
        }

        var button = Shown(closeBtn) ?? Shown(negativeBtn) ?? Shown(positiveBtn);
        button?.Press();
        return true;
    }

    protected override void Awake()
    {
        anim ??= GetComponent<ClipPlayer>();
        if (positiveBtn != null)
        {
            positiveTemplatePosition = UiRect.Of(positiveBtn.Node)!.AnchoredPosition;
        }

        if (negativeBtn != null)
        {
            negativeTemplatePosition = UiRect.Of(negativeBtn.Node)!.AnchoredPosition;
        }
    }

    private static Button? Shown(Button? b) => b is { Node.ActiveInHierarchy: true } ? b : null;

    private static Node RootOf(Node n)
    {
        while (n.Parent != null)
        {
            n = n.Parent;
        }

        return n;
    }

    private void SetPanelState(PanelState state)
    {
        if (panel != null)
        {
            panel.State = state;
        }
    }

    private static void SetText(UiText? label, string? text)
    {
        if (label != null)
        {
            label.Text = text ?? "";
        }
    }

    // Run-time listeners are replaced; what the template bound stays.
    private static void SetAction(Button? button, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(action);
    }

    private static void CentreHorizontally(Button? button)
    {
        if (button != null && UiRect.Of(button.Node) is { } rect)
        {
            rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
        }
    }
}

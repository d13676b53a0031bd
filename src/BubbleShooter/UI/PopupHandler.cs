/*
 * Fills, shows and hides one popup dialog, and builds the template it is made from. PopupManager
 * sets the texts and actions first, then calls ShowPopup, which moves the panel to Showing and
 * plays a clip; that clip's end callback makes it Shown. HidePopup takes the same route through
 * Hiding, and its end callback destroys the popup's whole node tree. Without a player or clip, the
 * end callbacks are called directly. IsHiding ties the two paths together, so a late callback or a
 * repeated call cannot mix them up.
 */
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

    /// <summary>
    /// Where the two answer buttons stand before any centring. Hiding one button overwrites the
    /// other's X with 0, so these copies are what RestoreTemplateLayout works from.
    /// </summary>
    private Vector2 positiveTemplatePosition;
    private Vector2 negativeTemplatePosition;
    /// <summary>
    /// Created on the first enable and kept, so OnDisable removes the same delegate that OnEnable
    /// added.
    /// </summary>
    private Func<bool>? escape;

    /// <summary>
    /// True from HidePopup until a later ShowPopup; it says nothing about whether the panel was
    /// ever shown.
    /// </summary>
    public bool IsHiding { get; private set; }

    public string Heading => headingTxt?.Text ?? "";
    public string Message => msgTxt?.Text ?? "";

    /// <summary>
    /// A null action hides its button and centres the other. The captions and the close button are
    /// left as they were, and a button hidden earlier stays hidden until RestoreTemplateLayout or
    /// its own Show method runs.
    /// </summary>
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

    /// <summary>
    /// The remaining answer moves to the middle: with the template's layout, the negative button
    /// goes from X 105 to 0 and keeps its Y.
    /// </summary>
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

    /// <summary>
    /// Only reactivates the button; undoing the centring of its neighbour takes
    /// RestoreTemplateLayout.
    /// </summary>
    public void ShowPositiveBtn() => positiveBtn?.Node.SetActive(true);

    public void ShowNegativeBtn() => negativeBtn?.Node.SetActive(true);

    public void ShowCloseBtn() => closeBtn?.Node.SetActive(true);

    /// <summary>All three buttons shown, the two side by side where the template puts them.</summary>
    public void RestoreTemplateLayout()
    {
        ShowPositiveBtn();
        ShowNegativeBtn();
        ShowCloseBtn();
        // With both buttons visible again, one left at X 0 would overlap its neighbour, so both
        // return to their saved places.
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
        // Must be cleared before the clip or the direct call below, because ShowAnim_OnEnded does
        // nothing while this is true and the panel would never reach Shown.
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
        // A second call during the hide clip would start it over, or without a clip destroy the
        // tree again.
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
        // Ignores a show clip's end that arrives after hiding has begun, which would otherwise
        // make the buttons clickable on a closing dialog.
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
        // While the panel is animating or hidden, Esc presses nothing yet still returns true; only
        // a popup with no panel assigned returns false here.
        if (IsHiding || panel is not { State: PanelState.Shown })
        {
            return panel != null;
        }

        // A question with no close button gets its negative answer; a notice with one positive
        // button gets that one. If none is visible, nothing is pressed and the result is still
        // true.
        var button = Shown(closeBtn) ?? Shown(negativeBtn) ?? Shown(positiveBtn);
        button?.Press();
        return true;
    }

    protected override void OnEnable() => Engine.Ui.AddEscapeHandler(escape ??= Escape);

    protected override void OnDisable()
    {
        if (escape != null)
        {
            Engine.Ui.RemoveEscapeHandler(escape);
        }
    }

    /// <summary>
    /// The positions have to be read before any Hide call centres a button, or the centred place
    /// would be saved as the template's. The child search runs only when no player was assigned.
    /// </summary>
    protected override void Awake()
    {
        anim ??= Node.GetComponentInChildren<ClipPlayer>();
        if (positiveBtn != null)
        {
            positiveTemplatePosition = UiRect.Of(positiveBtn.Node)!.AnchoredPosition;
        }

        if (negativeBtn != null)
        {
            negativeTemplatePosition = UiRect.Of(negativeBtn.Node)!.AnchoredPosition;
        }
    }

    /// <summary>
    /// Tests the whole hierarchy, so a button under an inactive parent counts as hidden too.
    /// </summary>
    private static Button? Shown(Button? b) => b is { Node.ActiveInHierarchy: true } ? b : null;

    /// <summary>
    /// The handler sits on a child of the canvas node, so destroying its own node alone would leave
    /// the canvas behind. The climb goes to the very top: a popup hung under another node would
    /// take that whole tree with it.
    /// </summary>
    private static Node RootOf(Node n)
    {
        while (n.Parent != null)
        {
            n = n.Parent;
        }

        return n;
    }

    /// <summary>
    /// Without a panel the state is not tracked at all, and Escape then answers nothing.
    /// </summary>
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
        // Clearing first keeps a re-filled dialog from also running the previous question's action
        // on the same click.
        if (button == null)
        {
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(action);
    }

    private static void CentreHorizontally(Button? button)
    {
        // X 0 is measured from the button's anchor, which the template puts at the frame's
        // horizontal middle.
        if (button != null && UiRect.Of(button.Node) is { } rect)
        {
            rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// The panel template: its own canvas above every scene (order 100), a shade that takes the
    /// clicks that miss the dialog, and a framed dialog with heading, message and three buttons.
    /// </summary>
    public static Prefab Template(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new Prefab("Popup", root =>
        {
            Ui.Stretch(root);
            root.AddComponent<UiCanvas>().SortOrder = 100;
            var panelNode = Ui.Node(root, "PopupPanel");
            Ui.Stretch(panelNode);
            // Starts Hidden and fully transparent, so a new popup neither takes input nor appears
            // before ShowPopup runs.
            var panel = panelNode.AddComponent<UiPanel>();
            panel.Modal = true;
            panel.State = PanelState.Hidden;
            var group = panelNode.AddComponent<UiGroup>();
            group.Alpha = 0;
            MenuLook.Shade(panelNode);

            var frame = Ui.Image(panelNode, "Frame", MenuLook.Art(engine, Scenes.UiArt.PopupFrame), sliceBorder: Scenes.UiArt.PopupSliceTop);
            frame.RaycastTarget = true;
            Ui.Anchor(frame.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 380));

            var heading = Ui.Text(frame.Node, "Heading", "", 30, MenuLook.TitleColor);
            Ui.Anchor(heading.Node, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(360, 46), new Vector2(0.5f, 0));
            var message = Ui.Text(frame.Node, "Message", "", 24, MenuLook.TextColor);
            message.Wrap = true;
            Ui.Anchor(message.Node, new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(392, 180), new Vector2(0.5f, 0));

            // Centres 210 apart and widths of 190 leave a gap of 20 between the two answers.
            var yes = MenuLook.WideButton(frame.Node, "PositiveBtn", "", true, new Vector2(0.5f, 1), new Vector2(-105, -62), new Vector2(190, 68), 28);
            var no = MenuLook.WideButton(frame.Node, "NegativeBtn", "", false, new Vector2(0.5f, 1), new Vector2(105, -62), new Vector2(190, 68), 28);
            var close = MenuLook.RoundButton(frame.Node, "CloseBtn", Scenes.UiArt.IconClose, new Vector2(1, 0), new Vector2(-14, 14), 56);

            var handler = panelNode.AddComponent<PopupHandler>();
            handler.panel = panel;
            handler.headingTxt = heading;
            handler.msgTxt = message;
            handler.positiveBtn = yes;
            handler.positiveBtnTxt = yes.Node.GetComponentInChildren<UiText>();
            handler.negativeBtn = no;
            handler.negativeBtnTxt = no.Node.GetComponentInChildren<UiText>();
            handler.closeBtn = close;
            // The clips take the handler's methods as callbacks, so the handler has to exist
            // first. These callbacks are what carry the panel to Shown and, after hiding, to its
            // destruction.
            handler.showClip = MenuLook.ShowClip("PopupShow", handler.PlaySwooshSound, handler.ShowAnim_OnEnded);
            handler.hideClip = MenuLook.HideClip("PopupHide", handler.PlaySwooshSound, handler.HideAnim_OnEnded);
            handler.anim = MenuLook.Animate(frame.Node, group, handler.showClip, handler.hideClip);
        });
    }
}

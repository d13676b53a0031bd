using BubbleShooter.Platform;

namespace BubbleShooter.UI;

/// <summary>
/// The one dialog of the game: creates the popup panel on demand over whatever scene is loaded,
/// fills in its texts and buttons, and hides it. A button shows exactly when its action is given.
/// </summary>
public sealed class PopupManager : Component
{
    public Prefab? popupPrefab;
    public Node? popup;
    public PopupHandler? popupHandler;

    public static PopupManager? Instance => Singleton.Of<PopupManager>();

    /// <summary>The live panel's handler, or null when no dialog is up (a destroyed panel counts as none).</summary>
    public PopupHandler? Live => popup is { IsAlive: true } && popupHandler is { Node.IsAlive: true } ? popupHandler : null;

    /// <summary>
    /// Shows the dialog. Every action is responsible for closing it (through <see cref="HidePopup"/>).
    /// A panel still open from an earlier call is re-filled: all its buttons are first put back as the
    /// template has them, so a question after an error still offers both answers.
    /// </summary>
    public void ShowPopup(string heading, string msg, string positiveBtnTxt, string negativeBtnTxt, Action? positiveAction, Action? negativeAction, Action? closeAction)
    {
        if (popup is not { IsAlive: true })
        {
            popup = popupPrefab == null ? null : Engine.Instantiate(popupPrefab);
            popupHandler = popup?.GetComponentInChildren<PopupHandler>();
        }
        else
        {
            popupHandler?.RestoreTemplateLayout();
        }

        var handler = popupHandler;
        if (handler == null)
        {
            return;
        }

        handler.SetHeading(heading);
        handler.SetMessage(msg);
        handler.SetPositiveBtnTxt(positiveBtnTxt);
        handler.SetNegativeBtnTxt(negativeBtnTxt);

        if (positiveAction != null)
        {
            handler.SetPositiveBtnAction(positiveAction);
        }
        else
        {
            handler.HidePositiveBtn();
        }

        if (negativeAction != null)
        {
            handler.SetNegativeBtnAction(negativeAction);
        }
        else
        {
            handler.HideNegativeBtn();
        }

        if (closeAction != null)
        {
            handler.SetCloseBtnAction(closeAction);
        }
        else
        {
            handler.HideCloseBtn();
        }

        handler.ShowPopup();
    }

    /// <summary>Plays the live panel's hide animation (it destroys itself at the end); nothing without one.</summary>
    public void HidePopup() => Live?.HidePopup();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);
}

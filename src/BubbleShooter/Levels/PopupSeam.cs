namespace BubbleShooter.Levels;

// Until the popup dialog lands, the loader's questions and errors go through here.
internal static class PopupSeam
{
    public static Action<string, string, string, string, Action?, Action?, Action?>? Handler { get; set; }

    public static void Show(string heading, string message, string positiveBtnTxt, string negativeBtnTxt, Action? positiveAction, Action? negativeAction, Action? closeAction) =>
        Handler?.Invoke(heading, message, positiveBtnTxt, negativeBtnTxt, positiveAction, negativeAction, closeAction);

    public static void Hide()
    {
    }
}

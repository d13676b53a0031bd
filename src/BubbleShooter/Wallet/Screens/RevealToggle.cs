using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>
/// The SHOW/HIDE control of masked fields. Its label follows the first field, so a field masked
/// again by the screen (after a log-in, a log-out, a created key put away) never leaves it saying HIDE.
/// </summary>
public sealed class RevealToggle : Component
{
    public Button? button;
    public InputField[] fields = [];
    public string showLabel = "SHOW";
    public string hideLabel = "HIDE";

    /// <summary>What a press does instead of flipping the fields itself (the created key counts as seen).</summary>
    public Action? toggle;

    public void Press()
    {
        if (toggle != null)
        {
            toggle();
        }
        else if (fields.Length > 0)
        {
            bool shown = !fields[0].Revealed;
            foreach (var field in fields)
            {
                field.Revealed = shown;
            }
        }

        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (button == null || fields.Length == 0)
        {
            return;
        }

        var label = fields[0].Revealed ? hideLabel : showLabel;
        if (!ReferenceEquals(button.Label, label))
        {
            button.Label = label;
        }
    }
}

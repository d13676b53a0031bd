namespace BubbleShooter.UI;

/// <summary>
/// Something that opens panels over the board (a game panel, the versus HUD's pause, match and
/// controls panels): while one is open, what is drawn on the board under its shade steps aside.
/// </summary>
public interface IPanelsOverBoard
{
    bool AnyPanelOpen { get; }
}

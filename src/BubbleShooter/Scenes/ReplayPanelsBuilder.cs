using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The main menu's replay list and daily challenge panels.</summary>
public static class ReplayPanelsBuilder
{
    public static ReplaysUI Replays(Engine engine, Node parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var (host, content, frame, group) = MainMenuScene.PanelShell(engine, parent, "Replays", "REPLAYS", new Vector2(480, 640));
        var panel = host.AddComponent<ReplaysUI>();
        panel.rows = Ui.Node(frame, "Rows");
        Ui.Stretch(panel.rows);
        panel.rowsTop = 66;
        panel.messageTxt = Caption(frame, "Message", 300);
        var prev = MenuLook.WideButton(frame, "PrevBtn", "<", false, new Vector2(0.5f, 1), new Vector2(-120, -52), new Vector2(80, 56));
        var next = MenuLook.WideButton(frame, "NextBtn", ">", false, new Vector2(0.5f, 1), new Vector2(120, -52), new Vector2(80, 56));
        panel.pageTxt = Ui.Text(frame, "Page", "1 / 1", 22, MenuLook.TextColor);
        Ui.Anchor(panel.pageTxt.Node, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(140, 30), new Vector2(0.5f, 0.5f));
        prev.AddPersistentListener(panel.PreviousPage);
        next.AddPersistentListener(panel.NextPage);
        Finish(panel, content, frame, group, "Replays");
        return panel;
    }

    public static DailyUI Daily(Engine engine, Node parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var (host, content, frame, group) = MainMenuScene.PanelShell(engine, parent, "Daily", "DAILY CHALLENGE", new Vector2(480, 780));
        var panel = host.AddComponent<DailyUI>();
        panel.dateTxt = Ui.Text(frame, "Date", "", 22, MenuLook.DimTextColor);
        Ui.Anchor(panel.dateTxt.Node, new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(440, 28), new Vector2(0.5f, 0.5f));
        panel.rows = Ui.Node(frame, "Rows");
        Ui.Stretch(panel.rows);
        panel.rowHeight = 50;
        panel.rowsTop = 88;
        panel.messageTxt = Caption(frame, "Message", 300);
        panel.bestDayTxt = Ui.Text(frame, "BestDay", "", 22, MenuLook.TitleColor, TextAlign.Left);
        Ui.Anchor(panel.bestDayTxt.Node, new Vector2(0.5f, 0), new Vector2(-60, 614), new Vector2(320, 30), new Vector2(0.5f, 0.5f));
        panel.bestDayBtn = MenuLook.WideButton(frame, "BestDayBtn", "PLAY", false, new Vector2(0.5f, 0), new Vector2(172, 614), new Vector2(76, 44), 18);
        panel.bestDayBtn.AddPersistentListener(panel.PlayBestDay);
        var today = MenuLook.WideButton(frame, "TodayBtn", "PLAY TODAY", true, new Vector2(0.5f, 1), new Vector2(-108, -62), new Vector2(200, 68), 24);
        var yesterday = MenuLook.WideButton(frame, "YesterdayBtn", "YESTERDAY", false, new Vector2(0.5f, 1), new Vector2(108, -62), new Vector2(200, 68), 24);
        today.AddPersistentListener(panel.TodayBtn_OnClick);
        yesterday.AddPersistentListener(panel.YesterdayBtn_OnClick);
        Finish(panel, content, frame, group, "Daily");
        return panel;
    }

    private static UiText Caption(Node frame, string name, float y)
    {
        var caption = Ui.Text(frame, name, "", 20, MenuLook.DimTextColor);
        Ui.Anchor(caption.Node, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(440, 56), new Vector2(0.5f, 0.5f));
        return caption;
    }

    private static void Finish(ReplayListPanel panel, Node content, Node frame, UiGroup group, string name)
    {
        var close = MenuLook.RoundButton(frame, "CloseBtn", UiArt.IconClose, new Vector2(1, 0), new Vector2(-14, 14), 56);
        panel.ui = content;
        panel.showClip = MenuLook.ShowClip(name + "Show", panel.PlaySwooshSound, panel.ShowAnim_OnEnded);
        panel.hideClip = MenuLook.HideClip(name + "Hide", panel.PlaySwooshSound, panel.HideAnim_OnEnded);
        panel.anim = MenuLook.Animate(frame, group, panel.showClip, panel.hideClip);
        close.AddPersistentListener(panel.CloseBtn_OnClick);
    }
}

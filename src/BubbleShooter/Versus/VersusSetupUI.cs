/*
 * Builds the main menu's versus panel and turns its clicks into a stored opponent and a scene
 * change. Build lays two pages over one frame, the opponent choice and the bot strengths, and
 * wires the buttons to the panel it returns. ShowSetup opens it on the first page, ShowStrengths
 * swaps to the second, and both pages end in Start, which saves the choice and asks the level
 * loader for the versus game.
 */
using System.Numerics;
using BubbleShooter.Levels;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Versus;

/// <summary>The main menu's question before a versus game: against a friend, or against a bot of which strength.</summary>
public sealed class VersusSetupUI : MainMenuPanel
{
    public Node? opponentChoice;
    public Node? strengthChoice;
    /// <summary>
    /// Set by the first accepted choice and not cleared in this class, so further clicks neither
    /// overwrite the stored opponent nor start a second load.
    /// </summary>
    private bool leaving;

    public static VersusSetupUI Build(Engine engine, Node parent)
    {
        var (host, content, frame, group) = MainMenuScene.PanelShell(engine, parent, "VersusSetup", "VERSUS", new Vector2(440, 400));
        var panel = host.AddComponent<VersusSetupUI>();
        panel.ui = content;

        var opponent = Ui.Node(frame, "Opponent");
        Ui.Stretch(opponent);
        MenuLook.WideButton(opponent, "TwoPlayersBtn", "TWO PLAYERS", true, new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(300, 72))
            .AddPersistentListener(() => panel.Start(VersusScene.TwoPlayers));
        MainMenuScene.Caption(opponent, "TwoPlayersTxt", "one keyboard, a board each", 180);
        MenuLook.WideButton(opponent, "VsBotBtn", "VS BOT", false, new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(300, 72))
            .AddPersistentListener(panel.ShowStrengths);
        MainMenuScene.Caption(opponent, "VsBotTxt", "you on the right, the bot on the left", 310);

        var strength = Ui.Node(frame, "Strength");
        Ui.Stretch(strength);
        string[] labels = ["EASY", "NORMAL", "HARD"];
        for (int k = 0; k < labels.Length; k++)
        {
            // The cast ties the labels' order to BotStrength's values. Declared inside the loop,
            // level is captured per button; capturing k would give all three handlers its final
            // value, 3.
            var level = (BotStrength)k;
            // Offsets are 122, 210 and 298: steps of 88 leave 16 between buttons 72 high.
            MenuLook.WideButton(strength, labels[k] + "Btn", labels[k], k == 1, new Vector2(0.5f, 0), new Vector2(0, 122 + (k * 88)), new Vector2(260, 72))
                .AddPersistentListener(() => panel.Start(level.ToString()));
        }

        MainMenuScene.Caption(strength, "StrengthTxt", "the bot takes the left board, you the right", 360);
        strength.SetActive(false);
        panel.opponentChoice = opponent;
        panel.strengthChoice = strength;
        var close = MenuLook.RoundButton(frame, "CloseBtn", UiArt.IconClose, new Vector2(1, 0), new Vector2(-14, 14), 56);
        close.AddPersistentListener(panel.CloseBtn_OnClick);
        panel.showClip = MenuLook.ShowClip("VersusSetupShow", panel.PlaySwooshSound, panel.ShowAnim_OnEnded);
        panel.hideClip = MenuLook.HideClip("VersusSetupHide", panel.PlaySwooshSound, panel.HideAnim_OnEnded);
        panel.anim = MenuLook.Animate(frame, group, panel.showClip, panel.hideClip);
        return panel;
    }

    public void ShowSetup()
    {
        // An earlier visit may have left the strengths showing, so the pages are reset before the
        // panel appears.
        opponentChoice?.SetActive(true);
        strengthChoice?.SetActive(false);
        ShowPanel();
    }

    private void ShowStrengths()
    {
        AudioManager.Instance?.PlayBtnSound();
        opponentChoice?.SetActive(false);
        strengthChoice?.SetActive(true);
    }

    private void Start(string opponent)
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        AudioManager.Instance?.PlayBtnSound();
        // The choice travels through the store, not as an argument, so it is written before the
        // load begins.
        Engine.Store.SetString(VersusScene.OpponentKey, opponent);
        LevelLoader.Instance?.StartVersusGame();
    }
}

/*
 * Builds the versus screen's labels, stars, incoming bubbles and three dialogs once, then keeps
 * them in step with the match. Build creates everything, hands the match its ShowMatchPanel and
 * OnEscape callbacks, and ends with RefreshKeys, which needs the buttons to exist. After that,
 * Update polls the match each frame and compares scores, pending bubbles and wins with the values
 * last shown. The pause dialog follows the match's paused state in Update, while the other two
 * open and close through callbacks and button clicks. Key rebinding runs through one index,
 * capturing: a click sets it, Update then looks for a key, and RefreshKeys rewrites the labels.
 */
using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Versus;

/// <summary>
/// What the versus screen shows over the boards: names, scores, round stars, the attack coming
/// to each side (a count and a row of small bubbles), each player's keys, and the pause, match
/// and controls panels. Texts change only when their numbers do.
/// </summary>
public sealed class VersusHud : Component, IPanelsOverBoard
{
    /// <summary>
    /// Caps only the row of small bubbles; the number beside it still gives the full count, so 12
    /// to come reads as 12 over ten bubbles.
    /// </summary>
    public const int IncomingShown = 10;

    // Room in a label's buffer for a number's digits and sign.
    private const int ScoreChars = 11;
    private static readonly ColorF Warning = new(1f, 0.55f, 0.45f);

    public VersusMatch? match;
    public VersusBindings? bindings;
    public readonly UiText[] scores = new UiText[2];
    public readonly UiText[] incoming = new UiText[2];
    public readonly UiText[] keys = new UiText[2];
    /// <summary>
    /// Indexed by side, then by round. The length comes from RoundsToWin, and Update loops over
    /// that length when it fills stars.
    /// </summary>
    public readonly UiImage[][] stars = [new UiImage[VersusMatch.RoundsToWin], new UiImage[VersusMatch.RoundsToWin]];
    public readonly SpriteRenderer[][] incomingBubbles = [new SpriteRenderer[IncomingShown], new SpriteRenderer[IncomingShown]];
    public Sprite? starFilled;
    public Sprite? starEmpty;
    public UiPanel? pausePanel;
    public UiPanel? matchPanel;
    public UiPanel? controlsPanel;
    public UiText? matchTitle;
    public UiText? matchRounds;
    public UiText? controlsHint;
    /// <summary>
    /// Both players' buttons in one flat array, at player * 4 + action, the same index that
    /// capturing uses. Entries stay null until BuildControlsPanel fills them, which RefreshKeys
    /// allows for.
    /// </summary>
    public readonly Button[] bindButtons = new Button[2 * VersusBindings.Actions];
    public Button? swapSetting;
    /// <summary>
    /// Build overwrites these before it makes the name labels. ShowMatchPanel reads them again for
    /// the winner's heading, where the exact name YOU changes the grammar.
    /// </summary>
    public string[] names = ["PLAYER 1", "PLAYER 2"];
    public bool[] showKeys = [true, true];

    /// <summary>Whose keys each side's list shows.</summary>
    public int[] keyPlayers = [0, 1];

    /// <summary>
    /// What the labels show now, per side. Starting at -1 makes a first value of 0 count as a
    /// change, so the first Update writes every label, star and bubble row once.
    /// </summary>
    private readonly int[] shownScore = [-1, -1];
    private readonly int[] shownIncoming = [-1, -1];
    private readonly int[] shownWins = [-1, -1];

    // The names do not change during a match: each winner's heading is made once.
    private readonly string?[] winnerTitles = new string?[2];
    /// <summary>
    /// Set by StartCapture and cleared by a successful bind, by Esc, and on opening or closing the
    /// controls panel. Each of those places calls RefreshKeys afterwards, because the PRESS A KEY
    /// label is written only there.
    /// </summary>
    private int capturing = -1;

    /// <summary>The binding waiting for a key in the controls panel (player * 4 + action), -1 for none.</summary>
    public int Capturing => capturing;

    /// <summary>
    /// Makes the whole HUD under a new canvas and returns it ready to run. The names, key flags and
    /// star sprites are stored on the component first, since the loop over the sides and the final
    /// RefreshKeys read them back.
    /// </summary>
    public static VersusHud Build(Engine engine, VersusMatch match, VersusBindings bindings, string leftName, string rightName, bool leftKeys, bool rightKeys)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(match);
        var canvas = Ui.Canvas(engine, "VersusCanvas");
        var root = canvas.Node;
        var hud = root.AddComponent<VersusHud>();
        hud.match = match;
        hud.bindings = bindings;
        hud.names = [leftName, rightName];
        hud.showKeys = [leftKeys, rightKeys];
        hud.starFilled = MenuLook.Art(engine, UiArt.StarFilled);
        hud.starEmpty = MenuLook.Art(engine, UiArt.StarEmpty);

        var title = Ui.Text(root, "Title", "VERSUS", 34, MenuLook.TitleColor);
        Ui.Anchor(title.Node, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(300, 44), new Vector2(0.5f, 0.5f));
        var sub = Ui.Text(root, "FirstTo", "FIRST TO " + VersusMatch.RoundsToWin.ToString(CultureInfo.InvariantCulture) + " ROUNDS", 16, MenuLook.DimTextColor);
        Ui.Anchor(sub.Node, new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(300, 22), new Vector2(0.5f, 0.5f));

        // One sprite serves all the incoming bubbles of both sides; the row tells how many are
        // coming, not which colours.
        var bubble = new GameAssets(engine).Bubble(0);
        for (int s = 0; s < 2; s++)
        {
            // The two columns are 270 apart and their labels 250 wide, which leaves a gap of 20
            // between the sides.
            float cx = s == 0 ? 135 : 405;
            var name = Ui.Text(root, "Name" + s, hud.names[s], 24, MenuLook.TextColor);
            Ui.Anchor(name.Node, new Vector2(0, 0), new Vector2(cx, 104), new Vector2(250, 30), new Vector2(0.5f, 0.5f));
            hud.scores[s] = Ui.Text(root, "Score" + s, "0", 30, MenuLook.TitleColor);
            Ui.Anchor(hud.scores[s].Node, new Vector2(0, 0), new Vector2(cx, 140), new Vector2(250, 36), new Vector2(0.5f, 0.5f));
            for (int k = 0; k < VersusMatch.RoundsToWin; k++)
            {
                var star = Ui.Image(root, "Star" + s + k, hud.starEmpty);
                // The first star sits at cx - 20 and the second at cx + 20, so a pair is centred
                // under the score. Further stars would extend to the right, so this offset depends
                // on the number of rounds.
                Ui.Anchor(star.Node, new Vector2(0, 0), new Vector2(cx + ((k - 0.5f) * 40), 180), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
                hud.stars[s][k] = star;
            }

            // Eleven characters hold the longest int, -2147483648, so the score can grow without
            // outgrowing the reserved room.
            hud.scores[s].ReserveChars(ScoreChars);
            hud.incoming[s] = Ui.Text(root, "Incoming" + s, "", 18, Warning);
            // The extra 9 are the characters of the prefix "INCOMING ", including its space, which
            // Update puts before the number.
            hud.incoming[s].ReserveChars(ScoreChars + 9);
            Ui.Anchor(hud.incoming[s].Node, new Vector2(0, 0), new Vector2(cx, 222), new Vector2(250, 24), new Vector2(0.5f, 0.5f));
            hud.keys[s] = Ui.Text(root, "Keys" + s, "", 17, MenuLook.DimTextColor);
            hud.keys[s].Wrap = true;
            Ui.Anchor(hud.keys[s].Node, new Vector2(0, 0), new Vector2(cx, 790), new Vector2(250, 100), new Vector2(0.5f, 0.5f));

            // The attack on its way: small bubbles in a row above the board, one per bubble to come.
            float x0 = VersusScene.BoardCentres[s] - 2.25f;
            // These are sprites placed in world units, unlike the canvas labels above. Ten of them
            // at steps of 0.5 run from 2.25 left of the board's centre to 2.25 right of it, so a
            // change to IncomingShown or the step also needs a new x0.
            for (int k = 0; k < IncomingShown; k++)
            {
                // A copy for the lambda: the loop variable is shared by all passes, so a lambda
                // holding k itself would see its later values if it ran later.
                int index = k;
                var node = engine.Build("IncomingBubble", n =>
                {
                    var sr = n.AddComponent<SpriteRenderer>();
                    sr.Sprite = bubble;
                    sr.SortingLayerName = SortingLayers.Foreground;
                    sr.Color = new ColorF(1f, 0.6f, 0.55f);
                    n.Transform.Position = new Vector3(x0 + (index * 0.5f), 4.62f, 0);
                    n.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
                });
                // Hidden from the start; Update alone switches the bubbles on and off as the
                // pending count changes.
                node.SetActive(false);
                hud.incomingBubbles[s][k] = node.GetComponent<SpriteRenderer>()!;
            }
        }

        var hint = Ui.Text(root, "PauseHint", "ESC  PAUSE", 16, MenuLook.DimTextColor);
        Ui.Anchor(hint.Node, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 24), new Vector2(0.5f, 0.5f));
        // A match being watched: Esc leaves the replay, and its controls take the bottom of the screen.
        hint.Node.SetActive(Replays.ReplaySystem.For(engine)?.IsPlaying != true);

        // The panels must be built before RefreshKeys below, which gives the swap setting its
        // first text and the bind buttons their key names.
        hud.BuildPausePanel(root);
        hud.BuildMatchPanel(root);
        hud.BuildControlsPanel(root);
        // Plain assignments, so each replaces any callback the match held before.
        match.matchEnded = hud.ShowMatchPanel;
        match.escapeFirst = hud.OnEscape;
        hud.RefreshKeys();
        return hud;
    }

    protected override void Update()
    {
        // The component is added before Build assigns the match, so an Update without one has
        // nothing to show.
        var m = match;
        if (m == null)
        {
            return;
        }

        for (int s = 0; s < 2; s++)
        {
            int score = m.boards[s].Score;
            if (score != shownScore[s])
            {
                shownScore[s] = score;
                scores[s].SetNumber(score);
            }

            int coming = m.Pending(s);
            if (coming != shownIncoming[s])
            {
                shownIncoming[s] = coming;
                // Zero clears the label instead of reading INCOMING 0.
                if (coming == 0)
                {
                    incoming[s].SetText("");
                }
                else
                {
                    incoming[s].SetNumber(coming, "INCOMING ");
                }

                // With 3 coming, bubbles 0 to 2 are active and the rest are not; at 10 or more the
                // whole row is active.
                for (int k = 0; k < IncomingShown; k++)
                {
                    incomingBubbles[s][k].Node.SetActive(k < coming);
                }
            }

            int won = m.Wins(s);
            if (won != shownWins[s])
            {
                shownWins[s] = won;
                for (int k = 0; k < stars[s].Length; k++)
                {
                    stars[s][k].Sprite = k < won ? starFilled : starEmpty;
                }
            }
        }

        // Worked out anew each frame, so the pause dialog gives way while the controls panel is
        // open and returns by itself when that closes, provided the match is still paused.
        bool paused = m.IsPaused && !(controlsPanel?.Node.ActiveSelf ?? false);
        SetOpen(pausePanel, paused);
        if (capturing >= 0)
        {
            CaptureKey();
        }
    }

    /// <summary>
    /// Called by the match when it ends, through matchEnded. It needs the panel already built and a
    /// Winner that is a valid side index, because that picks the name and the cached heading.
    /// </summary>
    public void ShowMatchPanel()
    {
        var m = match!;
        matchTitle!.Text = winnerTitles[m.Winner] ??= names[m.Winner] + (names[m.Winner] == "YOU" ? " WIN!" : " WINS!");
        // The fixed text takes 8 + 3 characters, so two counts of up to ten digits make 31 and
        // fit. A result of 2 to 1 gives "ROUNDS  2 - 1", 13 characters, and builds no string on
        // the way.
        Span<char> rounds = stackalloc char[32];
        int n = 0;
        Append(rounds, ref n, "ROUNDS  ");
        m.Wins(0).TryFormat(rounds[n..], out int digits, provider: CultureInfo.InvariantCulture);
        n += digits;
        Append(rounds, ref n, " - ");
        m.Wins(1).TryFormat(rounds[n..], out digits, provider: CultureInfo.InvariantCulture);
        // The second count's digits were not added to n, so the slice adds them here.
        matchRounds!.SetText(rounds[..(n + digits)]);
        SetOpen(matchPanel, true);
    }

    /// <summary>
    /// Copies the text at the position and moves the position past it; the caller must leave enough
    /// room, as CopyTo throws when the target is too short.
    /// </summary>
    private static void Append(Span<char> into, ref int at, string text)
    {
        text.CopyTo(into[at..]);
        at += text.Length;
    }

    private void Rematch()
    {
        AudioManager.Instance?.PlayBtnSound();
        // Closed by hand, because Update drives only the pause dialog.
        SetOpen(matchPanel, false);
        match?.Rematch();
    }

    // The match just won is watched again from its first step, on this scene built anew.
    private void WatchMatch()
    {
        AudioManager.Instance?.PlayBtnSound();
        Replays.ReplaySystem.For(Engine)?.WatchLastGame();
    }

    private void OpenControls()
    {
        AudioManager.Instance?.PlayBtnSound();
        capturing = -1;
        RefreshKeys();
        SetOpen(controlsPanel, true);
    }

    private void CloseControls()
    {
        AudioManager.Instance?.PlayBtnSound();
        capturing = -1;
        RefreshKeys();
        SetOpen(controlsPanel, false);
    }

    /// <summary>
    /// A click on another action while one is already waiting just moves the wait to the new one.
    /// </summary>
    private void StartCapture(int index)
    {
        AudioManager.Instance?.PlayBtnSound();
        capturing = index;
        RefreshKeys();
    }

    // Over the controls panel Esc first gives up a key being waited for, then closes the panel.
    private bool OnEscape()
    {
        if (controlsPanel is not { } panel || !panel.Node.ActiveSelf)
        {
            return false;
        }

        if (capturing >= 0)
        {
            capturing = -1;
            RefreshKeys();
        }
        else
        {
            CloseControls();
        }

        return true;
    }

    // The next bindable key pressed goes to the binding waiting for one.
    private void CaptureKey()
    {
        var input = Engine.Input;
        // The first match in Bindable's order wins, so A and D pressed in the same frame bind A.
        // Keys outside that list are ignored and the wait goes on.
        foreach (var key in VersusBindings.Bindable)
        {
            if (input.GetKeyDown(key))
            {
                // Undoes the flat index: 6 gives player 6 / 4 = 1 and action 6 % 4 = 2, the second
                // player's Fire. Bind also stores the result and may hand this action's old key to
                // another action.
                bindings!.Bind(Engine.Store, capturing / VersusBindings.Actions, (VersusAction)(capturing % VersusBindings.Actions), key);
                Replays.ReplaySystem.For(Engine)?.KeysRebound();
                capturing = -1;
                RefreshKeys();
                return;
            }
        }
    }

    /// <summary>
    /// Rewrites all key texts, not just the changed one, since one Bind can alter two actions, even
    /// across players.
    /// </summary>
    public void RefreshKeys()
    {
        var b = bindings!;
        for (int s = 0; s < 2; s++)
        {
            // The side's list may show another player's keys, but the bind buttons below always go
            // by their own index.
            int player = keyPlayers[s];
            keys[s].Text = !showKeys[s] ? "" :
                VersusBindings.Label(b.Get(player, VersusAction.Left)) + " / " + VersusBindings.Label(b.Get(player, VersusAction.Right)) + "  AIM\n"
                + VersusBindings.Label(b.Get(player, VersusAction.Fire)) + "  FIRE    " + VersusBindings.Label(b.Get(player, VersusAction.Swap)) + "  SWAP"
                + (s == 1 ? "\nMOUSE  AIM + CLICK" : "");
        }

        if (swapSetting != null)
        {
            swapSetting.Label = "SWAP IN PUZZLE AND SURVIVAL:  " + (Engine.Store.GetInt(Input.PlayerController.SwapSettingKey, 0) == 1 ? "ON" : "OFF");
        }

        for (int k = 0; k < bindButtons.Length; k++)
        {
            if (bindButtons[k] is not { } button)
            {
                continue;
            }

            var action = (VersusAction)(k % VersusBindings.Actions);
            button.Label = ActionName(action) + "   " + (k == capturing ? "PRESS A KEY" : VersusBindings.Label(b.Get(k / VersusBindings.Actions, action)));
        }
    }

    private void ToggleSingleSwap()
    {
        AudioManager.Instance?.PlayBtnSound();
        // A missing setting reads as 0, which is off; anything other than 1 also counts as off and
        // turns to 1.
        Engine.Store.SetInt(Input.PlayerController.SwapSettingKey, Engine.Store.GetInt(Input.PlayerController.SwapSettingKey, 0) == 1 ? 0 : 1);
        RefreshKeys();
    }

    private static string ActionName(VersusAction action) => action switch
    {
        VersusAction.Left => "AIM LEFT",
        VersusAction.Right => "AIM RIGHT",
        VersusAction.Fire => "FIRE",
        _ => "SWAP",
    };

    /// <summary>Whether the pause, match or controls panel is open over the boards.</summary>
    public bool AnyPanelOpen => IsOpen(pausePanel) || IsOpen(matchPanel) || IsOpen(controlsPanel);

    private static bool IsOpen(UiPanel? panel) => panel is { Node.ActiveSelf: true };

    /// <summary>
    /// Keeps the node's active flag and the panel's state in step. Nothing happens when the panel
    /// is missing or already as asked, so Update can call this every frame.
    /// </summary>
    private static void SetOpen(UiPanel? panel, bool open)
    {
        if (panel == null || panel.Node.ActiveSelf == open)
        {
            return;
        }

        panel.Node.SetActive(open);
        panel.State = open ? PanelState.Shown : PanelState.Hidden;
    }

    private void BuildPausePanel(Node root)
    {
        var (panel, frame) = Dialog(root, "VersusPause", "PAUSED", new Vector2(400, 360));
        MenuLook.WideButton(frame, "ResumeBtn", "RESUME", true, new Vector2(0.5f, 0), new Vector2(0, 120)).AddPersistentListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            // Only the match is told; the dialog closes in the next Update that finds it no longer
            // paused.
            match?.Resume();
        });
        MenuLook.WideButton(frame, "ControlsBtn", "CONTROLS", false, new Vector2(0.5f, 0), new Vector2(0, 205)).AddPersistentListener(OpenControls);
        MenuLook.WideButton(frame, "HomeBtn", "HOME", false, new Vector2(0.5f, 0), new Vector2(0, 290)).AddPersistentListener(() => match?.GoHome());
        pausePanel = panel;
    }

    private void BuildMatchPanel(Node root)
    {
        var (panel, frame) = Dialog(root, "VersusMatchOver", "MATCH OVER", new Vector2(440, 490));
        matchTitle = Ui.Text(frame, "Winner", "", 34, MenuLook.TitleColor);
        Ui.Anchor(matchTitle.Node, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 44), new Vector2(0.5f, 0.5f));
        matchRounds = Ui.Text(frame, "Rounds", "", 24, MenuLook.TextColor);
        Ui.Anchor(matchRounds.Node, new Vector2(0.5f, 0), new Vector2(0, 148), new Vector2(400, 32), new Vector2(0.5f, 0.5f));
        MenuLook.WideButton(frame, "RematchBtn", "REMATCH", true, new Vector2(0.5f, 0), new Vector2(0, 220)).AddPersistentListener(Rematch);
        MenuLook.WideButton(frame, "ReplayBtn", "REPLAY", false, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(240, 60), 24).AddPersistentListener(WatchMatch);
        // The match dialog stays active beneath the controls panel, so closing the controls leads
        // back to it.
        MenuLook.WideButton(frame, "ControlsBtn", "CONTROLS", false, new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(240, 60), 24).AddPersistentListener(OpenControls);
        MenuLook.WideButton(frame, "HomeBtn", "HOME", false, new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(240, 60), 24).AddPersistentListener(() => match?.GoHome());
        matchPanel = panel;
    }

    private void BuildControlsPanel(Node root)
    {
        var (panel, frame) = Dialog(root, "VersusControls", "CONTROLS", new Vector2(500, 830));
        for (int p = 0; p < 2; p++)
        {
            var heading = Ui.Text(frame, "Player" + p, p == 0 ? "PLAYER 1  (LEFT)" : "PLAYER 2  (RIGHT)", 22, MenuLook.TitleColor);
            // Each player's block is 290 tall: headings at 78 and 368, buttons from 128 to 308 and
            // from 418 to 598. The hint and the two buttons below are placed after that, so a
            // fifth action would need them moved.
            Ui.Anchor(heading.Node, new Vector2(0.5f, 0), new Vector2(0, 78 + (p * 290)), new Vector2(440, 30), new Vector2(0.5f, 0.5f));
            for (int a = 0; a < VersusBindings.Actions; a++)
            {
                // Declared inside the loop so each click handler keeps its own index; using p and
                // a in the handler would read their final values at click time.
                int index = (p * VersusBindings.Actions) + a;
                var button = MenuLook.WideButton(frame, "Bind" + index, ActionName((VersusAction)a), false, new Vector2(0.5f, 0),
                    new Vector2(0, 128 + (p * 290) + (a * 60)), new Vector2(380, 54), 22);
                button.AddPersistentListener(() => StartCapture(index));
                bindButtons[index] = button;
            }
        }

        controlsHint = Ui.Text(frame, "Hint", "CLICK AN ACTION, THEN PRESS ITS NEW KEY", 16, MenuLook.DimTextColor);
        Ui.Anchor(controlsHint.Node, new Vector2(0.5f, 0), new Vector2(0, 662), new Vector2(460, 24), new Vector2(0.5f, 0.5f));
        swapSetting = MenuLook.WideButton(frame, "SwapSettingBtn", "", false, new Vector2(0.5f, 0), new Vector2(0, 712), new Vector2(420, 52), 20);
        swapSetting.AddPersistentListener(ToggleSingleSwap);
        MenuLook.WideButton(frame, "CloseControlsBtn", "DONE", true, new Vector2(0.5f, 0), new Vector2(0, 778), new Vector2(200, 56), 24).AddPersistentListener(CloseControls);
        controlsPanel = panel;
    }

    // A hidden modal dialog: a shade over everything, a framed box with a heading.
    private static (UiPanel Panel, Node Frame) Dialog(Node root, string name, string title, Vector2 size)
    {
        var panel = Ui.Panel(root, name, modal: true);
        MenuLook.Shade(panel.Node);
        var frame = Ui.Image(panel.Node, "Frame", MenuLook.Art(root.Engine, UiArt.PopupFrame), sliceBorder: UiArt.PopupSliceTop);
        frame.RaycastTarget = true;
        Ui.Anchor(frame.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = Ui.Text(frame.Node, "Heading", title, 30, MenuLook.TitleColor);
        Ui.Anchor(heading.Node, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(size.X - 100, 46), new Vector2(0.5f, 0));
        // State and active flag both start as hidden, matching what SetOpen later keeps in step.
        panel.State = PanelState.Hidden;
        panel.Node.SetActive(false);
        return (panel, frame.Node);
    }
}

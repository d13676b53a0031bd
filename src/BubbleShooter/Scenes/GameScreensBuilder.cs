using System.Numerics;
using BubbleShooter.Board;
using BubbleShooter.Platform;
using BubbleShooter.UI;

namespace BubbleShooter.Scenes;

/// <summary>The head-up display and the pause, win and game-over panels of a game scene.</summary>
public static class GameScreensBuilder
{
    public const float PanelWidth = 420;
    private const float ShowLength = 0.35f;
    private const float HideLength = 0.25f;
    // Under the frame's title band (48 px): the buttons, lower with score lines or a rating above them.
    private const float ButtonsTop = 104;
    private const float ScoredButtonsTop = 186;
    private const float RatedButtonsTop = 250;
    private const float ButtonStep = 86;
    private static readonly ColorF TextColor = MenuLook.TitleColor;
    private static readonly ColorF DimText = new(0.86f, 0.84f, 0.95f);

    public sealed record Screens(GameUI Hud, PauseUI Pause, GameWinUI Win, GameOverUI Over);

    /// <summary>Builds the display and panels on one canvas; puzzle mode shows the level number.</summary>
    public static Screens Build(Engine engine, BubbleShooterBase board, bool puzzle, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(board);
        var res = engine.Resources;
        var canvas = Ui.Canvas(engine, "GameCanvas").Node;
        var hud = board.gameUI!;
        hud.bubbleShooterBase = board;

        // Score in a pill at the top, the level to its left, pause to the right.
        var pill = Ui.Image(canvas, "ScorePill", res.LoadSprite(UiArt.HudPill), sliceBorder: UiArt.HudPillSlice);
        Ui.Anchor(pill.Node, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(190, 60));
        var score = Label(pill.Node, "Score", hud.ScoreText, 34);
        Ui.Stretch(score.Node);
        // Room for any score's digits now: the first points of the game then allocate nothing.
        score.ReserveChars(11);
        hud.scoreTxt = score;
        if (puzzle)
        {
            var level = Label(canvas, "Level", "LEVEL " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, TextAlign.Left);
            Ui.Place(level.Node, 20, 20, 150, 44);
        }

        var pause = Ui.Button(canvas, "Pause", "", res.LoadSprite(UiArt.ButtonRound));
        Ui.Anchor(pause.Node, new Vector2(1, 0), new Vector2(-14, 10), new Vector2(64, 64));
        pause.AddPersistentListener(hud.PauseBtn_OnClick);
        var glyph = Ui.Image(pause.Node, "Icon", res.LoadSprite(UiArt.IconPause));
        Ui.Anchor(glyph.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(36, 36));

        // The word sits under the next bubble, wherever the layout puts it.
        var nextAt = engine.Camera.WorldToScreen(board.nextBubbleSpawnPoint);
        var next = Label(canvas, "NextLabel", "NEXT", 20);
        Ui.Place(next.Node, nextAt.X - 45, nextAt.Y + 28, 90, 26);
        hud.nextTxt = next;

        // Later siblings draw on top: the panels come last.
        var pauseUI = Panel<PauseUI>(engine, canvas, "PauseUI", "PAUSED", realTime: true, (p, body) =>
        {
            Button(engine, body, "RESUME", primary: true, ButtonsTop, p.ResumeBtn_OnClick);
            p.restartBtn = Button(engine, body, "RESTART", primary: false, ButtonsTop + ButtonStep, null);
            Button(engine, body, "HOME", primary: false, ButtonsTop + (2 * ButtonStep), p.HomeBtn_OnClick);
        });
        GameWinUI win;
        GameOverUI over;
        if (puzzle)
        {
            win = Panel<GameWinUILevel>(engine, canvas, "GameWinUI", "LEVEL CLEARED!", realTime: false, (p, body) =>
            {
                LevelResultLines(engine, p, body);
                p.nextLevelBtn = Button(engine, body, "NEXT LEVEL", primary: true, RatedButtonsTop, null);
                p.restartBtn = Button(engine, body, "RESTART", primary: false, RatedButtonsTop + ButtonStep, null);
                Button(engine, body, "HOME", primary: false, RatedButtonsTop + (2 * ButtonStep), p.HomeBtn_OnClick);
                ReplayButton(engine, body, RatedButtonsTop + (3 * ButtonStep));
                p.confetti = Confetti.Create(body);
            });
            over = Panel<GameOverUILevel>(engine, canvas, "GameOverUI", "GAME OVER", realTime: false, (p, body) =>
            {
                var (earned, caption) = ScoreLines(body);
                earned.Text = "+0";
                caption.Text = "POINTS THIS GAME";
                p.earnedTxt = earned;
                p.retryBtn = Button(engine, body, "RETRY", primary: true, ScoredButtonsTop, null);
                Button(engine, body, "HOME", primary: false, ScoredButtonsTop + ButtonStep, p.HomeBtn_OnClick);
                ReplayButton(engine, body, ScoredButtonsTop + (2 * ButtonStep));
            });
        }
        else
        {
            win = Panel<GameWinUISurvival>(engine, canvas, "GameWinUI", "BOARD CLEARED!", realTime: false, (p, body) =>
            {
                (p.scoreTxt, p.bestScoreTxt) = ScoreLines(body);
                p.restartBtn = Button(engine, body, "RESTART", primary: true, ScoredButtonsTop, null);
                Button(engine, body, "HOME", primary: false, ScoredButtonsTop + ButtonStep, p.HomeBtn_OnClick);
                ReplayButton(engine, body, ScoredButtonsTop + (2 * ButtonStep));
            });
            over = Panel<GameOverUISurvival>(engine, canvas, "GameOverUI", "GAME OVER", realTime: false, (p, body) =>
            {
                (p.scoreTxt, p.bestScoreTxt) = ScoreLines(body);
                p.retryBtn = Button(engine, body, "RETRY", primary: true, ScoredButtonsTop, null);
                Button(engine, body, "HOME", primary: false, ScoredButtonsTop + ButtonStep, p.HomeBtn_OnClick);
                ReplayButton(engine, body, ScoredButtonsTop + (2 * ButtonStep));
            });
        }

        hud.pauseUI = pauseUI;
        return new Screens(hud, pauseUI, win, over);
    }

    // One panel: a modal shade over the screen, a rounded frame with a title, its buttons; show and hide clips.
    private static T Panel<T>(Engine engine, Node canvas, string name, string title, bool realTime, Action<T, Node> fill) where T : GamePanel, new()
    {
        T? panel = null;
        // Built as one recipe: the panel wakes with its fields set, finds its clips and hides its content.
        engine.Build(name, root =>
        {
            Ui.Stretch(root);
            var content = Ui.Panel(root, name + "Content", modal: true).Node;
            content.AddComponent<UiImage>().Sprite = engine.Resources.LoadSprite(UiArt.ScreenShade);
            var group = content.AddComponent<UiGroup>();
            // The popups' frame: the title sits in its band.
            var frame = Ui.Image(content, "Frame", engine.Resources.LoadSprite(UiArt.PopupFrame), sliceBorder: UiArt.PopupSliceTop).Node;
            Ui.Anchor(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, 470));
            var heading = Label(frame, "Title", title, 30);
            Ui.Anchor(heading.Node, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(PanelWidth - 40, 46));

            var anim = root.AddComponent<ClipPlayer>();
            anim.UseRealTime = realTime;
            panel = root.AddComponent<T>();
            panel.ui = content;
            anim.Add(ShowClip(panel, group, frame));
            anim.Add(HideClip(panel, group, frame));
            fill(panel, frame);
            FitHeight(frame);
        }, canvas);
        return panel!;
    }

    private static Clip ShowClip(GamePanel panel, UiGroup group, Node frame) =>
        new Clip(panel.showClip, ShowLength)
            .Track(a => group.Alpha = a, (0, 0), (0.2f, 1))
            .Track(k => Scale(frame, k), (0, 0.7f), (0.25f, 1.05f), (ShowLength, 1))
            .AtFrame(1, panel.PlaySwooshSound)
            .At(ShowLength, panel.ShowAnim_OnEnded);

    private static Clip HideClip(GamePanel panel, UiGroup group, Node frame) =>
        new Clip(panel.hideClip, HideLength)
            .Track(a => group.Alpha = a, (0, 1), (HideLength, 0))
            .Track(k => Scale(frame, k), (0, 1), (HideLength, 0.8f))
            .AtFrame(1, panel.PlaySwooshSound)
            .At(HideLength, panel.HideAnim_OnEnded);

    private static void Scale(Node node, float k) => node.Transform.LocalScale = new Vector3(k, k, 1);

    // Three stars, the points earned and a line of shots and best.
    private static void LevelResultLines(Engine engine, GameWinUILevel panel, Node body)
    {
        var res = engine.Resources;
        panel.starFilled = res.LoadSprite(UiArt.StarFilled);
        panel.starEmpty = res.LoadSprite(UiArt.StarEmpty);
        panel.stars = new UiImage[Levels.LevelRating.MaxStars];
        for (int k = 0; k < panel.stars.Length; k++)
        {
            var star = Ui.Image(body, "Star" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.starEmpty);
            star.PreserveAspect = true;
            // The middle star stands a little higher and larger, as on a podium.
            float size = k == 1 ? 64 : 52;
            Ui.Anchor(star.Node, new Vector2(0.5f, 0), new Vector2((k - 1) * 74, k == 1 ? 70 : 80), new Vector2(size, size));
            panel.stars[k] = star;
        }

        var earned = Label(body, "EarnedTxt", "+0", 38);
        Ui.Anchor(earned.Node, new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(PanelWidth - 40, 46));
        panel.earnedTxt = earned;
        var detail = Label(body, "DetailTxt", "", 22);
        detail.Color = DimText;
        Ui.Anchor(detail.Node, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(PanelWidth - 40, 30));
        panel.detailTxt = detail;
    }

    private static (UiText Score, UiText Best) ScoreLines(Node body)
    {
        var score = Label(body, "ScoreTxt", "Score: 0", 32);
        Ui.Anchor(score.Node, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(PanelWidth - 40, 40));
        var best = Label(body, "BestScoreTxt", "Best: 0", 26);
        best.Color = DimText;
        Ui.Anchor(best.Node, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(PanelWidth - 40, 34));
        return (score, best);
    }

    // The frame ends a margin below its lowest piece (all are hung from its top edge).
    private static void FitHeight(Node frame)
    {
        float bottom = 0;
        foreach (var child in frame.Children)
        {
            if (child.GetComponent<UiRect>() is { } r)
            {
                bottom = Math.Max(bottom, r.AnchoredPosition.Y + r.SizeDelta.Y);
            }
        }

        var rect = UiRect.Of(frame);
        rect.SizeDelta = rect.SizeDelta with { Y = bottom + 40 };
    }

    // Buttons stack under the title (and under the score lines in survival).
    private static Button Button(Engine engine, Node body, string label, bool primary, float top, Action? onClick)
    {
        var button = Ui.Button(body, label, label, engine.Resources.LoadSprite(primary ? UiArt.ButtonPrimary : UiArt.ButtonSecondary), 28, sliceBorder: UiArt.ButtonSlice);
        Ui.Anchor(button.Node, new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(260, 72));
        if (onClick != null)
        {
            button.AddPersistentListener(onClick);
        }

        return button;
    }

    // Watches the game just played, from its seed and recorded input.
    private static void ReplayButton(Engine engine, Node body, float top) =>
        Button(engine, body, "REPLAY", primary: false, top, () => Replays.ReplaySystem.For(engine)?.WatchLastGame());

    private static UiText Label(Node parent, string name, string text, float size, TextAlign align = TextAlign.Center) =>
        Ui.Text(parent, name, text, size, TextColor, align);
}

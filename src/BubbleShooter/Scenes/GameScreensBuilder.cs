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
    private static readonly ColorF TextColor = new(1f, 0.97f, 0.86f);
    private static readonly ColorF DimText = new(0.86f, 0.84f, 0.95f);

    public sealed record Screens(GameUI Hud, PauseUI Pause, GameWinUI Win, GameOverUI Over);

    /// <summary>Builds the display and panels on one canvas; puzzle mode shows the level number.</summary>
    public static Screens Build(Engine engine, BubbleShooterBase board, bool puzzle, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(board);
        var res = engine.Resources;
        var canvas = engine.Build("GameCanvas", n => n.AddComponent<UiCanvas>().SortOrder = 0);
        var hud = board.gameUI!;
        hud.bubbleShooterBase = board;

        // Score in a pill at the top, the level to its left, pause to the right.
        var pill = Image(engine, canvas, "ScorePill", res.LoadSprite(UiArt.HudPill), UiArt.HudPillSlice / 2f);
        Place(pill, 0.5f, 0, 0, 14, 200, 56, pivotY: 0);
        var score = Text(engine, pill, "Score", hud.ScoreText, 34, TextAlign.Center);
        Ui.Stretch(score.Node);
        hud.scoreTxt = score;
        if (puzzle)
        {
            var level = Text(engine, canvas, "Level", "LEVEL " + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, TextAlign.Left);
            Place(level.Node, 0, 0, 18, 22, 150, 44, pivotX: 0, pivotY: 0);
        }

        var pause = IconButton(engine, canvas, "Pause", res.LoadSprite(UiArt.IconPause), hud.PauseBtn_OnClick);
        Place(pause.Node, 1, 0, -14, 12, 64, 64, pivotX: 1, pivotY: 0);

        // The word sits under the next bubble, wherever the layout puts it.
        var nextAt = engine.Camera.WorldToScreen(board.nextBubbleSpawnPoint);
        var next = Text(engine, canvas, "NextLabel", "NEXT", 20, TextAlign.Center);
        Place(next.Node, 0, 0, nextAt.X, nextAt.Y + 34, 90, 26, pivotY: 0);

        // Later siblings draw on top: the panels come last.
        var pauseUI = Panel<PauseUI>(engine, canvas, "PauseUI", "PAUSED", realTime: true, (p, body) =>
        {
            Button(engine, body, "RESUME", primary: true, 0, p.ResumeBtn_OnClick);
            p.restartBtn = Button(engine, body, "RESTART", primary: false, 1, null);
            Button(engine, body, "HOME", primary: false, 2, p.HomeBtn_OnClick);
        });
        GameWinUI win;
        GameOverUI over;
        if (puzzle)
        {
            win = Panel<GameWinUILevel>(engine, canvas, "GameWinUI", "LEVEL CLEARED!", realTime: false, (p, body) =>
            {
                p.nextLevelBtn = Button(engine, body, "NEXT LEVEL", primary: true, 0, null);
                p.restartBtn = Button(engine, body, "RESTART", primary: false, 1, null);
                Button(engine, body, "HOME", primary: false, 2, p.HomeBtn_OnClick);
            });
            over = Panel<GameOverUILevel>(engine, canvas, "GameOverUI", "GAME OVER", realTime: false, (p, body) =>
            {
                p.retryBtn = Button(engine, body, "RETRY", primary: true, 1, null);
                Button(engine, body, "HOME", primary: false, 2, p.HomeBtn_OnClick);
            });
        }
        else
        {
            win = Panel<GameWinUISurvival>(engine, canvas, "GameWinUI", "BOARD CLEARED!", realTime: false, (p, body) =>
            {
                (p.scoreTxt, p.bestScoreTxt) = ScoreLines(engine, body);
                p.restartBtn = Button(engine, body, "RESTART", primary: true, 1, null);
                Button(engine, body, "HOME", primary: false, 2, p.HomeBtn_OnClick);
            });
            over = Panel<GameOverUISurvival>(engine, canvas, "GameOverUI", "GAME OVER", realTime: false, (p, body) =>
            {
                (p.scoreTxt, p.bestScoreTxt) = ScoreLines(engine, body);
                p.retryBtn = Button(engine, body, "RETRY", primary: true, 1, null);
                Button(engine, body, "HOME", primary: false, 2, p.HomeBtn_OnClick);
            });
        }

        hud.pauseUI = pauseUI;
        return new Screens(hud, pauseUI, win, over);
    }

    // One panel: a modal shade over the screen, a rounded frame with a title, its buttons; show and hide clips.
    private static T Panel<T>(Engine engine, Node canvas, string name, string title, bool realTime, Action<T, Node> fill) where T : GamePanel, new()
    {
        T? panel = null;
        engine.Build(name, n =>
        {
            Ui.Stretch(n);
            var content = engine.CreateNode(name + "Content", n);
            Ui.Stretch(content);
            content.AddComponent<UiImage>().Sprite = engine.Resources.LoadSprite(UiArt.ScreenShade);
            content.AddComponent<UiPanel>().Modal = true;
            var group = content.AddComponent<UiGroup>();
            var frame = Image(engine, content, "Frame", engine.Resources.LoadSprite(UiArt.Panel), UiArt.PanelSlice / 2f);
            Place(frame, 0.5f, 0.5f, 0, 0, PanelWidth, 470);
            var heading = Text(engine, frame, "Title", title, 40, TextAlign.Center);
            Place(heading.Node, 0.5f, 0, 0, 30, PanelWidth - 40, 56, pivotY: 0);
            var body = engine.CreateNode("Body", frame);
            Ui.Stretch(body);

            panel = n.AddComponent<T>();
            panel.ui = content;
            var anim = n.AddComponent<ClipPlayer>();
            anim.UseRealTime = realTime;
            anim.Add(ShowClip(panel, group, frame));
            anim.Add(HideClip(panel, group, frame));
            fill(panel, body);
        }, canvas);
        return panel!;
    }

    private static Clip ShowClip(GamePanel panel, UiGroup group, Node frame) =>
        new Clip(panel.showClip, ShowLength)
            .Track(group, ClipProperty.GroupAlpha, (0, 0), (0.2f, 1))
            .Track(frame, ClipProperty.LocalScaleX, (0, 0.7f), (0.25f, 1.05f), (ShowLength, 1))
            .Track(frame, ClipProperty.LocalScaleY, (0, 0.7f), (0.25f, 1.05f), (ShowLength, 1))
            .AtFrame(1, panel.PlaySwooshSound)
            .At(ShowLength, panel.ShowAnim_OnEnded);

    private static Clip HideClip(GamePanel panel, UiGroup group, Node frame) =>
        new Clip(panel.hideClip, HideLength)
            .Track(group, ClipProperty.GroupAlpha, (0, 1), (HideLength, 0))
            .Track(frame, ClipProperty.LocalScaleX, (0, 1), (HideLength, 0.8f))
            .Track(frame, ClipProperty.LocalScaleY, (0, 1), (HideLength, 0.8f))
            .AtFrame(1, panel.PlaySwooshSound)
            .At(HideLength, panel.HideAnim_OnEnded);

    private static (UiText Score, UiText Best) ScoreLines(Engine engine, Node body)
    {
        var score = Text(engine, body, "ScoreTxt", "Score: 0", 32, TextAlign.Center);
        Place(score.Node, 0.5f, 0, 0, 104, PanelWidth - 40, 40, pivotY: 0);
        var best = Text(engine, body, "BestScoreTxt", "Best: 0", 26, TextAlign.Center);
        best.Color = DimText;
        Place(best.Node, 0.5f, 0, 0, 146, PanelWidth - 40, 34, pivotY: 0);
        return (score, best);
    }

    // Buttons stack in three slots under the title (and under the score lines in survival).
    private static Button Button(Engine engine, Node body, string label, bool primary, int slot, Action? onClick)
    {
        Button? button = null;
        engine.Build(label, n =>
        {
            n.AddComponent<UiRect>();
            var image = n.AddComponent<UiImage>();
            image.Sprite = engine.Resources.LoadSprite(primary ? UiArt.ButtonPrimary : UiArt.ButtonSecondary);
            image.SliceBorder = UiArt.ButtonSlice;
            button = n.AddComponent<Button>();
            if (onClick != null)
            {
                button.AddPersistentListener(onClick);
            }

            var text = Text(engine, n, "Label", label, 28, TextAlign.Center);
            Ui.Stretch(text.Node);
        }, body);
        Place(button!.Node, 0.5f, 0, 0, 200 + (slot * 86), 260, 72, pivotY: 0);
        return button;
    }

    private static Button IconButton(Engine engine, Node parent, string name, Sprite? icon, Action onClick)
    {
        Button? button = null;
        engine.Build(name, n =>
        {
            n.AddComponent<UiRect>();
            n.AddComponent<UiImage>().Sprite = engine.Resources.LoadSprite(UiArt.ButtonRound);
            button = n.AddComponent<Button>();
            button.AddPersistentListener(onClick);
            var glyph = Image(engine, n, "Icon", icon, 0);
            Place(glyph, 0.5f, 0.5f, 0, -2, 40, 40);
        }, parent);
        return button!;
    }

    private static Node Image(Engine engine, Node parent, string name, Sprite? sprite, float slice) =>
        engine.Build(name, n =>
        {
            n.AddComponent<UiRect>();
            var image = n.AddComponent<UiImage>();
            image.Sprite = sprite;
            image.SliceBorder = slice * 2;
        }, parent);

    private static UiText Text(Engine engine, Node parent, string name, string text, float size, TextAlign align)
    {
        UiText? label = null;
        engine.Build(name, n =>
        {
            n.AddComponent<UiRect>();
            label = n.AddComponent<UiText>();
            label.Text = text;
            label.FontSize = size;
            label.Color = TextColor;
            label.Align = align;
        }, parent);
        return label!;
    }

    // A fixed-size rect anchored at one point of its parent.
    private static void Place(Node node, float anchorX, float anchorY, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var rect = UiRect.Of(node)!;
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.SetRect(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(width, height));
    }
}

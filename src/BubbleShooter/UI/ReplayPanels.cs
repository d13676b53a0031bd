using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Replays;
using BubbleShooter.Services;

namespace BubbleShooter.UI;

/// <summary>What the replay lists share: rows of kept games, each with its PLAY button, rebuilt when shown.</summary>
public abstract class ReplayListPanel : MainMenuPanel
{
    public const float RowWidth = 440;

    public float rowHeight = 58;

    /// <summary>The node the rows hang from, and the first row's top edge within it.</summary>
    public Node? rows;
    public float rowsTop;

    /// <summary>A line under the rows: "no games yet", or why a replay would not play.</summary>
    public UiText? messageTxt;

    protected ReplaySystem? Replays => ReplaySystem.For(Engine);

    protected string Folder => Replays?.Folder ?? Path.Combine(Engine.Paths.PersistentDataPath, ReplaySystem.FolderName);

    /// <summary>The rows shown now, top first.</summary>
    public List<ReplayEntry> Shown { get; } = [];

    /// <summary>Watches a kept game; a file gone bad meanwhile says so on the panel.</summary>
    public void Play(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        AudioManager.Instance?.PlayBtnSound();
        try
        {
            Replays?.Watch(Replay.Load(entry.Path));
        }
        catch (ReplayException e)
        {
            Say(e.Message);
        }
    }

    protected void Say(string text)
    {
        if (messageTxt != null)
        {
            messageTxt.Text = text;
        }
    }

    protected void ClearRows()
    {
        Shown.Clear();
        if (rows == null)
        {
            return;
        }

        for (int k = rows.Children.Count - 1; k >= 0; k--)
        {
            Engine.DestroyImmediate(rows.Children[k]);
        }
    }

    /// <summary>One row: two lines of text on the left, PLAY (and DEL when asked) on the right.</summary>
    protected void AddRow(ReplayEntry entry, string top, string bottom, Action? delete)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (rows == null)
        {
            return;
        }

        int index = Shown.Count;
        Shown.Add(entry);
        var row = Ui.Node(rows, "Row" + index.ToString(CultureInfo.InvariantCulture));
        Ui.Anchor(row, new Vector2(0.5f, 0), new Vector2(0, rowsTop + (index * rowHeight)), new Vector2(RowWidth, rowHeight - 6), new Vector2(0.5f, 0));
        var first = Ui.Text(row, "What", top, 22, MenuLook.TextColor, TextAlign.Left);
        Ui.Anchor(first.Node, new Vector2(0, 0), new Vector2(8, 2), new Vector2(RowWidth - 170, 26), Vector2.Zero);
        var second = Ui.Text(row, "When", bottom, 17, MenuLook.DimTextColor, TextAlign.Left);
        Ui.Anchor(second.Node, new Vector2(0, 0), new Vector2(8, 28), new Vector2(RowWidth - 170, 22), Vector2.Zero);
        float right = delete != null ? -78 : -8;
        var play = MenuLook.WideButton(row, "Play", "PLAY", true, new Vector2(1, 0.5f), new Vector2(right - 38, 0), new Vector2(76, 44), 18);
        play.AddListener(() => Play(entry));
        if (delete != null)
        {
            var del = MenuLook.WideButton(row, "Delete", "DEL", false, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(64, 44), 18);
            del.AddListener(delete);
        }
    }

    internal static string Length(Replay r)
    {
        int s = r.Steps / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    internal static string What(Replay r) => r.DailyDate != 0 ? "DAILY " + DailyChallenge.Shown(r.DailyDate)[5..]
        : r.Mode == Scenes.SceneNames.LevelEditor ? "EDITOR " + r.LevelHash[..Math.Min(6, r.LevelHash.Length)]
        : r.Mode == Scenes.SceneNames.LevelBased ? "LEVEL " + r.Level.ToString(CultureInfo.InvariantCulture)
        : r.Mode == Scenes.VersusScene.Name ? "VERSUS " + Side(r.Sides[0]) + "-" + Side(r.Sides[1]) : "SURVIVAL";

    // A versus side in the list: P for a player at the keys, the bot's first letter (E, N, H) otherwise.
    private static string Side(byte side) => side == 0 ? "P" : ((Versus.BotStrength)(side - 1)).ToString()[..1];

    /// <summary>The score a kept game shows: points, or a versus match's rounds ("2-1").</summary>
    internal static string ScoreOf(Replay r) => r.Mode == Scenes.VersusScene.Name
        ? string.Create(CultureInfo.InvariantCulture, $"{r.Score}-{r.RightScore}")
        : r.Score.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The kept replays, newest first, a page at a time: mode, level, score, date and length, with play and delete.</summary>
public sealed class ReplaysUI : ReplayListPanel
{
    public const int RowsPerPage = 8;

    public UiText? pageTxt;
    private List<ReplayEntry> all = [];
    private int page;

    public int Page => page;

    public int PageCount => Math.Max(1, (all.Count + RowsPerPage - 1) / RowsPerPage);

    public void ShowReplays()
    {
        page = 0;
        Refresh();
        ShowPanel();
    }

    public void Refresh()
    {
        all = ReplayFolder.List(Folder);
        page = Math.Clamp(page, 0, PageCount - 1);
        ClearRows();
        foreach (var e in all.Skip(page * RowsPerPage).Take(RowsPerPage))
        {
            var r = e.Replay;
            AddRow(e, string.Create(CultureInfo.InvariantCulture, $"{What(r)}   {ScoreOf(r)}"),
                string.Create(CultureInfo.InvariantCulture, $"{r.StartedUtc.ToLocalTime():yyyy-MM-dd HH:mm}  {Length(r)}{(r.SetBest ? "  BEST" : "")}"), () => Delete(e));
        }

        Say(all.Count == 0 ? "No games kept yet: play one." : "");
        if (pageTxt != null)
        {
            pageTxt.Text = string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {PageCount}");
        }
    }

    public void Delete(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        AudioManager.Instance?.PlayBtnSound();
        ReplayFolder.TryDelete(entry.Path);
        Refresh();
    }

    public void NextPage()
    {
        page = (page + 1) % PageCount;
        Refresh();
    }

    public void PreviousPage()
    {
        page = (page + PageCount - 1) % PageCount;
        Refresh();
    }
}

/// <summary>The daily challenge: today's best ten and the best day ever, each with its replay; play today or yesterday.</summary>
public sealed class DailyUI : ReplayListPanel
{
    public UiText? dateTxt;
    public UiText? bestDayTxt;
    public Button? bestDayBtn;
    private ReplayEntry? bestDay;

    /// <summary>The clock the panel reads the date from (UTC); tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public int Today => DailyChallenge.Today(UtcNow());

    public void ShowDaily()
    {
        Refresh();
        ShowPanel();
    }

    public void Refresh()
    {
        var kept = ReplayFolder.List(Folder);
        int today = Today;
        if (dateTxt != null)
        {
            dateTxt.Text = "TODAY " + DailyChallenge.Shown(today) + " UTC";
        }

        ClearRows();
        int rank = 1;
        foreach (var e in DailyChallenge.Table(kept, today))
        {
            var r = e.Replay;
            AddRow(e, string.Create(CultureInfo.InvariantCulture, $"#{rank++}   {r.Score}"),
                string.Create(CultureInfo.InvariantCulture, $"{Length(r)} long, played {r.StartedUtc:HH:mm} UTC"), null);
        }

        Say(rank == 1 ? "No game today yet: the day's ten best are kept here." : "");
        bestDay = DailyChallenge.BestDay(kept);
        if (bestDayTxt != null)
        {
            bestDayTxt.Text = bestDay is { } b
                ? string.Create(CultureInfo.InvariantCulture, $"Best day: {DailyChallenge.Shown(b.Replay.DailyDate)}   {b.Replay.Score}")
                : "Best day: none yet";
        }

        bestDayBtn?.Node.SetActive(bestDay != null);
    }

    public void PlayBestDay()
    {
        if (bestDay != null)
        {
            Play(bestDay);
        }
    }

    public void TodayBtn_OnClick() => StartDay(Today);

    public void YesterdayBtn_OnClick() => StartDay(DailyChallenge.Yesterday(UtcNow()));

    private void StartDay(int date)
    {
        AudioManager.Instance?.PlayBtnSound();
        DailyChallenge.Start(Engine, date);
    }
}

using System.Globalization;
using BubbleShooter.Levels;
using BubbleShooter.Platform;

namespace BubbleShooter.Replays;

/// <summary>
/// The daily challenge: a survival game whose seed is the UTC date written as the number
/// YYYYMMDD (25 December 2026 plays seed 20261225), so every player meets the same colours that
/// day. Its table is read from the kept replays: the day's best ten, and the best day ever.
/// </summary>
public static class DailyChallenge
{
    public const int TableSize = 10;

    /// <summary>The date as the number YYYYMMDD, in UTC.</summary>
    public static int DateNumber(DateTime utc)
    {
        var d = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        return (d.Year * 10000) + (d.Month * 100) + d.Day;
    }

    /// <summary>The seed of the day's game: the date number itself.</summary>
    public static int SeedFor(int dateNumber) => dateNumber;

    public static int Today(DateTime utcNow) => DateNumber(utcNow);

    public static int Yesterday(DateTime utcNow) => DateNumber(utcNow.AddDays(-1));

    /// <summary>"2026-12-25" for 20261225.</summary>
    public static string Shown(int dateNumber) =>
        string.Create(CultureInfo.InvariantCulture, $"{dateNumber / 10000:0000}-{dateNumber / 100 % 100:00}-{dateNumber % 100:00}");

    /// <summary>Starts the challenge of the given date (today's, or yesterday's for practice).</summary>
    public static void Start(Engine engine, int dateNumber)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ReplaySystem.For(engine) is { } replays)
        {
            replays.NextSeed = SeedFor(dateNumber);
            replays.NextDailyDate = dateNumber;
        }

        LevelLoader.Instance?.StartSurvivalGame();
    }

    /// <summary>The day's best games, best score first (the shorter game first on a tie).</summary>
    public static List<ReplayEntry> Table(IEnumerable<ReplayEntry> kept, int dateNumber) =>
        [.. kept.Where(e => e.Replay.DailyDate == dateNumber).OrderByDescending(e => e.Replay.Score).ThenBy(e => e.Replay.Steps).Take(TableSize)];

    /// <summary>The best daily game of any day, or null before the first.</summary>
    public static ReplayEntry? BestDay(IEnumerable<ReplayEntry> kept) =>
        kept.Where(e => e.Replay.DailyDate != 0).OrderByDescending(e => e.Replay.Score).ThenBy(e => e.Replay.Steps).FirstOrDefault();

    /// <summary>Whether a daily score earns a place: in the day's ten, or above the best day ever.</summary>
    public static bool EarnsPlace(IReadOnlyList<ReplayEntry> kept, int dateNumber, int score)
    {
        ArgumentNullException.ThrowIfNull(kept);
        var table = Table(kept, dateNumber);
        return score > 0 && (table.Count < TableSize || score > table[^1].Replay.Score || score > (BestDay(kept)?.Replay.Score ?? 0));
    }
}

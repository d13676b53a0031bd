using System.Globalization;

namespace BubbleShooter.Levels;

/// <summary>
/// One to three stars for a cleared level, from the shots it took against the level's measured
/// difficulty: the median shots of the bot's wins (shipped as Data/LevelShots.txt, one
/// "level shots" line each). A player aims by hand, so the bars are a little kinder than the bot.
/// </summary>
public sealed class LevelRating
{
    public const string AssetPath = "Data/LevelShots.txt";
    public const int MaxStars = 3;
    private const int MaxBytes = 16 * 1024;
    private const int MaxLevel = 10_000;

    private readonly Dictionary<int, double> medianShots;

    public LevelRating(IReadOnlyDictionary<int, double> medianShots)
    {
        this.medianShots = new Dictionary<int, double>(medianShots);
    }

    public int Count => medianShots.Count;

    /// <summary>The level's median shots, or null when it was never measured.</summary>
    public double? MedianShots(int level) => medianShots.TryGetValue(level, out var m) ? m : null;

    /// <summary>
    /// Three stars within the median (rounded up) plus one shot, two within twice that, else
    /// one. A level without a measurement rates by the shots alone against ten.
    /// </summary>
    public int Stars(int level, int shots)
    {
        int par = (int)Math.Ceiling(MedianShots(level) ?? 10);
        if (shots <= par + 1)
        {
            return 3;
        }

        return shots <= (2 * par) + 2 ? 2 : 1;
    }

    /// <summary>Reads the table; lines that are not "level shots" (comments, blanks) are skipped.</summary>
    public static LevelRating Parse(string? text)
    {
        var table = new Dictionary<int, double>();
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level is > 0 and <= MaxLevel
                && double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double shots) && shots is > 0 and < 10_000)
            {
                table[level] = shots;
            }
        }

        return new LevelRating(table);
    }

    // Per game: each engine reads the table of its own Assets folder, and says so in its own log when it is missing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BubbleShooter.Platform.Engine, LevelRating> shipped = [];

    /// <summary>The shipped table, read once per game (an empty table, with one error line, when it is missing).</summary>
    public static LevelRating Shipped(BubbleShooter.Platform.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (shipped.TryGetValue(engine, out var known))
        {
            return known;
        }

        var rating = Parse(engine.Resources.ReadText(AssetPath, MaxBytes));
        if (rating.Count == 0)
        {
            engine.Log.Error($"{AssetPath} holds no level measurements: every level rates against ten shots.");
        }

        shipped.AddOrUpdate(engine, rating);
        return rating;
    }
}

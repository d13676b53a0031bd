using System.Text.Json;
using System.Text.Json.Serialization;
using BubbleShooter.Platform;

namespace BubbleShooter.Levels;

/// <summary>The pacing of a game: after how many shots the puzzle board shifts and survival adds rows.</summary>
public sealed class BubbleShooterSettings
{
    public const string ResourcePath = "Data/BubbleShooterSettings.json";

    // A tuning file is a few lines: anything bigger is not ours.
    private const int MaxBytes = 16 * 1024;

    [JsonInclude]
    public int addBubblesAfter = 5;

    [JsonInclude]
    public int shiftBubblesAfter = 6;

    /// <summary>The authored values, or the built-in ones (with one error line) when the file is missing or unusable.</summary>
    public static BubbleShooterSettings Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bytes = engine.Resources.ReadBytes(ResourcePath);
        if (bytes == null)
        {
            engine.Log.Error($"{ResourcePath} is missing; using the built-in pacing (shift after 6 shots, add a row after 5).");
            return new BubbleShooterSettings();
        }

        if (bytes.Length > MaxBytes)
        {
            engine.Log.Error($"{ResourcePath} is larger than {MaxBytes / 1024} KiB; using the built-in pacing.");
            return new BubbleShooterSettings();
        }

        try
        {
            return JsonSerializer.Deserialize(bytes, BubbleShooterSettingsJsonContext.Default.BubbleShooterSettings)
                ?? throw new JsonException("the document is empty");
        }
        catch (JsonException e)
        {
            engine.Log.Error($"{ResourcePath} is unreadable ({LogText.Escape(e.Message, 200)}); using the built-in pacing.");
            return new BubbleShooterSettings();
        }
    }
}

/// <summary>Survival pacing, read-only once made.</summary>
public sealed class SurvivalModeSettings(int addBubblesAfter)
{
    public int AddBubblesAfter { get; } = addBubblesAfter;
}

/// <summary>Puzzle (and editor test play) pacing, read-only once made.</summary>
public sealed class PuzzleModeSettings(int shiftBubblesAfter)
{
    public int ShiftBubblesAfter { get; } = shiftBubblesAfter;
}

/// <summary>Hands out each mode's pacing, made once from the settings asset and fixed for the run.</summary>
public sealed class BubbleShooterSettingsManager : Component
{

    public BubbleShooterSettings settings = new();
    private SurvivalModeSettings? survivalSettings;
    private PuzzleModeSettings? puzzleSettings;

    public static BubbleShooterSettingsManager? Instance => Singleton.Of<BubbleShooterSettingsManager>();

    public SurvivalModeSettings SurvivalSettings => survivalSettings ??= new SurvivalModeSettings(settings.addBubblesAfter);

    public PuzzleModeSettings PuzzleSettings => puzzleSettings ??= new PuzzleModeSettings(settings.shiftBubblesAfter);

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, NumberHandling = JsonNumberHandling.Strict, MaxDepth = 8)]
[JsonSerializable(typeof(BubbleShooterSettings))]
internal sealed partial class BubbleShooterSettingsJsonContext : JsonSerializerContext;

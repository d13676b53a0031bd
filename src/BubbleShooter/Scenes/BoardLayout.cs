using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BubbleShooter.Platform;

namespace BubbleShooter.Scenes;

public sealed record Point2(float X, float Y)
{
    public Vector3 ToVector3() => new(X, Y, 0);

    public Vector2 ToVector2() => new(X, Y);
}

/// <summary>Where the board's pieces stand and how it plays; read from Assets/Data/Board.json.</summary>
public sealed record BoardLayout
{
    public const string ResourcePath = "Data/Board.json";

    public int NumberOfRows { get; init; } = 11;
    public int NumberOfColumns { get; init; } = 10;
    public float RowHeight { get; init; } = 0.416f;
    public Point2 FirstBubblePosition { get; init; } = new(-2.28f, 3.71f);
    public float BubbleMoveSpeed { get; init; } = 12f;
    public float BubbleDropSpeed { get; init; } = 9f;
    public int ScorePerBubbleBurst { get; init; } = 10;
    public int ScorePerBubbleDrop { get; init; } = 20;
    public int ComboThreshold { get; init; } = 5;
    public float WallWidth { get; init; } = 0.18f;
    public float LeftWallX { get; init; } = -2.61f;
    public float RightWallX { get; init; } = 2.61f;
    public float TopBoundaryY { get; init; } = 4.1f;
    public float TopBoundaryHeight { get; init; } = 0.3f;
    public Point2 Launcher { get; init; } = new(0, -3.62f);
    public Point2 PlayerBubbleSpawnPoint { get; init; } = new(0, -3.62f);
    public Point2 NextBubbleSpawnPoint { get; init; } = new(-1.35f, -4.1f);
    public Point2 Character { get; init; } = new(1.55f, -4.05f);
    public int BurstEffectPoolSize { get; init; } = 20;
    public float MaxPlayerRotation { get; init; } = 80f;
    public int AimSegmentsDensity { get; init; } = 4;
    public int AimMaxReflections { get; init; } = 1;
    public float AimLastReflectionLength { get; init; } = 2f;
    public int AimDotPoolSize { get; init; } = 60;

    /// <summary>The authored layout, or the built-in one (with an error line) when the file is missing or unreadable.</summary>
    public static BoardLayout Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bytes = engine.Resources.ReadBytes(ResourcePath, MaxFileBytes);
        if (bytes == null)
        {
            // A file that is there but could not be read has had its line from the reader.
            if (!engine.Resources.Exists(ResourcePath))
            {
                engine.Log.Error($"{ResourcePath} is missing; using the built-in board layout.");
            }

            return new BoardLayout();
        }

        var (layout, problem) = Parse(bytes);
        if (problem != null)
        {
            engine.Log.Error($"{ResourcePath} is unreadable ({LogText.Escape(problem, 200)}); using the built-in board layout.");
        }

        return layout;
    }

    /// <summary>The layout is a few hundred bytes; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The layout in the file's bytes, or the built-in one and what is wrong with the file.</summary>
    public static (BoardLayout Layout, string? Problem) Parse(ReadOnlySpan<byte> json)
    {
        // The reader takes a name with a stray byte for another name (the rows then read as 0) and
        // throws on such a byte in a text; a damaged file is refused whole instead.
        if (!System.Text.Unicode.Utf8.IsValid(json))
        {
            return (new BoardLayout(), "it holds bytes that are not UTF-8 text");
        }

        try
        {
            return (JsonSerializer.Deserialize(json, BoardLayoutJsonContext.Default.BoardLayout) ?? new BoardLayout(), null);
        }
        catch (JsonException e)
        {
            return (new BoardLayout(), e.Message);
        }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(BoardLayout))]
internal sealed partial class BoardLayoutJsonContext : JsonSerializerContext;

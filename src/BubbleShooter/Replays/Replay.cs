using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BubbleShooter.Platform;

namespace BubbleShooter.Replays;

/// <summary>Why a replay file cannot be played; the message is one line for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// One recorded game: what started it (build, mode, level, seed, points held at the start) and
/// every input the board's steps read, stamped with the step (1/60 s) it was read in; and how it
/// ended (score, board hash, shots), to check a replay against.
/// </summary>
/// <remarks>
/// The file: "BSREPLAY", a 16-bit format number, the header fields, the packed events, then a
/// 64-bit FNV-1a sum of everything before it. Each event is one byte (kind in bits 0-2, raw
/// position flag in bit 3, steps since the last event in bits 4-7, 15 meaning a varint follows),
/// then its operands: a position as the zig-zag varint change in eighths of a pixel (or two raw
/// floats where the position is not a whole eighth), a key as one byte. From format 2 a versus
/// block follows the events: who plays each side, the match's and the bots' seeds, the keys of
/// both players and the right side's rounds.
/// </remarks>
public sealed class Replay
{
    public const int FormatVersion = 2;

    /// <summary>A replay file larger than this is not one of ours (four hours of dragging fit in far less).</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest game a file may say it holds: four hours of steps.</summary>
    public const int MaxSteps = 4 * 60 * 60 * 60;

    /// <summary>The longest level text a file holds (a board of 16 by 16 cells needs about 600).</summary>
    public const int MaxGridChars = 8 * 1024;

    private static readonly byte[] Magic = "BSREPLAY"u8.ToArray();

    public string GameVersion { get; init; } = "";
    public string Mode { get; init; } = "";
    public int Level { get; init; }

    /// <summary>The level image's hash, for a level made in the editor ("" for a packaged level).</summary>
    public string LevelHash { get; init; } = "";

    /// <summary>An editor level's cells as text (one row a line, "." for empty), so its test play replays without the file.</summary>
    public string LevelGrid { get; init; } = "";

    /// <summary>The seed of the game's random stream (colours, survival rows).</summary>
    public int Seed { get; init; }

    /// <summary>The points balance held as the game began: a level game's score counts on from it.</summary>
    public int StartScore { get; init; }

    /// <summary>When the game began, UTC.</summary>
    public DateTime StartedUtc { get; init; }

    /// <summary>The daily challenge's date (yyyyMMdd), or 0 for any other game.</summary>
    public int DailyDate { get; init; }

    public int Steps { get; set; }
    public int Score { get; set; }
    public ulong BoardHash { get; set; }
    public int Shots { get; set; }

    /// <summary>The game set a best (a survival best, a level's best score).</summary>
    public bool SetBest { get; set; }

    /// <summary>Who played each versus side: 0 a player at the keys, 1 + its strength for a bot.</summary>
    public byte[] Sides { get; init; } = [0, 0];

    /// <summary>A versus match's seed: each round's colour and attack streams are drawn from it.</summary>
    public int MatchSeed { get; init; }

    /// <summary>The seed of each versus bot's aiming-error stream.</summary>
    public int[] BotSeeds { get; init; } = [0, 0];

    /// <summary>Both versus players' keys (left, right, fire, swap for player one, then player two).</summary>
    public byte[] Keys { get; init; } = new byte[8];

    /// <summary>The right side's rounds in a versus match (the left side's are <see cref="Score"/>).</summary>
    public int RightScore { get; set; }

    /// <summary>The packed input events.</summary>
    public byte[] Events { get; set; } = [];
    public int EventsLength { get; set; }

    public TimeSpan Length => TimeSpan.FromSeconds(Steps / 60.0);

    // ---- writing ---------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(128 + EventsLength);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            WriteText(w, GameVersion);
            WriteText(w, Mode);
            w.Write(Level);
            WriteText(w, LevelHash);
            w.Write(Seed);
            w.Write(StartScore);
            w.Write(new DateTimeOffset(DateTime.SpecifyKind(StartedUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
            w.Write(DailyDate);
            w.Write(Steps);
            w.Write(Score);
            w.Write(BoardHash);
            w.Write(Shots);
            w.Write((byte)(SetBest ? 1 : 0));
            var grid = Encoding.UTF8.GetBytes(LevelGrid.Length > MaxGridChars ? LevelGrid[..MaxGridChars] : LevelGrid);
            w.Write((ushort)grid.Length);
            w.Write(grid);
            w.Write(EventsLength);
            w.Write(Events, 0, EventsLength);
            w.Write(Sides[0]);
            w.Write(Sides[1]);
            w.Write(MatchSeed);
            w.Write(BotSeeds[0]);
            w.Write(BotSeeds[1]);
            w.Write(Keys, 0, 8);
            w.Write(RightScore);
        }

        var body = ms.ToArray();
        var all = new byte[body.Length + 8];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(all.AsSpan(body.Length), Fnv(body));
        return all;
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.Length > 100 ? text[..100] : text);
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>Reads a replay file, bounded; throws <see cref="ReplayException"/> with one line when it is not a good one.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            throw new ReplayException($"No replay file at {LogText.Escape(path)}.");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ReplayException($"No replay file at {LogText.Escape(path)}.");
        }
        catch (FileRefusedException e)
        {
            throw new ReplayException($"Not a replay file: {e.Message}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay file {LogText.Escape(path)} cannot be read: {LogText.Escape(e.Message)}");
        }

        return Parse(bytes, LogText.Escape(path));
    }

    public static Replay Parse(byte[] bytes, string name = "the replay")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes)
        {
            throw new ReplayException($"The replay file {name} is larger than {MaxFileBytes / 1024} KiB: not a replay.");
        }

        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayException($"{name} is not a replay file.");
        }

        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (format > FormatVersion)
        {
            throw new ReplayException($"{name} was written in replay format {format}, newer than this game reads ({FormatVersion}): update the game to watch it.");
        }

        if (format < 1 || bytes.Length < Magic.Length + 2 + 8)
        {
            throw new ReplayException($"{name} is damaged (cut short or not a replay).");
        }

        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (Fnv(body) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8)))
        {
            throw new ReplayException($"{name} is damaged (its check sum does not match: cut short or changed).");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length + 2, body.Length - Magic.Length - 2), Encoding.UTF8);
            var replay = new Replay
            {
                GameVersion = ReadText(r),
                Mode = ReadText(r),
                Level = r.ReadInt32(),
                LevelHash = ReadText(r),
                Seed = r.ReadInt32(),
                StartScore = r.ReadInt32(),
                StartedUtc = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(r.ReadInt64(), 0, 253402300799999)).UtcDateTime,
                DailyDate = r.ReadInt32(),
                Steps = r.ReadInt32(),
                Score = r.ReadInt32(),
                BoardHash = r.ReadUInt64(),
                Shots = r.ReadInt32(),
                SetBest = r.ReadByte() != 0,
                LevelGrid = ReadGrid(r),
            };
            int length = r.ReadInt32();
            if (replay.Steps is < 0 or > MaxSteps || length < 0 || length > body.Length)
            {
                throw new ReplayException($"{name} is damaged (its length is out of range).");
            }

            replay.Events = r.ReadBytes(length);
            replay.EventsLength = length;
            if (replay.Events.Length != length)
            {
                throw new ReplayException($"{name} is damaged (cut short).");
            }

            if (format >= 2)
            {
                replay = ReadVersus(r, replay, name);
            }

            // Every event must decode before anything is played from it.
            var reader = new ReplayInputReader(replay);
            while (reader.Next(out _))
            {
            }

            return replay;
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"{name} is damaged (cut short).");
        }
    }

    private static Replay ReadVersus(BinaryReader r, Replay head, string name)
    {
        byte[] sides = [r.ReadByte(), r.ReadByte()];
        int matchSeed = r.ReadInt32();
        int[] botSeeds = [r.ReadInt32(), r.ReadInt32()];
        var keys = r.ReadBytes(8);
        int right = r.ReadInt32();
        if (keys.Length != 8)
        {
            throw new EndOfStreamException();
        }

        foreach (var side in sides)
        {
            if (side > 1 + (int)Versus.BotStrength.BestBurst)
            {
                throw new ReplayException($"{name} is damaged (a versus side is neither a player nor a bot).");
            }
        }

        foreach (var key in keys)
        {
            if (!Enum.IsDefined((Key)key))
            {
                throw new ReplayException($"{name} is damaged (a versus key is not one the game knows).");
            }
        }

        return new Replay
        {
            GameVersion = head.GameVersion,
            Mode = head.Mode,
            Level = head.Level,
            LevelHash = head.LevelHash,
            LevelGrid = head.LevelGrid,
            Seed = head.Seed,
            StartScore = head.StartScore,
            StartedUtc = head.StartedUtc,
            DailyDate = head.DailyDate,
            Steps = head.Steps,
            Score = head.Score,
            BoardHash = head.BoardHash,
            Shots = head.Shots,
            SetBest = head.SetBest,
            Events = head.Events,
            EventsLength = head.EventsLength,
            Sides = sides,
            MatchSeed = matchSeed,
            BotSeeds = botSeeds,
            Keys = keys,
            RightScore = right,
        };
    }

    private static string ReadGrid(BinaryReader r)
    {
        int n = r.ReadUInt16();
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n)
        {
            throw new EndOfStreamException();
        }

        var text = Encoding.UTF8.GetString(bytes);
        foreach (var c in text)
        {
            if (c is not ('.' or ' ' or '\n' or '-') && !char.IsAsciiDigit(c))
            {
                throw new ReplayException("The replay file is damaged (its level is not a grid of cells).");
            }
        }

        return text;
    }

    private static string ReadText(BinaryReader r)
    {
        int n = r.ReadByte();
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n)
        {
            throw new EndOfStreamException();
        }

        var text = Encoding.UTF8.GetString(bytes);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw new ReplayException("The replay file is damaged (control characters in its header).");
            }
        }

        return text;
    }

    internal static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}

/// <summary>The kinds of input a replay holds: the pointer, and the keys that act on the board.</summary>
public enum ReplayEventKind : byte
{
    Press,
    Move,
    Release,
    KeyDown,
    KeyUp,
    KeyTap,
    Hold,
}

/// <summary>One input event: the step it belongs to (counted from the game's first step), what, where.</summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, Vector2 Position, Key Key, bool Pressed);

/// <summary>Packs events into a buffer made once: recording allocates nothing per step.</summary>
public sealed class ReplayInputWriter(int capacity)
{
    private readonly byte[] buffer = new byte[capacity];
    private int lastStep;
    private int lastQx;
    private int lastQy;

    public int Length { get; private set; }

    /// <summary>True once an event did not fit: the game is not kept as a replay.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear()
    {
        Length = 0;
        lastStep = 0;
        lastQx = 0;
        lastQy = 0;
        Overflowed = false;
    }

    public void Pointer(int step, ReplayEventKind kind, Vector2 position)
    {
        float sx = position.X * 8, sy = position.Y * 8;
        bool whole = sx == MathF.Round(sx) && sy == MathF.Round(sy) && MathF.Abs(sx) < 1 << 24 && MathF.Abs(sy) < 1 << 24;
        if (!Room(2 + 10 + 10))
        {
            return;
        }

        Head(step, kind, raw: !whole);
        if (whole)
        {
            int qx = (int)sx, qy = (int)sy;
            Varint(Zig(qx - lastQx));
            Varint(Zig(qy - lastQy));
            lastQx = qx;
            lastQy = qy;
        }
        else
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), position.X);
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length + 4), position.Y);
            Length += 8;
            lastQx = (int)MathF.Round(Math.Clamp(sx, -(1 << 24), 1 << 24));
            lastQy = (int)MathF.Round(Math.Clamp(sy, -(1 << 24), 1 << 24));
        }
    }

    public void KeyEvent(int step, ReplayEventKind kind, Key key)
    {
        if (!Room(2 + 5 + 1))
        {
            return;
        }

        Head(step, kind, raw: false);
        buffer[Length++] = (byte)key;
    }

    private bool Room(int bytes)
    {
        if (Overflowed || Length + bytes > buffer.Length)
        {
            Overflowed = true;
            return false;
        }

        return true;
    }

    private void Head(int step, ReplayEventKind kind, bool raw)
    {
        int delta = step - lastStep;
        lastStep = step;
        int head = (int)kind | (raw ? 8 : 0);
        if (delta < 15)
        {
            buffer[Length++] = (byte)(head | delta << 4);
        }
        else
        {
            buffer[Length++] = (byte)(head | 15 << 4);
            Varint((uint)delta);
        }
    }

    private static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));

    private void Varint(uint v)
    {
        while (v >= 0x80)
        {
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        buffer[Length++] = (byte)v;
    }
}

/// <summary>Unpacks a replay's events in order; a damaged stream throws <see cref="ReplayException"/>.</summary>
public sealed class ReplayInputReader(Replay replay)
{
    private readonly byte[] bytes = replay.Events;
    private readonly int length = replay.EventsLength;
    private int at;
    private int step;
    private int qx;
    private int qy;

    public bool Next(out ReplayEvent e)
    {
        e = default;
        if (at >= length)
        {
            return false;
        }

        int head = bytes[at++];
        var kind = (ReplayEventKind)(head & 7);
        bool raw = (head & 8) != 0;
        int delta = head >> 4;
        if (delta == 15)
        {
            delta = (int)Math.Min(Varint(), (uint)Replay.MaxSteps);
        }

        step += delta;
        if (kind > ReplayEventKind.Hold || step > Replay.MaxSteps)
        {
            throw Damaged();
        }

        switch (kind)
        {
            case ReplayEventKind.Press or ReplayEventKind.Move or ReplayEventKind.Release or ReplayEventKind.Hold:
                Vector2 p;
                if (raw)
                {
                    if (at + 8 > length)
                    {
                        throw Damaged();
                    }

                    p = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4)));
                    at += 8;
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                    {
                        throw Damaged();
                    }

                    qx = (int)MathF.Round(Math.Clamp(p.X * 8, -(1 << 24), 1 << 24));
                    qy = (int)MathF.Round(Math.Clamp(p.Y * 8, -(1 << 24), 1 << 24));
                }
                else
                {
                    qx += Unzig(Varint());
                    qy += Unzig(Varint());
                    p = new Vector2(qx / 8f, qy / 8f);
                }

                e = new ReplayEvent(step, kind, p, Key.None, false);
                return true;
            default:
                if (at >= length)
                {
                    throw Damaged();
                }

                var key = (Key)bytes[at++];
                if (!Enum.IsDefined(key))
                {
                    throw Damaged();
                }

                e = new ReplayEvent(step, kind, default, key, kind != ReplayEventKind.KeyUp);
                return true;
        }
    }

    private static ReplayException Damaged() => new("The replay file is damaged (its input events do not decode).");

    private static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private uint Varint()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= length)
            {
                throw Damaged();
            }

            byte b = bytes[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }

        throw Damaged();
    }
}

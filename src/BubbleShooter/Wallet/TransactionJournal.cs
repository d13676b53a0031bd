using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>What a journaled transaction moves besides its ether.</summary>
public static class JournalKind
{
    /// <summary>Points sold for ether from the house: taken from "Score" when sent, given back if it never lands or fails.</summary>
    public const string Payout = "payout";

    /// <summary>Z sold back to the house: taken from the counter when sent, given back if it never lands or fails.</summary>
    public const string Sale = "sale";

    /// <summary>Z bought with the player's ether: added to the counter only from a successful receipt.</summary>
    public const string Purchase = "purchase";

    /// <summary>A contract action that sends ether: nothing but its outcome to follow.</summary>
    public const string Contract = "contract";

    public static bool IsKnown(string kind) => kind is Payout or Sale or Purchase or Contract;
}

/// <summary>
/// One signed transaction that moves value and whose outcome is not settled yet. It keeps the
/// signed bytes (<see cref="Raw"/>), so that while it is not mined the very same transaction can
/// be sent again: its nonce lets it land at most once. Records written by earlier releases have
/// no raw bytes and no kind (payouts), or the kind "sale".
/// </summary>
public sealed record JournalRecord(string Hash, string Kind, string From, string Nonce, string Recipient, string Value, int Points, int Z, string? Raw)
{
    public BigInteger NonceValue => BigInteger.Parse(Nonce, CultureInfo.InvariantCulture);

    public BigInteger ValueWei => BigInteger.Parse(Value, CultureInfo.InvariantCulture);

    public bool IsSale => Kind == JournalKind.Sale;

    /// <summary>The settings counter the record changes, or null for a contract action.</summary>
    public string? CounterKey => Kind switch
    {
        JournalKind.Payout => "Score",
        JournalKind.Sale or JournalKind.Purchase => "totalFunds",
        _ => null,
    };

    /// <summary>How far the counter moves when the record's effect is in place: points or Z taken, or Z bought.</summary>
    public int CounterChange => Kind switch
    {
        JournalKind.Payout => -Points,
        JournalKind.Sale => -Z,
        JournalKind.Purchase => Z,
        _ => 0,
    };

    /// <summary>What it is for, in the player's words.</summary>
    public string What => Kind switch
    {
        JournalKind.Payout => $"payout of {Points.ToString(CultureInfo.InvariantCulture)} points",
        JournalKind.Sale => $"sale of {Z.ToString(CultureInfo.InvariantCulture)} Z",
        JournalKind.Purchase => $"purchase of {Z.ToString(CultureInfo.InvariantCulture)} Z",
        _ => "contract transaction",
    };
}

/// <summary>
/// The value-moving transactions signed but not yet settled, kept in the data folder. A record is
/// written (atomically, owner-only) before its transaction goes out and removed only once the
/// chain has decided it, so a kill, a lost answer or a dropped transaction is settled at the next
/// look. One record per hash. A file that is not exactly what this writes (a key given twice, a
/// value of the wrong type, a malformed hash) is unreadable as a whole: nothing is settled or
/// sent against it and it is never written over; a copy is kept beside it as ".corrupt". Holds no
/// key: hashes, signed transactions, amounts, addresses and nonces only.
/// </summary>
public sealed class TransactionJournal
{
    public const string FileName = "payouts.json";

    /// <summary>The settings entry naming the records whose effect on a counter is in place, saved with the counter in one write.</summary>
    public const string AppliedKey = "PayoutsApplied";

    private const int MaxFileBytes = 1024 * 1024;
    private const int MaxRecords = 64;
    private const int MaxRawChars = 64 * 1024;

    private readonly Lock gate = new();
    private readonly string path;
    private readonly List<JournalRecord> records;

    private TransactionJournal(string path, List<JournalRecord> records, string? problem)
    {
        this.path = path;
        this.records = records;
        Problem = problem;
    }

    /// <summary>False when the file exists but cannot be read: then nothing may be sent, since it could not be settled.</summary>
    public bool IsReadable => Problem == null;

    /// <summary>Why the file cannot be read and what the player can do, in words; null when it is readable.</summary>
    public string? Problem { get; }

    public string FilePath => path;

    public static TransactionJournal Open(string dataFolder, GameLog? log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!FileStore.IsTaken(path))
        {
            return new TransactionJournal(path, [], null);
        }

        string reason;
        try
        {
            var list = Parse(BoundedFile.ReadAllBytes(path, MaxFileBytes), out reason);
            if (list != null)
            {
                return new TransactionJournal(path, list, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e is UnauthorizedAccessException ? "it cannot be opened" : NodeText.Clean(e.Message, 120);
        }

        var kept = KeepCopy(path);
        var problem = $"The payment journal '{FileName}' in the data folder cannot be read ({reason}), so payouts, sales and purchases are off. "
            + (kept ? $"A copy is kept as '{FileName}.corrupt'. " : "")
            + "Put back a good copy of the file, or remove it once every earlier payment is known to be settled, then open the wallet again.";
        log?.Error(problem);
        return new TransactionJournal(path, [], problem);
    }

    public IReadOnlyList<JournalRecord> Records
    {
        get
        {
            lock (gate)
            {
                return [.. records];
            }
        }
    }

    public JournalRecord? Find(string hash)
    {
        lock (gate)
        {
            return records.Find(r => r.Hash == hash);
        }
    }

    /// <summary>Records a signed transaction; false when it could not be written or its hash is already there (then it must not be sent). Safe off the main thread.</summary>
    public bool Add(JournalRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            if (!IsReadable || records.Count >= MaxRecords || records.Exists(r => r.Hash == record.Hash) || Usable(record) != null)
            {
                return false;
            }

            records.Add(record);
            if (Write())
            {
                return true;
            }

            records.RemoveAt(records.Count - 1);
            return false;
        }
    }

    public void Remove(string hash)
    {
        lock (gate)
        {
            if (IsReadable && records.RemoveAll(r => r.Hash == hash) > 0)
            {
                Write();
            }
        }
    }

    private bool Write()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            FileStore.CreateOwnerOnlyFolder(folder);
            AtomicFile.WriteAllBytes(path, Serialize(records), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static byte[] Serialize(List<JournalRecord> list)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var r in list)
            {
                json.WriteStartObject();
                json.WriteString("Hash", r.Hash);
                json.WriteString("Kind", r.Kind);
                json.WriteString("From", r.From);
                json.WriteString("Nonce", r.Nonce);
                json.WriteString("Recipient", r.Recipient);
                json.WriteString("Value", r.Value);
                json.WriteNumber("Points", r.Points);
                json.WriteNumber("Z", r.Z);
                if (r.Raw != null)
                {
                    json.WriteString("Raw", r.Raw);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        return buffer.ToArray();
    }

    // The records, or null with the reason. Every member is checked for its type; an unknown one is refused too, as is a key given twice.
    private static List<JournalRecord>? Parse(byte[] bytes, out string reason)
    {
        reason = "";
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            reason = "it is not UTF-8 text";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            reason = "it is not a JSON document, or a key is given twice";
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() > MaxRecords)
            {
                reason = $"it is not a list of at most {MaxRecords} records";
                return null;
            }

            var list = new List<JournalRecord>();
            int n = 0;
            foreach (var item in root.EnumerateArray())
            {
                n++;
                var record = Record(item, out var why);
                why ??= record != null ? Usable(record) : null;
                if (record == null || why != null)
                {
                    reason = $"record {n.ToString(CultureInfo.InvariantCulture)}: {why}";
                    return null;
                }

                if (list.Exists(r => r.Hash == record.Hash))
                {
                    reason = $"record {n.ToString(CultureInfo.InvariantCulture)}: its hash is already in an earlier record";
                    return null;
                }

                list.Add(record);
            }

            return list;
        }
    }

    private static readonly string[] Members = ["Hash", "Kind", "From", "Nonce", "Recipient", "Value", "Points", "Z", "Raw"];

    private static JournalRecord? Record(JsonElement item, out string? problem)
    {
        problem = null;
        string? why = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object";
            return null;
        }

        foreach (var p in item.EnumerateObject())
        {
            if (Array.IndexOf(Members, p.Name) < 0)
            {
                problem = $"it has an unknown member '{NodeText.Clean(p.Name, 40)}'";
                return null;
            }
        }

        string? Text(string name, bool required)
        {
            if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null && !required)
            {
                if (required)
                {
                    why ??= $"it lacks '{name}'";
                }

                return null;
            }

            if (v.ValueKind != JsonValueKind.String)
            {
                why ??= $"'{name}' is not a text";
                return null;
            }

            return v.GetString();
        }

        int Count(string name)
        {
            if (!item.TryGetProperty(name, out var v))
            {
                return 0;
            }

            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            {
                why ??= $"'{name}' is not a whole number";
                return 0;
            }

            return n;
        }

        var hash = Text("Hash", true);
        var kind = Text("Kind", false) ?? JournalKind.Payout;
        var from = Text("From", true);
        var nonce = Text("Nonce", true);
        var recipient = Text("Recipient", true);
        var value = Text("Value", false);
        int points = Count("Points");
        int z = Count("Z");
        var raw = Text("Raw", false);
        if (why != null)
        {
            problem = why;
            return null;
        }

        // Earlier releases kept no value: a payout's is a gwei a point, a sale's the price of its Z.
        value ??= kind switch
        {
            JournalKind.Payout => (new BigInteger(points) * BigInteger.Pow(10, 9)).ToString(CultureInfo.InvariantCulture),
            JournalKind.Sale => (new BigInteger(z) * 5 * BigInteger.Pow(10, 14)).ToString(CultureInfo.InvariantCulture),
            _ => "0",
        };
        return new JournalRecord(hash!, kind, from!, nonce!, recipient!, value, points, z, raw);
    }

    // Null when the record is one this journal could have written; else what is wrong with it.
    private static string? Usable(JournalRecord r)
    {
        if (!IsHash(r.Hash))
        {
            return "its hash is not \"0x\" and 64 hexadecimal digits";
        }

        if (!JournalKind.IsKnown(r.Kind))
        {
            return "its kind is unknown";
        }

        if (!WalletKeys.IsValidAddress(r.From) || (r.Recipient.Length > 0 && !WalletKeys.IsValidAddress(r.Recipient)))
        {
            return "an address in it is not valid";
        }

        if (!BigInteger.TryParse(r.Nonce, NumberStyles.None, CultureInfo.InvariantCulture, out _) || !BigInteger.TryParse(r.Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return "its nonce or value is not a whole number";
        }

        if (r.Points < 0 || r.Z < 0)
        {
            return "an amount in it is below zero";
        }

        if (r.Raw != null && (r.Raw.Length > MaxRawChars || r.Raw.Length % 2 != 0 || !r.Raw.StartsWith("0x", StringComparison.Ordinal) || !WalletKeys.IsHex(r.Raw.AsSpan(2))
            || !string.Equals(WalletCore.HashOf(r.Raw), r.Hash, StringComparison.OrdinalIgnoreCase)))
        {
            return "its signed transaction is not the one its hash names";
        }

        return null;
    }

    public static bool IsHash(string? text) =>
        text is { Length: 66 } && text.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(text.AsSpan(2));

    private static bool KeepCopy(string path)
    {
        try
        {
            if (!FileStore.FileExists(path))
            {
                return false;
            }

            FileStore.CopyOwnerOnly(path, path + ".corrupt");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>
/// One signed payment from the house whose deduction is not settled yet: a payout of points, or
/// (Kind "sale") Z sold back. Records written before sales existed have no Kind: payouts.
/// </summary>
public sealed record PayoutRecord(string Hash, int Points, string Recipient, string From, string Nonce, string? Kind = null, int Z = 0)
{
    public const string SaleKind = "sale";

    public BigInteger NonceValue => BigInteger.Parse(Nonce, CultureInfo.InvariantCulture);

    public bool IsSale => Kind == SaleKind;

    /// <summary>A sale of Z from the counter, paid by the house.</summary>
    public static PayoutRecord Sale(string hash, int z, string recipient, string from, string nonce) => new(hash, 0, recipient, from, nonce, SaleKind, z);
}

/// <summary>
/// The payouts and sales signed but not yet settled, kept in the data folder so that each is made
/// at most once and its points or Z are taken exactly once, whatever happens between sending and
/// deducting. A record is written (atomically) before its transaction goes out and removed only
/// after its outcome is known. Holds no key: hashes, points, addresses and nonces only.
/// </summary>
public sealed class PayoutJournal
{
    public const string FileName = "payouts.json";

    /// <summary>The settings entry naming the payouts already taken from "Score", saved with it in one write.</summary>
    public const string AppliedKey = "PayoutsApplied";

    private const int MaxFileBytes = 256 * 1024;
    private const int MaxRecords = 64;

    private readonly object gate = new();
    private readonly string path;
    private readonly List<PayoutRecord> records;

    private PayoutJournal(string path, List<PayoutRecord> records, bool readable)
    {
        this.path = path;
        this.records = records;
        IsReadable = readable;
    }

    /// <summary>False when the file exists but cannot be read: then no payout may start, since it could not be settled.</summary>
    public bool IsReadable { get; }

    public static PayoutJournal Open(string dataFolder, GameLog? log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new PayoutJournal(path, [], true);
        }

        try
        {
            var text = BoundedFile.ReadAllText(path, MaxFileBytes);
            var list = JsonSerializer.Deserialize(text, PayoutJournalJsonContext.Default.ListPayoutRecord) ?? [];
            if (list.Count > MaxRecords || list.Exists(r => !Usable(r)))
            {
                throw new JsonException("a record is not a payout");
            }

            return new PayoutJournal(path, list, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log?.Error($"The payout journal '{FileName}' cannot be read ({e.GetType().Name}); payouts stay off until it is mended.");
            return new PayoutJournal(path, [], false);
        }
    }

    public IReadOnlyList<PayoutRecord> Records
    {
        get
        {
            lock (gate)
            {
                return [.. records];
            }
        }
    }

    /// <summary>Records a signed payout; false when it could not be written (then it must not be sent). Safe off the main thread.</summary>
    public bool Add(PayoutRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            if (!IsReadable || records.Count >= MaxRecords)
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
            if (records.RemoveAll(r => r.Hash == hash) > 0)
            {
                Write();
            }
        }
    }

    private bool Write()
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(records, PayoutJournalJsonContext.Default.ListPayoutRecord));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Usable(PayoutRecord r) =>
        r.Hash is { Length: 66 } && r.Points >= 0 && r.Z >= 0 && r.Kind is (null or PayoutRecord.SaleKind)
        && WalletKeys.IsValidAddress(r.Recipient) && WalletKeys.IsValidAddress(r.From)
        && BigInteger.TryParse(r.Nonce, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}

// The journal's format is the serializer's default one, generated ahead instead of found by reflection.
[JsonSerializable(typeof(List<PayoutRecord>))]
internal sealed partial class PayoutJournalJsonContext : JsonSerializerContext;

using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>Where a journaled transaction stands, as the chain says.</summary>
public enum RecordState
{
    /// <summary>Out, not mined yet: it may still land, and is sent again from time to time.</summary>
    Waiting,

    /// <summary>Mined with status 1.</summary>
    Confirmed,

    /// <summary>Mined with status 0: reverted, its value never moved.</summary>
    Failed,

    /// <summary>Not mined, and its sender's nonce is taken by another transaction: it can never land.</summary>
    NeverLanded,

    /// <summary>The node could not be asked; nothing is decided.</summary>
    Unknown,
}

/// <summary>One look at a journaled transaction: its state and what the chain said about it.</summary>
public sealed record RecordCheck(JournalRecord Record, RecordState State, BigInteger? Block = null, string? ContractAddress = null, string? Reason = null)
{
    public bool IsSettled => State is RecordState.Confirmed or RecordState.Failed or RecordState.NeverLanded;

    /// <summary>The state in the player's words.</summary>
    public string Words
    {
        get
        {
            var back = Record.Kind switch
            {
                JournalKind.Payout => "points returned",
                JournalKind.Sale => "Z returned",
                _ => "nothing was paid",
            };
            return State switch
            {
                RecordState.Waiting => "sent, waiting for a block",
                RecordState.Confirmed => "confirmed in block " + Block?.ToString(CultureInfo.InvariantCulture)
                    + (ContractAddress != null ? "; contract at " + ContractAddress : ""),
                RecordState.Failed => "failed on chain: reverted" + (Reason != null ? " (" + Reason + ")" : "") + "; " + back,
                RecordState.NeverLanded => "never landed: " + back,
                _ => "not checked yet (" + (Reason ?? "no answer") + "); asked again in a moment",
            };
        }
    }
}

/// <summary>
/// The wallet's value-moving flows, free of the screens: every transaction that moves value is
/// signed, written to the journal with its signed bytes, sent, and then settled from the chain
/// exactly once. The counters in the settings ("Score", the Z counter) change only here, each
/// change saved with the note of the record it belongs to in one write, so a kill on either side
/// neither repeats nor loses it. Node work runs on the thread pool; <see cref="Apply"/> and the
/// counter changes run on the caller's (main) thread.
/// </summary>
public sealed partial class WalletSession
{
    private readonly KeyValueStore store;
    private readonly string dataFolder;
    private readonly GameLog? log;
    private readonly Dictionary<string, Task<RecordCheck>> checking = new(StringComparer.Ordinal);
    private TransactionJournal? journal;

    public WalletSession(KeyValueStore store, string dataFolder, GameLog? log)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.dataFolder = dataFolder;
        this.log = log;
    }

    public TransactionJournal Journal => journal ??= TransactionJournal.Open(dataFolder, log);

    /// <summary>Why nothing may be sent from this account now, in words; null when it may.</summary>
    public string? RefusalFor(string from)
    {
        if (!Journal.IsReadable)
        {
            return Journal.Problem;
        }

        return Journal.Records.Any(r => WalletKeys.SameAddress(r.From, from))
            ? "An earlier transaction from this account is still waiting for a block; it is checked and sent again until the chain decides it."
            : null;
    }

    /// <summary>
    /// Signs the request with the key, journals it and sends it. A payout's points and a sale's Z
    /// are taken as it goes out (<see cref="Sent"/>). Throws nothing: every fault is an outcome.
    /// </summary>
    public Task<SendOutcome> SendAsync(NodeSettings node, string privateKey, TransactionRequest request, string kind, int points = 0, int z = 0)
    {
        ArgumentNullException.ThrowIfNull(request);
        var refusal = !Journal.IsReadable ? Journal.Problem : null;
        if (refusal != null)
        {
            return Task.FromResult(SendOutcome.NotSent(refusal));
        }

        return Task.Run(async () =>
        {
            var outcome = await WalletCore.SignTransactionAsync(node, privateKey, request, (hash, nonce, raw) =>
                Journal.Add(new JournalRecord(hash, kind, request.From, nonce.ToString(CultureInfo.InvariantCulture), request.To ?? "", request.Value.ToString(CultureInfo.InvariantCulture), points, z, raw))).ConfigureAwait(false);
            if (outcome.Status == SendStatus.Refused && outcome.TransactionHash is { } hash)
            {
                // Turned down on its first sending: unless the node knows it after all, it never went out.
                try
                {
                    if (await NodeClient.For(node).GetTransactionByHashAsync(hash).ConfigureAwait(false) == null)
                    {
                        Journal.Remove(hash);
                        return SendOutcome.NotSent(outcome.Error ?? "the node refused the transaction", hash);
                    }
                }
                catch (Exception e) when (e is NodeRequestException or InvalidOperationException or FormatException)
                {
                    // Left in the journal: it is looked up again.
                }
            }

            return outcome;
        });
    }

    /// <summary>Main thread, once the send has answered: what a payout or a sale takes is taken as soon as it may land.</summary>
    public void Sent(SendOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.Status != SendStatus.NotSent && outcome.TransactionHash is { } hash && Journal.Find(hash) is { } record && record.CounterChange < 0)
        {
            SetEffect(record, true);
        }
    }

    /// <summary>
    /// Asks the chain about a record: its receipt, else whether its nonce is taken by another
    /// transaction. A record still waiting is sent again (the same signed bytes) when
    /// <paramref name="resend"/> is set. One look per record at a time: a second asker gets the same look.
    /// </summary>
    public Task<RecordCheck> CheckAsync(NodeSettings node, JournalRecord record, bool resend)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (checking)
        {
            if (checking.TryGetValue(record.Hash, out var running))
            {
                return running;
            }

            var task = Task.Run(() => LookAsync(node, record, resend));
            checking[record.Hash] = task;
            task.ContinueWith(_ =>
            {
                lock (checking)
                {
                    checking.Remove(record.Hash);
                }
            }, TaskScheduler.Default);
            return task;
        }
    }

    private static async Task<RecordCheck> LookAsync(NodeSettings node, JournalRecord record, bool resend)
    {
        try
        {
            var client = NodeClient.For(node);
            if (await ReceiptCheckAsync(client, record).ConfigureAwait(false) is { } mined)
            {
                return mined;
            }

            var used = await client.GetTransactionCountAsync(record.From).ConfigureAwait(false);
            if (used > record.NonceValue)
            {
                // Its nonce is mined: by this transaction (a receipt that came late) or by another.
                return await ReceiptCheckAsync(client, record).ConfigureAwait(false) ?? new RecordCheck(record, RecordState.NeverLanded);
            }

            if (resend && record.Raw != null)
            {
                try
                {
                    await client.SendRawTransactionAsync(record.Raw).ConfigureAwait(false);
                }
                catch (NodeRequestException)
                {
                    // "Already known" and the like: the node holds it, or it is looked at again.
                }
            }

            return new RecordCheck(record, RecordState.Waiting);
        }
        catch (NodeRequestException e)
        {
            return new RecordCheck(record, RecordState.Unknown, Reason: e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return new RecordCheck(record, RecordState.Unknown, Reason: "the node's answer could not be read");
        }
    }

    private static async Task<RecordCheck?> ReceiptCheckAsync(NodeClient client, JournalRecord record)
    {
        var receipt = await client.GetTransactionReceiptAsync(record.Hash).ConfigureAwait(false);
        if (receipt == null)
        {
            return null;
        }

        if (receipt.Succeeded == false)
        {
            string? reason = null;
            try
            {
                if (await client.GetTransactionByHashAsync(record.Hash).ConfigureAwait(false) is { } tx)
                {
                    reason = await client.RevertReasonAsync(tx, receipt.BlockNumber).ConfigureAwait(false);
                }
            }
            catch (NodeRequestException)
            {
                // Failed all the same; only its words are missing.
            }

            return new RecordCheck(record, RecordState.Failed, receipt.BlockNumber, Reason: reason);
        }

        return new RecordCheck(record, RecordState.Confirmed, receipt.BlockNumber, receipt.ContractAddress);
    }

    /// <summary>
    /// Main thread: settles a record from a look, once. A confirmed payout or sale keeps what it
    /// took and a confirmed purchase adds its Z; a failed or never-landed one gives back what it
    /// took. True when this call settled it; false when it is still open or was settled already.
    /// </summary>
    public bool Apply(RecordCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var record = Journal.Find(check.Record.Hash);
        if (record == null)
        {
            return false;
        }

        switch (check.State)
        {
            case RecordState.Waiting when record.CounterChange < 0:
                SetEffect(record, true);
                return false;
            case RecordState.Confirmed:
                SetEffect(record, true);
                break;
            case RecordState.Failed or RecordState.NeverLanded:
                SetEffect(record, false);
                break;
            default:
                return false;
        }

        Journal.Remove(record.Hash);
        ForgetStaleApplied();
        log?.Info($"Transaction {record.Hash} ({record.What}) settled: {check.Words}.");
        return true;
    }

    /// <summary>Whether the record's change of its counter is in place.</summary>
    public bool IsApplied(string hash) => Applied().Contains(hash);

    // The counter and the note of what is applied reach the settings file in one write.
    private void SetEffect(JournalRecord record, bool wanted)
    {
        if (record.CounterKey is not { } key || record.CounterChange == 0)
        {
            return;
        }

        var applied = Applied();
        if (applied.Contains(record.Hash) == wanted)
        {
            return;
        }

        int change = wanted ? record.CounterChange : -record.CounterChange;
        store.SetInt(key, (int)Math.Clamp((long)store.GetInt(key, 0) + change, int.MinValue, int.MaxValue));
        if (wanted)
        {
            applied.Add(record.Hash);
        }
        else
        {
            applied.Remove(record.Hash);
        }

        store.SetString(TransactionJournal.AppliedKey, string.Join(",", applied));
        store.Save();
    }

    private List<string> Applied() =>
        [.. store.GetString(TransactionJournal.AppliedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>Drops notes of records no longer in the journal; never while the journal cannot be read (its records are unknown).</summary>
    public void ForgetStaleApplied()
    {
        if (!Journal.IsReadable)
        {
            return;
        }

        var applied = Applied();
        if (applied.Count == 0)
        {
            return;
        }

        var open = Journal.Records.Select(r => r.Hash).ToHashSet(StringComparer.Ordinal);
        var kept = applied.Where(open.Contains).ToList();
        if (kept.Count != applied.Count)
        {
            store.SetString(TransactionJournal.AppliedKey, string.Join(",", kept));
            store.Save();
        }
    }
}

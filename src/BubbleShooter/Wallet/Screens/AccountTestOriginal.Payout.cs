using System.Globalization;
using System.Numerics;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>The payout: points sold for ether from the house account, one gwei per point, each paid at most once and taken exactly once.</summary>
public sealed partial class AccountTestOriginal
{
    public const string NotAvailableText = "payouts are not available here";
    public const string TransferFailedMessage = "Transfer failed";

    /// <summary>Set to 1 by the crash test only: the game stops dead once a payout is sent, before its deduction, so that it can be killed there.</summary>
    public const string TestHoldBeforeDeductionVariable = "BUBBLESHOOTER_TEST_HOLD_BEFORE_DEDUCTION";
    public const string TestHoldMessage = "Payout sent; held before the deduction for a test.";
    private static readonly bool TestHoldBeforeDeduction = Environment.GetEnvironmentVariable(TestHoldBeforeDeductionVariable) == "1";

    public InputField? rAddress;
    public InputField? sellAmt;
    public UiPanel? resultWindow;
    public UiPanel? prevWindow2;
    public UiText? resultText;
    public UiText? receiptText;
    public UiText? confText;
    public UiText? tx2;
    public UiText? payoutNotice;
    public Button? sellButton;
    public Button? confirmButton2;

    /// <summary>Gas limit of the screen's transactions.</summary>
    public int gas = 21_000;

    /// <summary>Gas price of the screen's transactions, in gwei.</summary>
    public float gasPrice = 2f;

    /// <summary>How long the result panel follows a sent payout before it stops asking.</summary>
    public float receiptTimeoutSeconds = 120f;

    /// <summary>Where the house key comes from; none means payouts are not offered.</summary>
    public Func<string?> HouseKey { get; set; } = () => DevChainSession.Current?.HouseKey ?? HouseAccount.ReadPrivateKey();

    private PayoutJournal? journal;
    private bool payoutPending;
    private int shownSellAmount = -1;
    private int settling;
    private string? houseKeySeen;
    private string? houseAddressSeen;

    /// <summary>True from the moment a payout is confirmed until its outcome is known.</summary>
    public bool PayoutPending => payoutPending;

    public PayoutJournal Journal => journal ??= PayoutJournal.Open(Engine.Paths.PersistentDataPath, Engine.Log);

    protected override void Update()
    {
        var field = sellAmt;
        if (field == null || field.Text.Length == 0 || field.Text == "0")
        {
            return;
        }

        if (!int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            return;
        }

        v = Math.Clamp(v, 0, scr);
        if (v == shownSellAmount && field.Text.Length == Digits(v))
        {
            return;
        }

        shownSellAmount = v;
        var text = v.ToString(CultureInfo.InvariantCulture);
        if (field.Text != text)
        {
            field.Text = text;
        }

        SetText(confText, "You get " + text + " GWEI for " + text + " Points");
    }

    /// <summary>Puts the address of the account on screen in the recipient field, whichever way it was opened.</summary>
    public void fillAddress()
    {
        if (rAddress != null && ShownAddress.Length > 0)
        {
            rAddress.Text = ShownAddress;
        }
    }

    /// <summary>Shows the confirmation control.</summary>
    public void playClick2()
    {
        if (UpdatePayoutAvailability())
        {
            confirmButton2?.Node.SetActive(true);
        }
    }

    /// <summary>The payout of the confirmed amount to the typed recipient.</summary>
    public void confirmClick2()
    {
        if (payoutPending)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, PayoutAction);
        if (!TryHouseKey(HouseKey, out var houseKey, out var houseAddress))
        {
            SetText(tx2, NotAvailableText);
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        if (Journal.Records.Count > 0 || !Journal.IsReadable)
        {
            SetText(tx2, Journal.IsReadable ? "An earlier payout is still being checked; try again in a moment." : "The payout journal cannot be read; payouts are off.");
            ActionFrameStats.End(Engine, PayoutAction);
            SettleJournal();
            return;
        }

        int score = Engine.Store.GetInt(ScoreKey, 0);
        var recipient = rAddress?.Text.Trim() ?? "";
        if (!int.TryParse(sellAmt?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var points) || points <= 0 || points > score
            || !WalletKeys.IsValidAddress(recipient) || WalletKeys.SameAddress(recipient, houseAddress))
        {
            ShowResult("INVALID");
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        SetText(tx2, "Processing please wait...");
        SetPending(true);
        var value = new BigInteger(points) * BigInteger.Pow(10, 9);
        IEnumerator<Wait> send;
        try
        {
            send = Service.TransferFrom(houseKey, recipient, gas, Units.GweiToWei(gasPrice), value,
                (hash, nonce) => Journal.Add(new PayoutRecord(hash, points, recipient, houseAddress, nonce.ToString(CultureInfo.InvariantCulture))),
                outcome => PayoutAnswered(outcome, points));
        }
        catch (Exception e) when (e is WalletException or OverflowException or ArgumentException)
        {
            Engine.Log.Error($"{TransferFailedMessage}: {e.Message}");
            SetPending(false);
            ShowResult("Failed");
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        StartRoutine(send);
    }

    /// <summary>Back from the result panel to the payout panel, with the points balance read again.</summary>
    public void closeResult()
    {
        SetShown(resultWindow, false);
        SetShown(prevWindow2, true);
        confirmButton2?.Node.SetActive(false);
        blnc();
    }

    private void PayoutAnswered(SendOutcome outcome, int points)
    {
        switch (outcome.Status)
        {
            case SendStatus.Accepted:
                Engine.Log.Info("Payout transaction " + outcome.TransactionHash);
                if (TestHoldBeforeDeduction)
                {
                    Engine.Log.Info(TestHoldMessage);
                    Thread.Sleep(Timeout.Infinite);
                }

                Deduct(outcome.TransactionHash!, points);
                SetPending(false);
                SetText(tx2, "Success  Tx:" + outcome.TransactionHash);
                ShowResult("SUCCESS");
                StartRoutine(FollowReceipt(outcome.TransactionHash!));
                break;
            case SendStatus.NotSent:
                Engine.Log.Error(TransferFailedMessage);
                SetPending(false);
                ShowResult("Failed");
                ActionFrameStats.End(Engine, PayoutAction);
                break;
            default:
                // It may still land: the node is asked by its hash, never sent it again.
                Engine.Log.Error(TransferFailedMessage);
                ShowResult("Failed");
                SetText(tx2, "Checking whether the payout went through...");
                var record = Journal.Records.FirstOrDefault(r => r.Hash == outcome.TransactionHash);
                if (record == null)
                {
                    SetPending(false);
                    ActionFrameStats.End(Engine, PayoutAction);
                    break;
                }

                StartRoutine(Settle(record, landed =>
                {
                    SetPending(false);
                    if (landed == true)
                    {
                        SetText(tx2, "Success  Tx:" + record.Hash);
                        ShowResult("SUCCESS");
                        StartRoutine(FollowReceipt(record.Hash));
                    }
                    else
                    {
                        SetText(tx2, landed == false ? "Nothing was paid; your points are kept." : "The payout could not be checked yet; it is checked again when the wallet opens.");
                        ActionFrameStats.End(Engine, PayoutAction);
                    }
                }));
                break;
        }
    }

    private void Deduct(string hash, int points) => Take(hash, ScoreKey, points);

    /// <summary>Takes what a house payment the node accepted was for, once: its points from "Score", or a sale's Z from the counter.</summary>
    internal void Take(PayoutRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.IsSale)
        {
            Take(record.Hash, AccountTest.CounterKey, record.Z);
        }
        else
        {
            Take(record.Hash, ScoreKey, record.Points);
        }
    }

    // The new amount and the note that it was taken reach the settings file in one write, so a crash on either side of it neither repeats nor loses the deduction.
    internal void Take(string hash, string counterKey, int amount)
    {
        var applied = Engine.Store.GetString(PayoutJournal.AppliedKey, "");
        if (!applied.Split(',').Contains(hash))
        {
            int left = Engine.Store.GetInt(counterKey, 0);
            Engine.Store.SetInt(counterKey, Math.Max(0, left - amount));
            Engine.Store.SetString(PayoutJournal.AppliedKey, applied.Length == 0 ? hash : applied + "," + hash);
            Engine.Store.Save();
        }

        Journal.Remove(hash);
        ForgetStaleApplied();
        // Shown at once, also under a result panel.
        blnc();
    }

    private void ForgetStaleApplied()
    {
        var applied = Engine.Store.GetString(PayoutJournal.AppliedKey, "");
        if (applied.Length == 0)
        {
            return;
        }

        var open = Journal.Records.Select(r => r.Hash).ToHashSet();
        var kept = string.Join(",", applied.Split(',').Where(open.Contains));
        if (kept != applied)
        {
            Engine.Store.SetString(PayoutJournal.AppliedKey, kept);
        }
    }

    /// <summary>Settles every record left from an earlier run by asking the node about its hash.</summary>
    internal void SettleJournal()
    {
        if (settling > 0 || payoutPending)
        {
            return;
        }

        foreach (var record in Journal.Records)
        {
            settling++;
            StartRoutine(Settle(record, landed =>
            {
                settling--;
                if (landed != null && record.IsSale)
                {
                    SetText(tx2, landed.Value
                        ? $"An earlier sale of {record.Z} Z went through; they have been taken."
                        : $"An earlier sale of {record.Z} Z never went out; they are kept.");
                }
                else if (landed != null)
                {
                    SetText(tx2, landed.Value
                        ? $"An earlier payout of {record.Points} points went through; they have been taken."
                        : $"An earlier payout of {record.Points} points never went out; they are kept.");
                }
            }));
        }
    }

    /// <summary>Settles one record by its hash on this screen's routines (they outlive the contract panel's tab); the callback as for <see cref="Settle"/>.</summary>
    internal void SettleRecord(PayoutRecord record, Action<bool?> done) => StartRoutine(Settle(record, done));

    // landed: true when the node knows the transaction (points or Z taken), false when it cannot land (record dropped), null when the node could not tell.
    private IEnumerator<Wait> Settle(PayoutRecord record, Action<bool?> done)
    {
        var what = record.IsSale ? "Sale" : "Payout";
        var amount = record.IsSale ? $"{record.Z} Z" : $"{record.Points} points";
        if (Engine.Store.GetString(PayoutJournal.AppliedKey, "").Split(',').Contains(record.Hash))
        {
            Journal.Remove(record.Hash);
            done(true);
            yield break;
        }

        NodeAnswer<NodeTransaction?>? known = null;
        yield return Wait.For(StartRoutine(Service.GetTransactionByHash(record.Hash, a => known = a)));
        if (known is not { Succeeded: true })
        {
            done(null);
            yield break;
        }

        if (known.Value != null)
        {
            Engine.Log.Info($"{what} {record.Hash} is known to the node: {amount} taken.");
            Take(record);
            done(true);
            yield break;
        }

        NodeAnswer<BigInteger>? count = null;
        yield return Wait.For(StartRoutine(Service.GetTransactionCount(record.From, true, a => count = a)));
        if (count is not { Succeeded: true })
        {
            done(null);
            yield break;
        }

        Engine.Log.Info(count.Value <= record.NonceValue
            ? $"{what} {record.Hash} never reached the node; its {amount} are kept."
            : $"{what} {record.Hash} is unknown and its nonce is taken by another transaction; its {amount} are kept.");
        Journal.Remove(record.Hash);
        done(false);
    }

    private IEnumerator<Wait> FollowReceipt(string hash)
    {
        SetText(receiptText, "pending");
        float waited = 0;
        while (waited < receiptTimeoutSeconds)
        {
            NodeAnswer<NodeReceipt?>? answer = null;
            yield return Wait.For(StartRoutine(Service.GetTransactionReceipt(hash, a => answer = a)));
            if (answer is { Succeeded: true, Value: { } receipt })
            {
                SetText(receiptText, receipt.Succeeded == false
                    ? "failed on chain"
                    : "confirmed in block " + receipt.BlockNumber.ToString(CultureInfo.InvariantCulture));
                ActionFrameStats.End(Engine, PayoutAction);
                yield break;
            }

            yield return Wait.RealSeconds(1f);
            waited += 1f;
        }

        SetText(receiptText, "still pending; look the transaction up later");
        ActionFrameStats.End(Engine, PayoutAction);
    }

    /// <summary>The house key from its source and its address, worked out once per key; false (with a log line on a broken source) when there is none.</summary>
    internal bool TryHouseKey(Func<string?> source, out string key, out string address)
    {
        key = "";
        address = "";
        string? configured;
        try
        {
            configured = source();
        }
        catch (WalletException e)
        {
            Engine.Log.Error(e.Message);
            return false;
        }

        // Asked on every change of the payout controls: the curve multiplication only when the key changes.
        if (!string.Equals(configured, houseKeySeen, StringComparison.Ordinal))
        {
            houseKeySeen = configured;
            houseAddressSeen = string.IsNullOrWhiteSpace(configured) ? null : WalletManager.AddressOfKey(configured);
        }

        if (string.IsNullOrWhiteSpace(configured) || houseAddressSeen is not { } houseAddress)
        {
            return false;
        }

        key = configured;
        address = houseAddress;
        return true;
    }

    /// <summary>Shows whether this deployment can pay out at all; false (with the notice) when it cannot.</summary>
    private bool UpdatePayoutAvailability()
    {
        bool available = TryHouseKey(HouseKey, out _, out _);
        SetText(payoutNotice, available ? "" : NotAvailableText);
        if (sellButton != null)
        {
            sellButton.Interactable = available && !payoutPending;
        }

        if (confirmButton2 != null)
        {
            confirmButton2.Interactable = available && !payoutPending;
        }

        return available;
    }

    private void SetPending(bool pending)
    {
        payoutPending = pending;
        UpdatePayoutAvailability();
    }

    private void ShowResult(string text)
    {
        SetText(resultText, text);
        SetShown(prevWindow2, false);
        SetShown(resultWindow, true);
        if (text != "SUCCESS")
        {
            SetText(receiptText, "");
        }
    }

    private static int Digits(int v) => v == 0 ? 1 : (int)Math.Floor(Math.Log10(v)) + 1;
}

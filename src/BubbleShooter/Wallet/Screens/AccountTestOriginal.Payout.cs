using System.Globalization;
using System.Numerics;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>
/// The payout: points sold for ether from the house account, one gwei per point. Nothing leaves
/// before the confirmation lines (recipient, amount, fee, total) were shown and confirmed; the
/// payment is journaled, its points taken once, and the chain's verdict shown in words.
/// </summary>
public sealed partial class AccountTestOriginal
{
    public const string NotAvailableText = "payouts are not available here";
    public const string TransferFailedMessage = "Transfer failed";

    public InputField? rAddress;
    public InputField? sellAmt;
    public UiPanel? resultWindow;
    public UiPanel? prevWindow2;
    public UiText? resultText;
    public UiText? receiptText;
    public UiText? confText;
    public UiText? haveText;
    public UiText? tx2;
    public UiText? payoutNotice;
    public Button? sellButton;
    public Button? confirmButton2;
    public Button? cancelButton2;

    /// <summary>Gas limit of the screen's transactions.</summary>
    public int gas = 21_000;

    /// <summary>Gas price of the screen's transactions, in gwei.</summary>
    public float gasPrice = 2f;

    /// <summary>Where the house key comes from; none means payouts are not offered.</summary>
    public Func<string?> HouseKey { get; set; } = () => DevChainSession.Current?.HouseKey ?? HouseAccount.ReadPrivateKey();

    private bool payoutPending;
    private int shownSellAmount = -1;
    private (bool Confirming, string? Amount, string? Recipient, int Have, bool Pending)? confirmationFor;
    private string? houseKeySeen;
    private string? houseAddressSeen;

    /// <summary>True from the moment a payout is confirmed until the chain has decided it.</summary>
    public bool PayoutPending => payoutPending;

    public TransactionJournal Journal => Service.Session.Journal;

    private bool Confirming => confirmButton2 is { Node.ActiveSelf: true };

    protected override void Update()
    {
        ClampSellAmount();
        ShowConfirmation();
    }

    // An amount above the points balance becomes the balance as it is typed; the line beside the field says why.
    private void ClampSellAmount()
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
    }

    // The confirmation line describes the fields as they are now, worked out only when they change.
    private void ShowConfirmation()
    {
        // The field texts are compared as they are (the same strings while nobody types): nothing is made per frame.
        var key = (Confirming, sellAmt?.Text, rAddress?.Text, scr, payoutPending);
        if (confirmationFor is { } seen && seen.Confirming == key.Confirming && ReferenceEquals(seen.Amount, key.Item2)
            && ReferenceEquals(seen.Recipient, key.Item3) && seen.Have == key.scr && seen.Pending == key.payoutPending)
        {
            return;
        }

        confirmationFor = key;
        var amount = sellAmt?.Text ?? "";
        var recipient = rAddress?.Text.Trim() ?? "";
        SetText(haveText, "You have " + scr.ToString(CultureInfo.InvariantCulture) + " points");
        if (!Confirming)
        {
            SetText(confText, amount.Length == 0 ? "" : "You get " + amount + " GWEI for " + amount + " Points");
            return;
        }

        TryHouseKey(HouseKey, out _, out var house);
        var refusal = Refusals.Recipient(recipient, house) ?? Refusals.Amount(amount, "points", scr, true, out _);
        SetText(confText, refusal ?? Refusals.Confirmation(amount + " points (" + amount + " GWEI)", recipient, Value(amount), gas, GasPriceWei));
        if (confirmButton2 != null)
        {
            confirmButton2.Interactable = refusal == null && !payoutPending;
        }
    }

    private BigInteger GasPriceWei => Units.GweiToWei(gasPrice);

    private static BigInteger Value(string points) =>
        int.TryParse(points, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? new BigInteger(n) * BigInteger.Pow(10, 9) : BigInteger.Zero;

    /// <summary>Puts the address of the account on screen in the recipient field, whichever way it was opened.</summary>
    public void fillAddress()
    {
        if (rAddress != null && ShownAddress.Length > 0)
        {
            rAddress.Text = ShownAddress;
        }
    }

    /// <summary>Shows the confirmation lines and their CONFIRM and CANCEL.</summary>
    public void playClick2()
    {
        if (UpdatePayoutAvailability() && !payoutPending)
        {
            confirmButton2?.Node.SetActive(true);
            cancelButton2?.Node.SetActive(true);
            ShowConfirmation();
        }
    }

    /// <summary>Back from the confirmation lines without paying.</summary>
    public void cancelConfirm()
    {
        confirmButton2?.Node.SetActive(false);
        cancelButton2?.Node.SetActive(false);
        ShowConfirmation();
    }

    /// <summary>The payout of the amount in the field now to the recipient in the field now.</summary>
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

        if (!Journal.IsReadable)
        {
            SetText(tx2, Journal.Problem!);
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        int score = Engine.Store.GetInt(ScoreKey, 0);
        var recipient = rAddress?.Text.Trim() ?? "";
        var refusal = Refusals.Recipient(recipient, houseAddress) ?? Refusals.Amount(sellAmt?.Text ?? "", "points", score, true, out _);
        if (refusal != null)
        {
            ShowResult("INVALID", refusal);
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        int points = int.Parse(sellAmt!.Text, NumberStyles.None, CultureInfo.InvariantCulture);
        var value = new BigInteger(points) * BigInteger.Pow(10, 9);
        var gasPriceWei = GasPriceWei;
        BigInteger gasLimit = gas;
        SetText(tx2, "Sending...");
        SetPending(true);
        StartRoutine(Service.SendJournaled(houseKey, from => new TransactionRequest(null, recipient, from, gasLimit, gasPriceWei, value),
            JournalKind.Payout, points, 0, PayoutAnswered));
    }

    /// <summary>Back from the result panel to the payout panel, with the points balance read again.</summary>
    public void closeResult()
    {
        SetShown(resultWindow, false);
        SetShown(prevWindow2, true);
        cancelConfirm();
        blnc();
    }

    private void PayoutAnswered(SendOutcome outcome)
    {
        blnc();
        if (outcome.Status == SendStatus.NotSent || outcome.TransactionHash is not { } hash || Journal.Find(hash) == null)
        {
            Engine.Log.Error(TransferFailedMessage);
            SetPending(false);
            SetText(tx2, "");
            ShowResult("Failed", "Nothing was paid; your points are kept. " + NodeText.Clean(outcome.Error ?? "", 160));
            ActionFrameStats.End(Engine, PayoutAction);
            return;
        }

        Engine.Log.Info("Payout transaction " + hash);
        SetText(tx2, "Tx: " + hash);
        ShowResult("SENT", outcome.Status == SendStatus.Accepted
            ? "sent, waiting for a block"
            : "no answer from the node; it may still go through, and is looked up");
        Service.Follow(hash, PayoutSeen);
    }

    private void PayoutSeen(RecordCheck check)
    {
        var hash = check.Record.Hash;
        SetText(receiptText, check.Words);
        switch (check.State)
        {
            case RecordState.Confirmed:
                SetText(resultText, "SUCCESS");
                SetText(tx2, "Success  Tx:" + hash);
                break;
            case RecordState.Failed:
                SetText(resultText, "FAILED ON CHAIN");
                break;
            case RecordState.NeverLanded:
                SetText(resultText, "NOT PAID");
                break;
            default:
                return;
        }

        blnc();
        SetPending(false);
        ActionFrameStats.End(Engine, PayoutAction);
    }

    /// <summary>Follows every record an earlier run left in the journal and says how each ended.</summary>
    internal void SettleJournal()
    {
        if (!Journal.IsReadable)
        {
            SetText(tx2, Journal.Problem!);
            return;
        }

        Service.FollowAll(EarlierSeen);
    }

    private void EarlierSeen(RecordCheck check)
    {
        if (!check.IsSettled)
        {
            return;
        }

        var r = check.Record;
        var text = (check.State, r.Kind) switch
        {
            (RecordState.Confirmed, JournalKind.Purchase) => $"An earlier {r.What} went through; they have been added.",
            (RecordState.Confirmed, JournalKind.Contract) => $"An earlier {r.What}: {check.Words}.",
            (RecordState.Confirmed, _) => $"An earlier {r.What} went through; they have been taken.",
            (RecordState.Failed, JournalKind.Payout or JournalKind.Sale) => $"An earlier {r.What} failed on chain; they are returned.",
            (RecordState.NeverLanded, JournalKind.Payout or JournalKind.Sale) => $"An earlier {r.What} never landed; they are returned.",
            _ => $"An earlier {r.What}: {check.Words}.",
        };
        SetText(tx2, text);
        blnc();
        accountsPanel?.CounterChanged();
    }

    /// <summary>The contract panel, told when a settlement changed the Z counter.</summary>
    internal AccountTest? accountsPanel;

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
        bool available = TryHouseKey(HouseKey, out _, out _) && Journal.IsReadable;
        SetText(payoutNotice, !Journal.IsReadable ? "payouts are off: the payment journal cannot be read" : available ? "" : NotAvailableText);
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
        confirmationFor = null;
        UpdatePayoutAvailability();
    }

    private void ShowResult(string headline, string detail = "")
    {
        SetText(resultText, headline);
        SetText(receiptText, detail);
        SetShown(prevWindow2, false);
        SetShown(resultWindow, true);
    }

    private static int Digits(int v) => v == 0 ? 1 : (int)Math.Floor(Math.Log10(v)) + 1;
}

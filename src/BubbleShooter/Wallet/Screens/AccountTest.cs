using System.Globalization;
using System.Numerics;
using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet.Screens;

/// <summary>
/// The contract panel: Z units bought from a typed account and sold back from the house
/// account, a counter of them in the settings, and the four contract actions on the typed key.
/// </summary>
public sealed class AccountTest : Component
{
    /// <summary>The exact price of one Z: 2000 Z for one ether.</summary>
    public static readonly BigInteger WeiPerZ = 5 * BigInteger.Pow(10, 14);

    public WalletManager? wallet;
    public ContractService? contract;

    /// <summary>The wallet screen whose journal records and settles the house's payments; without it nothing is sold.</summary>
    public AccountTestOriginal? payouts;

    public InputField? pKey;
    public InputField? pSellKey;
    public InputField? val1;
    public UiText? rewardText;
    public UiText? rewardText1;
    public UiText? tx;
    public Button[] sendingButtons = [];

    /// <summary>The confirmation panel: what would be sent, over CONFIRM and CANCEL.</summary>
    public UiPanel? confirm;
    public UiText? confirmText;
    public Button? confirmButton;

    /// <summary>The result panels, each a title, its lines and OK: after a sale, after a purchase or contract action, after a failure.</summary>
    public UiPanel? Reward;
    public UiPanel? Reward1;
    public UiPanel? Failed;
    public UiText? rewardTitle;
    public UiText? rewardLines;
    public UiText? reward1Title;
    public UiText? reward1Lines;
    public UiText? failedTitle;
    public UiText? failedLines;

    /// <summary>The settings entry of the Z counter (a sale left unsettled by a crash is settled against it).</summary>
    public const string CounterKey = "totalFunds";

    public string key = CounterKey;
    public int defaultvalue;
    public int val = 100;
    public int RewardedState;
    public bool flag;
    public int gas = 300_000;
    public float gasPrice = 2f;
    public float transferAmount;
    public string toAddress = "";

    /// <summary>Where the house key comes from; none means sales are not offered.</summary>
    public Func<string?> HouseKey { get; set; } = () => DevChainSession.Current?.HouseKey ?? HouseAccount.ReadPrivateKey();

    // The actions whose frames --stats reports.
    public const string PurchaseAction = "Z purchase";
    public const string SaleAction = "Z sale";
    public const string DeployAction = "deploy";
    public const string DepositAction = "deposit";
    public const string WithdrawAction = "withdraw";
    public const string ReadAction = "read";

    private Routine? busy;
    private string? busyAction;
    private bool counterShown;
    private bool sending;

    private WalletManager Service => wallet ?? throw new InvalidOperationException("The contract panel has no wallet service.");

    /// <summary>True from a sending control's press until its outcome.</summary>
    public bool Busy => sending || busy is { IsFinished: false };

    public int Counter => Engine.Store.GetInt(key, defaultvalue);

    private Func<bool>? escape;

    // A sale settled while the tab was hidden shows its counter when the tab opens.
    protected override void OnEnable()
    {
        if (counterShown)
        {
            ShowCounter();
        }

        Engine.Ui.AddEscapeHandler(escape ??= Escape);
    }

    protected override void OnDisable()
    {
        if (escape != null)
        {
            Engine.Ui.RemoveEscapeHandler(escape);
        }
    }

    /// <summary>Esc closes an open result panel, or cancels an open confirmation; otherwise the wallet screen decides.</summary>
    public bool Escape()
    {
        if (ResultShown != null)
        {
            closeResult();
            return true;
        }

        if (pending != Pending.None)
        {
            cancelPending();
            return true;
        }

        return false;
    }

    /// <summary>The name of the result panel on screen ("Reward", "Reward1", "Failed"), if any.</summary>
    public string? ResultShown =>
        Reward is { IsOpen: true } ? nameof(Reward) : Reward1 is { IsOpen: true } ? nameof(Reward1) : Failed is { IsOpen: true } ? nameof(Failed) : null;

    /// <summary>OK on a result panel.</summary>
    public void closeResult()
    {
        AccountTestOriginal.SetShown(Reward, false);
        AccountTestOriginal.SetShown(Reward1, false);
        AccountTestOriginal.SetShown(Failed, false);
    }

    // One result panel at a time, the newest outcome's.
    private void ShowResult(UiPanel? panel, UiText? title, string heading, UiText? body, string lines)
    {
        closeResult();
        SetText(title, heading);
        SetText(body, lines);
        AccountTestOriginal.SetShown(panel, true);
    }

    private static string HashLines(RecordCheck check) => check.Words + "\nTx:\n" + check.Record.Hash;

    protected override void Start()
    {
        if (!Engine.Store.HasKey(key))
        {
            Engine.Store.SetInt(key, defaultvalue);
            Engine.Store.Save();
        }

        ShowCounter();
    }

    protected override void Update()
    {
        if (val1 != null && int.TryParse(val1.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            val = v;
        }

        FollowConfirmation();

        if (busyAction != null && !Busy)
        {
            ActionFrameStats.End(Engine, busyAction);
            busyAction = null;
        }

        bool enabled = !Busy;
        foreach (var b in sendingButtons)
        {
            b.Interactable = enabled;
        }
    }

    /// <summary>The price of a number of Z, in wei, exactly.</summary>
    public static BigInteger PriceOf(int z) => new BigInteger(z) * WeiPerZ;

    public void setflag() => flag = true;

    // ---- confirmation ---------------------------------------------------------------------------

    /// <summary>BUY Z: the confirmation of a purchase of the Z in the field.</summary>
    public void askBuy() => Ask(Pending.Purchase);

    /// <summary>SELL Z: the confirmation of a sale of the Z in the field.</summary>
    public void askSell() => Ask(Pending.Sale);

    public void askDeploy() => Ask(Pending.Deploy);

    public void askDeposit() => Ask(Pending.Deposit);

    public void askWithdraw() => Ask(Pending.Withdraw);

    /// <summary>CONFIRM: the confirmed action, on the fields as they are at this click.</summary>
    public void confirmPending()
    {
        var what = pending;
        cancelPending();
        switch (what)
        {
            case Pending.Purchase:
                confirmClick();
                break;
            case Pending.Sale:
                sellClick();
                break;
            case Pending.Deploy:
                DeployContact();
                break;
            case Pending.Deposit:
                TransferEtherToContract();
                break;
            case Pending.Withdraw:
                WriteToContract();
                break;
        }
    }

    /// <summary>CANCEL: nothing is sent.</summary>
    public void cancelPending()
    {
        pending = Pending.None;
        confirmationFor = null;
        AccountTestOriginal.SetShown(confirm, false);
    }

    /// <summary>The action the confirmation panel shows, if any.</summary>
    public string? Confirming => pending == Pending.None ? null : pending.ToString();

    private enum Pending { None, Purchase, Sale, Deploy, Deposit, Withdraw }

    private Pending pending;
    private string? confirmationFor;

    private void Ask(Pending what)
    {
        if (Busy)
        {
            return;
        }

        if (Describe(what, out var lines) is { } refusal)
        {
            SetText(tx, refusal);
            return;
        }

        pending = what;
        confirmationFor = null;
        SetText(confirmText, lines);
        AccountTestOriginal.SetShown(confirm, true);
    }

    // The confirmation lines follow the fields as they are now.
    private void FollowConfirmation()
    {
        if (pending == Pending.None)
        {
            return;
        }

        var key = $"{pending}|{val1?.Text}|{pSellKey?.Text}|{pKey?.Text.Length}|{Counter}";
        if (key == confirmationFor)
        {
            return;
        }

        confirmationFor = key;
        var refusal = Describe(pending, out var lines);
        SetText(confirmText, refusal ?? lines);
        if (confirmButton != null)
        {
            confirmButton.Interactable = refusal == null && !Busy;
        }
    }

    private string? typedKeySeen;
    private string? typedAddressSeen;

    // The typed key's address, worked out once per key: the confirmation lines ask on every change of the fields, and each answer is a curve multiplication.
    private string? TypedAddress()
    {
        var typed = pKey?.Text.Trim() ?? "";
        if (!string.Equals(typed, typedKeySeen, StringComparison.Ordinal))
        {
            typedKeySeen = typed;
            typedAddressSeen = typed.Length == 0 ? null : WalletManager.AddressOfKey(typed);
        }

        return typedAddressSeen;
    }

    // The lines of what the action would send now, or why it cannot.
    private string? Describe(Pending what, out string lines)
    {
        lines = "";
        var gasPriceWei = Units.GweiToWei(gasPrice);
        int z;
        switch (what)
        {
            case Pending.Purchase:
            {
                if (Refusals.Amount(val1?.Text ?? "", "Z", 0, false, out z) is { } bad)
                {
                    return bad;
                }

                if (!WalletKeys.IsValidAddress(toAddress))
                {
                    return "purchases are not available here";
                }

                if (TypedAddress() == null)
                {
                    return "Type the private key of the account that pays.";
                }

                lines = Refusals.Confirmation(z.ToString(CultureInfo.InvariantCulture) + " Z", toAddress, PriceOf(z), gas, gasPriceWei);
                return null;
            }

            case Pending.Sale:
            {
                if (payouts == null || !payouts.TryHouseKey(HouseKey, out _, out var house))
                {
                    return AccountTestOriginal.NotAvailableText;
                }

                var recipient = pSellKey?.Text.Trim() ?? "";
                if ((Refusals.Amount(val1?.Text ?? "", "Z", Counter, true, out z) ?? Refusals.Recipient(recipient, house)) is { } bad)
                {
                    return bad;
                }

                lines = "The house pays you for " + z.ToString(CultureInfo.InvariantCulture) + " Z.\n"
                    + Refusals.Confirmation(z.ToString(CultureInfo.InvariantCulture) + " Z", recipient, PriceOf(z), gas, gasPriceWei);
                return null;
            }

            default:
            {
                if (TypedAddress() == null)
                {
                    return "Type the private key of the account that pays.";
                }

                BigInteger value;
                try
                {
                    value = Units.EtherToWei(transferAmount);
                }
                catch (Exception e) when (e is OverflowException or ArgumentException)
                {
                    return "The amount set for contract actions is not usable.";
                }

                var target = what == Pending.Deploy ? "a new contract" : contract?.contractAddress is { Length: > 0 } a ? Refusals.Checksummed(a) : null;
                if (target == null)
                {
                    return "No contract is set up to send to.";
                }

                var fee = new BigInteger(gas) * gasPriceWei;
                lines = $"{what.ToString().ToUpperInvariant()}: send {Refusals.Ether(value)} to {target}"
                    + (what == Pending.Withdraw ? " and take 0.01 ETH out" : "")
                    + $"\nfee at most {gas.ToString(CultureInfo.InvariantCulture)} gas × {Refusals.Gwei(gasPriceWei)} gwei = {Refusals.Ether(fee)}; total {Refusals.Ether(value + fee)}";
                return null;
            }
        }
    }

    // ---- purchase and sale ------------------------------------------------------------------------

    /// <summary>Buys the Z in the field now: the typed account pays their price to the fixed address; the counter grows from the receipt.</summary>
    public void confirmClick()
    {
        if (Busy)
        {
            return;
        }

        if (Refusals.Amount(val1?.Text ?? "", "Z", 0, false, out var z) is { } refusal)
        {
            SetText(tx, refusal);
            return;
        }

        if (!WalletKeys.IsValidAddress(toAddress))
        {
            SetText(tx, "purchases are not available here");
            return;
        }

        if (!BeginWithTypedKey(PurchaseAction))
        {
            return;
        }

        val = z;
        GetBalance();
        Engine.Log.Info("Price: " + PriceOf(z).ToString(CultureInfo.InvariantCulture) + " wei for " + z.ToString(CultureInfo.InvariantCulture) + " Z");
        BigInteger gasPriceWei;
        try
        {
            gasPriceWei = Units.GweiToWei(gasPrice);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException)
        {
            Fail(e.Message);
            ActionFrameStats.End(Engine, PurchaseAction);
            return;
        }

        var shop = toAddress;
        BigInteger gasLimit = gas;
        sending = true;
        StartRoutine(Service.SendJournaled(null, from => new TransactionRequest(null, shop, from, gasLimit, gasPriceWei, PriceOf(z)), JournalKind.Purchase, 0, z,
            outcome => Answered(outcome, PurchaseAction, check => PurchaseSeen(check, z))));
    }

    /// <summary>Sells the Z in the field now: the house pays their price to the typed recipient; never more than the counter holds.</summary>
    public void sellClick()
    {
        if (Busy)
        {
            return;
        }

        string houseKey = "", house = "";
        if (payouts == null || !payouts.TryHouseKey(HouseKey, out houseKey, out house))
        {
            SetText(tx, AccountTestOriginal.NotAvailableText);
            return;
        }

        var recipient = pSellKey?.Text.Trim() ?? "";
        if ((Refusals.Amount(val1?.Text ?? "", "Z", Counter, true, out var z) ?? Refusals.Recipient(recipient, house)) is { } refusal)
        {
            SetText(tx, refusal);
            return;
        }

        ActionFrameStats.Begin(Engine, SaleAction);
        val = z;
        SetText(tx, $"Sale of {z.ToString(CultureInfo.InvariantCulture)} Z to {Refusals.Checksummed(recipient)}");
        Engine.Log.Info("Price: " + PriceOf(z).ToString(CultureInfo.InvariantCulture) + " wei for " + z.ToString(CultureInfo.InvariantCulture) + " Z");
        var gasPriceWei = Units.GweiToWei(gasPrice);
        BigInteger gasLimit = gas;
        sending = true;
        StartRoutine(Service.SendJournaled(houseKey, from => new TransactionRequest(null, recipient, from, gasLimit, gasPriceWei, PriceOf(z)), JournalKind.Sale, 0, z,
            outcome => Answered(outcome, SaleAction, check => SaleSeen(check, z))));
    }

    // A send's outcome: not sent ends the action with its reason; anything that may land is followed until the chain decides.
    private void Answered(SendOutcome outcome, string action, Action<RecordCheck> seen)
    {
        ShowCounter();
        if (outcome.Status == SendStatus.NotSent || outcome.TransactionHash is not { } hash || Service.Session.Journal.Find(hash) == null)
        {
            Fail(outcome.Error);
            ActionFrameStats.End(Engine, action);
            return;
        }

        lastWords = null;
        State(outcome.Status == SendStatus.Accepted ? "sent, waiting for a block" : "no answer from the node; it may still go through, and is looked up");
        Service.Follow(hash, check =>
        {
            if (check.IsSettled)
            {
                sending = false;
                ShowCounter();
                ActionFrameStats.End(Engine, action);
            }

            seen(check);
        });
    }

    private void PurchaseSeen(RecordCheck check, int z)
    {
        State(check.Words);
        if (check.State == RecordState.Confirmed)
        {
            AppendText(tx, "\n SuccessTx:" + check.Record.Hash);
            RewardedState = 1;
            ShowCounter();
            if (flag)
            {
                SetText(rewardText, "You have successfully sold your Z");
            }

            flag = false;
            var added = z.ToString(CultureInfo.InvariantCulture) + " Z have been added";
            SetText(rewardText1, added);
            ShowResult(Reward1, reward1Title, "Z BOUGHT", reward1Lines, added + " (Z: " + Counter.ToString(CultureInfo.InvariantCulture) + ")\n" + HashLines(check));
        }
        else if (check.IsSettled)
        {
            Fail(null, check);
        }
    }

    private void SaleSeen(RecordCheck check, int z)
    {
        State(check.Words);
        if (check.State == RecordState.Confirmed)
        {
            AppendText(tx, "\n SuccessTx:" + check.Record.Hash);
            RewardedState = 1;
            var withdrawn = z.ToString(CultureInfo.InvariantCulture) + " Z have been withdrawn";
            SetText(rewardText, withdrawn);
            ShowResult(Reward, rewardTitle, "Z SOLD", rewardLines, withdrawn + " (Z: " + Counter.ToString(CultureInfo.InvariantCulture) + ")\n" + HashLines(check));
        }
        else if (check.IsSettled)
        {
            Fail(null, check);
        }
    }

    private string? lastWords;

    // One line per change of a record's state, not one per look.
    private void State(string words)
    {
        if (words != lastWords)
        {
            lastWords = words;
            AppendText(tx, "\n " + words);
        }
    }

    /// <summary>Shows the counter again after a settlement elsewhere changed it.</summary>
    internal void CounterChanged() => ShowCounter();

    public bool ImportAccountFromPrivateKey()
    {
        try
        {
            Service.ImportAccountFromPrivateKey(pKey?.Text.Trim() ?? "");
        }
        catch (WalletException e)
        {
            SetText(tx, e.Message);
            return false;
        }

        Engine.Log.Info("Address:" + Service.publicAddress);
        UIFunction();
        return true;
    }

    public void CreateDefaultAccount()
    {
        if (Service.publicAddress.Length == 0)
        {
            ImportAccountFromPrivateKey();
        }
    }

    // A space after the colon: the address wraps whole onto its own line, never one character of it.
    public void UIFunction() => SetText(tx, "Address: " + WalletKeys.Checksummed(Service.publicAddress));

    public void GetBalance()
    {
        CreateDefaultAccount();
        if (Service.publicAddress.Length == 0)
        {
            return;
        }

        StartRoutine(Service.ReadBalance(b =>
        {
            if (b.Succeeded)
            {
                AppendText(tx, "\n Balance: " + b.Shown);
            }
        }));
    }

    // The contract actions run on the typed key and credit no Z; each is followed to its receipt.
    public void DeployContact() => Act(DeployAction, c => c.DeployContact(this, Settings, null, TypedAccount, Reports(DeployAction)));

    public void TransferEtherToContract() => Act(DepositAction, c => c.TransferEtherToContract(this, Settings, null, TypedAccount, Reports(DepositAction)));

    public void WriteToContract() => Act(WithdrawAction, c => c.WriteToContract(this, Settings, null, TypedAccount, Reports(WithdrawAction)));

    public void ReadDateFromContract() => Act(ReadAction, c => c.ReadDateFromContract(this, TypedAccount, ether => AppendText(tx, "\n Contract balance: " + Units.Format(ether) + " ETH")));

    /// <summary>The address of the contract the last deployment made; empty until one is confirmed.</summary>
    public string DeployedAddress { get; private set; } = "";

    /// <summary>Puts the deployed contract's address on the clipboard.</summary>
    public void copyDeployed()
    {
        if (DeployedAddress.Length > 0)
        {
            WalletEntry.copyToClipBoard(Engine, DeployedAddress);
        }
    }

    private ContractReports Reports(string action)
    {
        sending = true;
        lastWords = null;
        return new ContractReports(
            outcome =>
            {
                if (outcome.Status == SendStatus.NotSent || outcome.TransactionHash is not { } hash || Service.Session.Journal.Find(hash) == null)
                {
                    Fail(outcome.Error);
                    return;
                }

                State(outcome.Status == SendStatus.Accepted ? "sent, waiting for a block" : "no answer from the node; it may still go through, and is looked up");
            },
            check =>
            {
                if (check.State == RecordState.Confirmed)
                {
                    lastWords = check.Words;
                    AppendText(tx, "\n SuccessTx:" + check.Record.Hash);
                    if (check.ContractAddress is { } address)
                    {
                        DeployedAddress = Refusals.Checksummed(address);
                        AppendText(tx, "\n Contract at " + DeployedAddress);
                    }
                }
                else
                {
                    State(check.State == RecordState.Failed
                        ? "reverted" + (check.Reason != null ? ": " + (contract?.DescribeRevert(check.Reason) ?? check.Reason) : "")
                        : check.Words);
                }

                if (check.IsSettled)
                {
                    sending = false;
                    RewardedState = check.State == RecordState.Confirmed ? 1 : 2;
                    if (check.State == RecordState.Confirmed)
                    {
                        ShowResult(Reward1, reward1Title, action.ToUpperInvariant() + " DONE", reward1Lines, HashLines(check));
                    }
                    else
                    {
                        var reason = check.State == RecordState.Failed
                            ? "reverted" + (check.Reason != null ? ": " + (contract?.DescribeRevert(check.Reason) ?? check.Reason) : "") + "; only the fee was spent"
                            : check.Words;
                        ShowResult(Failed, failedTitle, check.State == RecordState.Failed ? "REVERTED" : "NOT DONE", failedLines, reason + "\nTx:\n" + check.Record.Hash);
                    }
                }
            });
    }

    private ContractActionSettings Settings => new(gas, gasPrice, transferAmount);

    private void TypedAccount() => ImportAccountFromPrivateKey();

    // The outcome is on screen in the frame its routine finishes; Update notices that in the next one.
    private void Act(string name, Func<ContractService, Routine?> action)
    {
        if (Busy || contract == null)
        {
            return;
        }

        if (!BeginWithTypedKey(name))
        {
            return;
        }

        busy = action(contract);
        if (busy == null)
        {
            sending = false;
            AppendText(tx, "\n " + AccountTestOriginal.TransferFailedMessage);
            ShowResult(Failed, failedTitle, "FAILED", failedLines, "Nothing was sent: " + name + " could not be started.");
            ActionFrameStats.End(Engine, name);
            return;
        }

        busyAction = name;
    }

    // The start of an action signed with the typed key: timed from here, "processing" shown, the key made current; false (timing ended) when the key is not usable.
    private bool BeginWithTypedKey(string action)
    {
        ActionFrameStats.Begin(Engine, action);
        SetText(tx, "Processing please wait...");
        if (ImportAccountFromPrivateKey())
        {
            return true;
        }

        ActionFrameStats.End(Engine, action);
        return false;
    }

    // A purchase, sale or action that did not go through: the status line, the log and the Failed panel say why.
    private void Fail(string? why, RecordCheck? check = null)
    {
        sending = false;
        RewardedState = 2;
        var shown = why != null ? NodeText.Clean(why, 160) : null;
        AppendText(tx, "\n transaction failed" + (shown != null ? ": " + shown : ""));
        Engine.Log.Error(AccountTestOriginal.TransferFailedMessage + (why != null ? ": " + why : ""));
        ShowResult(Failed, failedTitle, check?.State == RecordState.Failed ? "REVERTED" : "FAILED", failedLines,
            check != null ? HashLines(check) : "Nothing was sent. " + (shown ?? "The transaction could not be made."));
    }

    private void ShowCounter()
    {
        counterShown = true;
        // Stored under its settings key; the player knows the counter as Z.
        SetText(rewardText, "Z: " + Counter.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>At log-out: the typed key, the sale's recipient and every result of the account that was logged in.</summary>
    internal void ForgetAccountTexts()
    {
        foreach (var field in new[] { pKey, pSellKey })
        {
            if (field != null)
            {
                field.Text = "";
            }
        }

        SetText(rewardText1, "");
        SetText(tx, "");
        ShowCounter();
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void AppendText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text += text;
        }
    }
}

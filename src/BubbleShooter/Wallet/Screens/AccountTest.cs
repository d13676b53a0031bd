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

    // A sale settled while the tab was hidden shows its counter when the tab opens.
    protected override void OnEnable()
    {
        if (counterShown)
        {
            ShowCounter();
        }
    }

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

        if (busyAction != null && busy is not { IsFinished: false })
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

    /// <summary>Buys val Z: the typed account pays their price to the fixed address.</summary>
    public void confirmClick()
    {
        if (Busy)
        {
            return;
        }

        if (!BeginWithTypedKey(PurchaseAction))
        {
            return;
        }

        if (val <= 0 || !WalletKeys.IsValidAddress(toAddress))
        {
            SetText(tx, val <= 0 ? "Type a number of Z above 0." : "purchases are not available here");
            ActionFrameStats.End(Engine, PurchaseAction);
            return;
        }

        GetBalance();
        int z = val;
        Engine.Log.Info("Price: " + PriceOf(z).ToString(CultureInfo.InvariantCulture) + " wei for " + z.ToString(CultureInfo.InvariantCulture) + " Z");
        TransactionRequest request;
        try
        {
            request = Service.GetTransferEtherInput(null, toAddress, gas, Units.GweiToWei(gasPrice), PriceOf(z));
        }
        catch (Exception e) when (e is WalletException or OverflowException or ArgumentException)
        {
            Failed(e.Message);
            ActionFrameStats.End(Engine, PurchaseAction);
            return;
        }

        sending = true;
        StartRoutine(Service.SignTransaction(request, outcome =>
        {
            sending = false;
            if (outcome.Status != SendStatus.Accepted)
            {
                Failed(outcome.Error);
                ActionFrameStats.End(Engine, PurchaseAction);
                return;
            }

            AppendText(tx, "\n SuccessTx:" + outcome.Result);
            GiveReward(z);
            RewardedState = 1;
            SetText(rewardText1, z.ToString(CultureInfo.InvariantCulture) + " Z have been added");
            ActionFrameStats.End(Engine, PurchaseAction);
        }));
    }

    /// <summary>Sells val Z back: the house pays their price to the typed recipient; never more than the counter holds.</summary>
    public void sellClick()
    {
        if (Busy)
        {
            return;
        }

        ActionFrameStats.Begin(Engine, SaleAction);
        SetText(tx, "Processing please wait...");
        string houseKey = "", house = "";
        if (payouts == null || !payouts.TryHouseKey(HouseKey, out houseKey, out house))
        {
            SetText(tx, AccountTestOriginal.NotAvailableText);
            ActionFrameStats.End(Engine, SaleAction);
            return;
        }

        // Sales share the payouts' journal and house nonces: one unsettled payment at a time.
        var journal = payouts.Journal;
        if (journal.Records.Count > 0 || !journal.IsReadable)
        {
            SetText(tx, journal.IsReadable ? "An earlier payment from the house is still being checked; try again in a moment." : "The payout journal cannot be read; sales are off.");
            payouts.SettleJournal();
            ActionFrameStats.End(Engine, SaleAction);
            return;
        }

        int z = val;
        var recipient = pSellKey?.Text.Trim() ?? "";
        if (z <= 0 || z > Counter || !WalletKeys.IsValidAddress(recipient) || WalletKeys.SameAddress(recipient, house))
        {
            SetText(tx, z > Counter ? "INVALID: you hold " + Counter.ToString(CultureInfo.InvariantCulture) + " Z" : "INVALID");
            ActionFrameStats.End(Engine, SaleAction);
            return;
        }

        Engine.Log.Info("Price: " + PriceOf(z).ToString(CultureInfo.InvariantCulture) + " wei for " + z.ToString(CultureInfo.InvariantCulture) + " Z");
        IEnumerator<Wait> send;
        try
        {
            // Signed, recorded, then sent: a sale cut off anywhere after is settled by its hash, never sent again.
            send = Service.TransferFrom(houseKey, recipient, gas, Units.GweiToWei(gasPrice), PriceOf(z),
                (hash, nonce) => journal.Add(PayoutRecord.Sale(hash, z, recipient, house, nonce.ToString(CultureInfo.InvariantCulture))),
                outcome => SaleAnswered(outcome, z));
        }
        catch (Exception e) when (e is WalletException or OverflowException or ArgumentException)
        {
            Failed(e.Message);
            ActionFrameStats.End(Engine, SaleAction);
            return;
        }

        sending = true;
        StartRoutine(send);
    }

    private void SaleAnswered(SendOutcome outcome, int z)
    {
        switch (outcome.Status)
        {
            case SendStatus.Accepted:
                payouts!.Take(outcome.TransactionHash!, key, z);
                ShowCounter();
                SaleTaken(outcome.TransactionHash!, z);
                break;
            case SendStatus.NotSent:
                Failed(outcome.Error);
                ActionFrameStats.End(Engine, SaleAction);
                break;
            default:
                // It may still land: the node is asked by its hash, and the panel stays busy until it tells.
                Failed(outcome.Error);
                var record = payouts!.Journal.Records.FirstOrDefault(r => r.Hash == outcome.TransactionHash);
                if (record == null)
                {
                    ActionFrameStats.End(Engine, SaleAction);
                    break;
                }

                sending = true;
                AppendText(tx, "\n Checking whether the sale went through...");
                payouts.SettleRecord(record, landed =>
                {
                    sending = false;
                    if (landed == true)
                    {
                        ShowCounter();
                        SaleTaken(record.Hash, z);
                    }
                    else
                    {
                        AppendText(tx, landed == false ? "\n Nothing was paid; your Z are kept." : "\n The sale could not be checked yet; it is checked again when the wallet opens.");
                        ActionFrameStats.End(Engine, SaleAction);
                    }
                });
                break;
        }
    }

    // The texts of a sale that went out, once the journal's settlement has lowered the counter.
    private void SaleTaken(string hash, int z)
    {
        sending = false;
        AppendText(tx, "\n SuccessTx:" + hash);
        RewardedState = 1;
        SetText(rewardText, z.ToString(CultureInfo.InvariantCulture) + " " + key + " have been withdrawn");
        ActionFrameStats.End(Engine, SaleAction);
    }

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

        StartRoutine(Service.GetAccountBalance(amount =>
        {
            var text = Units.Format(amount);
            Engine.Log.Info("Balance:" + text);
            AppendText(tx, "\n Balance: " + text + " ETH");
        }));
    }

    // The contract actions run on the typed key and credit no Z.
    public void DeployContact() => Act(DeployAction, c => c.DeployContact(this, Settings, OpenEtherscan, TypedAccount));

    public void TransferEtherToContract() => Act(DepositAction, c => c.TransferEtherToContract(this, Settings, OpenEtherscan, TypedAccount));

    public void WriteToContract() => Act(WithdrawAction, c => c.WriteToContract(this, Settings, OpenEtherscan, TypedAccount));

    public void ReadDateFromContract() => Act(ReadAction, c => c.ReadDateFromContract(this, TypedAccount, ether => AppendText(tx, "\n Contract balance: " + Units.Format(ether) + " ETH")));

    /// <summary>The success report of every sent transaction, whatever the node.</summary>
    public void OpenEtherscan(string hash) => AppendText(tx, "\n SuccessTx:" + hash);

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
            AppendText(tx, "\n " + AccountTestOriginal.TransferFailedMessage);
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

    private void GiveReward(int z)
    {
        Engine.Store.SetInt(key, Counter + z);
        Engine.Store.Save();
        ShowCounter();
        if (flag)
        {
            SetText(rewardText, "You have successfully sold your Z");
        }
        else
        {
            SetText(rewardText1, "You have successfully bought Z");
        }

        flag = false;
    }

    private void Failed(string? why)
    {
        sending = false;
        RewardedState = 2;
        AppendText(tx, "\n transaction failed");
        Engine.Log.Error(AccountTestOriginal.TransferFailedMessage + (why != null ? ": " + why : ""));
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

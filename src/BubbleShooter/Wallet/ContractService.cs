using System.Numerics;
using System.Text.Json;
using BubbleShooter.Platform;

namespace BubbleShooter.Wallet;

/// <summary>The three transaction settings a wallet screen gives the contract actions.</summary>
/// <param name="Gas">Gas limit, in units.</param>
/// <param name="GasPrice">Gas price, in gwei.</param>
/// <param name="TransferAmount">Ether sent along with the action.</param>
public readonly record struct ContractActionSettings(int Gas, float GasPrice, float TransferAmount)
{
    public static ContractActionSettings From(WalletSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new(settings.Gas, settings.GasPrice, settings.TransferAmount);
    }
}

/// <summary>What a screen hears of a contract action: the send's outcome, then every look at it until the chain decides.</summary>
public sealed record ContractReports(Action<SendOutcome>? Sent, Action<RecordCheck>? Seen);

/// <summary>
/// One smart contract's description (ABI, bytecode, deployed address) turned into requests for
/// the wallet service: deployments, function transactions, read-only calls and the decoding
/// of what a call returns. It sends nothing itself; the four contract actions at the bottom
/// hand their requests to <see cref="WalletManager"/> on the calling screen.
/// </summary>
public sealed class ContractService : Component
{
    public const string TransferFailedMessage = "Transfer failed";

    /// <summary>The service of the wallet scene; the last one created.</summary>
    public static ContractService? Instance => Singleton.Of<ContractService>();

    /// <summary>The contract's ABI as JSON text; stored without white space once initialised.</summary>
    public string ABI = "";

    /// <summary>The contract's creation bytecode as hex text.</summary>
    public string Bytecode = "";

    /// <summary>The deployed contract that function requests go to. A deployment does not change it.</summary>
    public string contractAddress = "";

    /// <summary>The text given to the constructor and repeated by every withdrawal.</summary>
    public string contractArgument = "";

    /// <summary>The ABI read for the contract at <see cref="contractAddress"/>; null until all three fields are given.</summary>
    internal ContractAbi? contract;
    private (string Abi, string Bytecode, string Argument, Task<(int Inputs, string Data)> Encoding)? preparedDeployment;

    private static string SenderAddress => WalletManager.Instance?.publicAddress ?? "";

    protected override void Awake()
    {
        Singleton.Take(this);
        if (ABI.Length == 0 && Bytecode.Length == 0 && contractAddress.Length == 0)
        {
            LoadConfigured();
        }
    }

    protected override void Start()
    {
        InitializeContract();
        PrepareDeployment();
        WalletWarmUp.Contract(ABI, Bytecode);
    }

    // The deployment with the configured argument is encoded ahead on a worker: reading the ABI
    // and encoding the bytecode take longer than a frame the first time.
    private void PrepareDeployment()
    {
        var (abi, bytecode, argument) = (ABI, Bytecode, contractArgument);
        if (abi.Length == 0 || bytecode.Length == 0)
        {
            return;
        }

        preparedDeployment = (abi, bytecode, argument, Task.Run(() =>
        {
            var read = ContractAbi.Parse(abi);
            return (read.ConstructorInputs, read.EncodeDeployment(bytecode, [argument]));
        }));
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    /// <summary>Strips white space from <see cref="ABI"/> and makes the contract handle once all three fields are given.</summary>
    public void InitializeContract()
    {
        ABI = ABI.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal)
            .Replace("\t", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        if (contract != null || ABI.Length == 0 || Bytecode.Length == 0 || contractAddress.Length == 0)
        {
            return;
        }

        try
        {
            contract = ContractAbi.Parse(ABI);
        }
        catch (FormatException e)
        {
            Engine.Log.Error($"The contract's ABI cannot be read: {e.Message}");
        }
    }

    /// <summary>A deployment of <see cref="Bytecode"/> with the constructor arguments encoded after it.</summary>
    public TransactionRequest GetDepolyInpute(BigInteger gas, BigInteger gasPrice, BigInteger value, IReadOnlyList<object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (Bytecode.Length == 0 || ABI.Length == 0)
        {
            throw new WalletException("A deployment needs the contract's ABI and bytecode.");
        }

        string data;
        try
        {
            if (preparedDeployment is { Encoding.IsCompletedSuccessfully: true } p && p.Abi == ABI && p.Bytecode == Bytecode
                && values is [string argument] && argument == p.Argument && p.Encoding.Result.Inputs == 1)
            {
                data = p.Encoding.Result.Data;
            }
            else
            {
                var read = ContractAbi.Parse(ABI);
                if (values.Count != read.ConstructorInputs)
                {
                    throw new WalletException($"The constructor takes {read.ConstructorInputs} arguments, {values.Count} were given.");
                }

                data = read.EncodeDeployment(Bytecode, [.. values]);
            }
        }
        catch (FormatException e)
        {
            throw new WalletException($"The contract's ABI cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not WalletException)
        {
            throw new WalletException($"The constructor arguments do not fit the contract's ABI ({e.GetType().Name}).", e);
        }

        return new TransactionRequest(data, null, SenderAddress, gas, gasPrice, value);
    }

    /// <summary>A transaction calling the named function with the given arguments.</summary>
    public TransactionRequest GetTransactionInput(string functionName, BigInteger gas, BigInteger gasPrice, BigInteger value, IReadOnlyList<object>? values)
    {
        InitializeContract();
        var data = Encode(Function(functionName), values);
        return new TransactionRequest(data, contractAddress, SenderAddress, gas, gasPrice, value);
    }

    /// <summary>A read-only call of the named function without arguments.</summary>
    public CallRequest CreateCallInput(string functionName)
    {
        InitializeContract();
        return new CallRequest(contractAddress, Encode(Function(functionName), null));
    }

    /// <summary>
    /// A node's revert message in the contract's words: an error it names by its selector
    /// ("custom error 0x0c8cc036: ...") becomes that error's name from the ABI ("NotDeployer");
    /// any other message is kept as it is.
    /// </summary>
    public string DescribeRevert(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        int at = reason.IndexOf("custom error 0x", StringComparison.Ordinal);
        if (at < 0 || reason.Length < at + 23 || ABI.Length == 0)
        {
            return reason;
        }

        var selector = reason.Substring(at + 15, 8);
        try
        {
            var errors = (contract ?? ContractAbi.Parse(ABI)).Errors;
            var hit = errors.FirstOrDefault(e => e.Selector.Equals(selector, StringComparison.OrdinalIgnoreCase));
            return hit?.Name ?? reason;
        }
        catch (FormatException)
        {
            return reason;
        }
    }

    /// <summary>The named function's first output, decoded from a call's returned hex data.</summary>
    public T DecodeDate<T>(string functionName, string date)
    {
        var function = Function(functionName);
        try
        {
            var outputs = ContractAbi.DecodeOutput(function, date);
            if (outputs.Length == 0 || outputs[0] is not T value)
            {
                throw new FormatException($"the call returned {(outputs.Length == 0 ? "nothing" : "another kind of value")}");
            }

            return value;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new WalletException($"The data returned by \"{functionName}\" cannot be decoded as {typeof(T).Name} ({e.GetType().Name}).", e);
        }
    }

    // ---- the contract actions of the wallet screens ---------------------------------------------

    /// <summary>Deploys the contract with the screen's amount attached; the hash goes to the success report.</summary>
    public Routine? DeployContact(Component screen, ContractActionSettings settings, Action<string>? successReport = null, Action? createDefaultAccount = null, ContractReports? reports = null) =>
        SendAction(screen, createDefaultAccount, successReport, reports, () =>
            GetDepolyInpute(Units.GasToWei(settings.Gas), Units.GweiToWei(settings.GasPrice), Units.EtherToWei(settings.TransferAmount), [contractArgument]));

    /// <summary>Sends the screen's amount to the contract's "deposit".</summary>
    public Routine? TransferEtherToContract(Component screen, ContractActionSettings settings, Action<string>? successReport = null, Action? createDefaultAccount = null, ContractReports? reports = null) =>
        SendAction(screen, createDefaultAccount, successReport, reports, () =>
            GetTransactionInput("deposit", Units.GasToWei(settings.Gas), Units.GweiToWei(settings.GasPrice), Units.EtherToWei(settings.TransferAmount), null));

    /// <summary>Withdraws 0.01 ether with the deployment text, the screen's amount attached.</summary>
    public Routine? WriteToContract(Component screen, ContractActionSettings settings, Action<string>? successReport = null, Action? createDefaultAccount = null, ContractReports? reports = null) =>
        SendAction(screen, createDefaultAccount, successReport, reports, () =>
            GetTransactionInput("withdraw", Units.GasToWei(settings.Gas), Units.GweiToWei(settings.GasPrice), Units.EtherToWei(settings.TransferAmount), [contractArgument, Units.EtherToWei(0.01d)]));

    /// <summary>Reads the contract's balance and logs it in ether; <paramref name="balanceReport"/> gets it too.</summary>
    public Routine? ReadDateFromContract(Component screen, Action? createDefaultAccount = null, Action<decimal>? balanceReport = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var wallet = Prepare(createDefaultAccount);
        if (wallet == null || Build(() => CreateCallInput("getBalance")) is not { } request)
        {
            return null;
        }

        return screen.StartRoutine(wallet.CallTransaction(request, outcome =>
        {
            if (!outcome.Succeeded)
            {
                Engine.Log.Error(TransferFailedMessage);
                return;
            }

            decimal ether;
            try
            {
                ether = Units.WeiToEther(DecodeDate<BigInteger>("getBalance", outcome.Result!));
            }
            catch (Exception e) when (e is WalletException or OverflowException)
            {
                Engine.Log.Error(TransferFailedMessage);
                Engine.Log.Warning(e.Message);
                return;
            }

            Engine.Log.Info(Units.Format(ether));
            balanceReport?.Invoke(ether);
        }));
    }

    // Journaled and followed until its receipt: the success report comes only from a receipt with status 1.
    private Routine? SendAction(Component screen, Action? createDefaultAccount, Action<string>? successReport, ContractReports? reports, Func<TransactionRequest> build)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var wallet = Prepare(createDefaultAccount);
        if (wallet == null || Build(build) is not { } request)
        {
            return null;
        }

        return screen.StartRoutine(wallet.SendJournaled(null, _ => request, JournalKind.Contract, 0, 0, outcome =>
        {
            reports?.Sent?.Invoke(outcome);
            if (outcome.Status == SendStatus.NotSent || outcome.TransactionHash is not { } hash || wallet.Session.Journal.Find(hash) == null)
            {
                Engine.Log.Error(TransferFailedMessage);
                return;
            }

            wallet.Follow(hash, check =>
            {
                reports?.Seen?.Invoke(check);
                if (check.State == RecordState.Confirmed)
                {
                    Engine.Log.Info(hash);
                    successReport?.Invoke(hash);
                }
                else if (check.IsSettled)
                {
                    Engine.Log.Error($"{TransferFailedMessage}: {check.Words}");
                }
            });
        }));
    }

    private WalletManager? Prepare(Action? createDefaultAccount)
    {
        var wallet = WalletManager.Instance;
        if (wallet == null)
        {
            Engine.Log.Error("There is no wallet service in this scene.");
            return null;
        }

        if (wallet.publicAddress.Length == 0)
        {
            try
            {
                createDefaultAccount?.Invoke();
            }
            catch (WalletException e)
            {
                Engine.Log.Error(e.Message);
                return null;
            }
        }

        return wallet;
    }

    private T? Build<T>(Func<T> build) where T : class
    {
        try
        {
            return build();
        }
        catch (Exception e) when (e is WalletException or ArgumentOutOfRangeException)
        {
            Engine.Log.Error(e.Message);
            return null;
        }
    }

    private AbiFunction Function(string functionName)
    {
        if (contract == null)
        {
            throw new WalletException("The contract is not set up: its ABI, bytecode and address must all be given.");
        }

        return contract.Function(functionName);
    }

    private static string Encode(AbiFunction function, IReadOnlyList<object>? values)
    {
        // Counted here, so that the message names the function and both counts.
        int expected = function.Inputs.Length;
        if ((values?.Count ?? 0) != expected)
        {
            throw new WalletException($"The arguments do not fit \"{function.Name}\": it takes {expected}, {values?.Count ?? 0} were given.");
        }

        try
        {
            return ContractAbi.EncodeCall(function, values == null ? [] : [.. values]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new WalletException($"The arguments do not fit \"{function.Name}\" ({e.GetType().Name}).", e);
        }
    }

    // The scene's authored values: the contract artifact and address from the wallet settings.
    private void LoadConfigured()
    {
        var settings = WalletManager.LoadSettings(Engine);
        contractAddress = settings.ContractAddress;
        contractArgument = settings.ContractArgument;
        var text = Engine.Resources.ReadText(settings.ContractArtifact);
        if (text == null)
        {
            Engine.Log.Error($"The contract artifact '{settings.ContractArtifact}' is missing.");
            return;
        }

        try
        {
            using var artifact = JsonDocument.Parse(text);
            ABI = artifact.RootElement.GetProperty("abi").GetRawText();
            Bytecode = artifact.RootElement.GetProperty("bytecode").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Engine.Log.Error($"The contract artifact '{settings.ContractArtifact}' cannot be read ({e.GetType().Name}).");
        }
    }
}

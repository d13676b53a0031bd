/*
 * Runs a throwaway local blockchain for one run of the game and puts the deposit contract on it.
 * Start does the work in a fixed order: find the tool folder, run the install script, launch the
 * node, wait until its output has given the keys and the listening line, then deploy. The session
 * becomes Current only after the deployment has succeeded, so code that reads Current finds a
 * usable contract address. The session owns the node process, and Dispose ends both.
 */
using BubbleShooter.Platform;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BubbleShooter.Wallet;

/// <summary>
/// A local development chain for one run (--dev-chain): the pinned node from tools/devchain on a
/// free loopback port, the deposit contract deployed on it, its first development account as the
/// house and its second offered on the login panel. Every key here is one of the node's public
/// test keys, worthless anywhere else. The node stops when the session is disposed.
/// </summary>
public sealed partial class DevChainSession : IDisposable
{
    public const long ChainId = 4242;

    /// <summary>
    /// Generous because the first run has npm fetch the node; when it runs out, Run reports -1 and
    /// Start throws.
    /// </summary>
    private static readonly TimeSpan InstallLimit = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly RunningChild node;

    private DevChainSession(RunningChild node, string url, string houseKey, string testKey)
    {
        this.node = node;
        Url = url;
        HouseKey = houseKey;
        TestKey = testKey;
    }

    /// <summary>The session of this run, if --dev-chain started one.</summary>
    public static DevChainSession? Current { get; private set; }

    public string Url { get; }

    public string HouseKey { get; }

    /// <summary>The second development account's key, shown on the login panel as a public test key.</summary>
    public string TestKey { get; }

    /// <summary>
    /// Empty until Deploy fills it; a session returned by Start holds an address that passed
    /// WalletKeys.IsValidAddress.
    /// </summary>
    public string ContractAddress { get; private set; } = "";

    /// <summary>Starts the node and deploys the contract; throws <see cref="WalletException"/> with one line saying what failed.</summary>
    public static DevChainSession Start(string assetsDirectory, Action<string>? progress = null)
    {
        var devchain = FindDevchain() ?? throw new WalletException("--dev-chain needs tools/devchain of the game's source tree above " + AppContext.BaseDirectory);
        progress?.Invoke("Starting the local chain (its node is installed with npm on first use)...");
        var (code, _) = Run("bash", [Path.Combine(devchain, "install.sh")], devchain, InstallLimit);
        if (code != 0)
        {
            throw new WalletException("The local node could not be installed (tools/devchain/install.sh failed; it needs npm).");
        }

        // Chosen before the launch because the same number goes both into the node's arguments and
        // into Url.
        int port = FreePort();
        string[] arguments = ["--host", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--chain-id", ChainId.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var keys = new List<string>();
        using var listening = new ManualResetEventSlim();
        RunningChild process;
        try
        {
            // Start blocks in Wait while the node's lines arrive here, so the key list is locked
            // and the event carries the signal across. Keys are kept in printed order, which
            // decides their roles: the first becomes HouseKey, the second TestKey.
            process = ChildProcess.Start(Path.Combine(devchain, "node_modules", ".bin", "anvil"), arguments, line =>
            {
                lock (keys)
                {
                    if (KeyLine().Match(line) is { Success: true } m)
                    {
                        keys.Add(m.Groups[1].Value);
                    }
                }

                if (line.Contains("Listening on", StringComparison.Ordinal))
                {
                    listening.Set();
                }
            });
        }
        catch (ChildProcessException)
        {
            throw new WalletException("The local node could not be started.");
        }

        // The keys must have been printed before the listening line, since nothing waits for them
        // afterwards: a node that listens with only one key read ends here too, with the same
        // message. No session owns the process yet, so it is disposed directly.
        if (!listening.Wait(StartLimit) || keys.Count < 2)
        {
            process.Dispose();
            throw new WalletException("The local node did not start within 30 s.");
        }

        var session = new DevChainSession(process, "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), keys[0], keys[1]);
        try
        {
            session.Deploy(devchain, assetsDirectory);
        }
        catch
        {
            // Stops the node before the exception travels on, as the caller never receives a
            // session to dispose.
            session.Dispose();
            throw;
        }

        Current = session;
        return session;
    }

    public void Dispose()
    {
        // A session whose deployment failed was never Current, so disposing it leaves another
        // session's entry alone.
        if (Current == this)
        {
            Current = null;
        }

        node.Dispose();
    }

    // The deposit contract, deployed by the house with the settings' text, through the node's own command-line companion.
    private void Deploy(string devchain, string assetsDirectory)
    {
        string bytecode;
        string argument;
        try
        {
            using var artifact = JsonDocument.Parse(Platform.BoundedFile.ReadAllText(Path.Combine(assetsDirectory, "Wallet", "DepositBox.json"), 1024 * 1024));
            bytecode = artifact.RootElement.GetProperty("bytecode").GetString() ?? "";
            argument = WalletSettings.Parse(Platform.BoundedFile.ReadAllText(Path.Combine(assetsDirectory, WalletSettings.ResourcePath), 64 * 1024)).ContractArgument;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or WalletException or UnauthorizedAccessException)
        {
            throw new WalletException($"The deposit contract's build output cannot be read ({e.GetType().Name}).");
        }

        var (code, output) = Run(Path.Combine(devchain, "node_modules", ".bin", "cast"),
            ["send", "--rpc-url", Url, "--private-key", HouseKey, "--json", "--create", bytecode, "constructor(string)", argument], devchain, TimeSpan.FromSeconds(60));
        try
        {
            // A failed run is replaced by an empty object, whose missing "contractAddress" raises
            // KeyNotFoundException. Failure, malformed JSON and a null address thus all become an
            // empty text, and the single check below reports them.
            using var receipt = JsonDocument.Parse(code == 0 ? output : "{}");
            ContractAddress = receipt.RootElement.GetProperty("contractAddress").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            ContractAddress = "";
        }

        if (!WalletKeys.IsValidAddress(ContractAddress))
        {
            throw new WalletException("The deposit contract could not be deployed on the local node.");
        }
    }

    private static string? FindDevchain()
    {
        // Climbs from the program's folder to the root, where GetDirectoryName gives null and ends
        // the loop. The trailing separator is trimmed first, because otherwise the first step up
        // would only remove it and test the same folder twice.
        for (var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            var candidate = Path.Combine(dir, "tools", "devchain");
            if (Platform.FileStore.FileExists(Path.Combine(candidate, "install.sh")))
            {
                return candidate;
            }
        }

        return null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener is stopped again so that the
        // node can bind to it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string workingDirectory, TimeSpan limit)
    {
        try
        {
            // A timeout and a failed start both come back as -1 with no output, so callers only
            // compare the code with 0.
            var result = ChildProcess.Run(file, args, new ChildOptions { Timeout = limit, WorkingDirectory = workingDirectory });
            return result.TimedOut ? (-1, "") : (result.ExitCode, result.Output);
        }
        catch (ChildProcessException)
        {
            return (-1, "");
        }
    }

    /// <summary>
    /// Matches an index in parentheses followed by exactly 64 hex digits, such as "(0) 0x" plus a
    /// key. An account line in the same layout does not match, since an address has only 40 digits.
    /// </summary>
    [GeneratedRegex(@"^\(\d+\)\s+(0x[0-9a-fA-F]{64})\s*$")]
    private static partial Regex KeyLine();
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BubbleShooter.Tests.Wallet;

/// <summary>The repository's folders, found from the test's output folder.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Devchain => Path.Combine(Root, "tools", "devchain");

    public static string Bin(string tool) => Path.Combine(Devchain, "node_modules", ".bin", tool);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BubbleShooter.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (BubbleShooter.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Files the tests read, kept in the repository under tests/BubbleShooter.Tests/TestData (each
/// folder says where its files come from). A missing file throws, so a case that needs it fails
/// instead of vanishing.
/// </summary>
internal static class TestData
{
    public static string Folder { get; } = Path.Combine(Repo.Root, "tests", "BubbleShooter.Tests", "TestData");

    public static string PathOf(params string[] parts) => Path.Combine([Folder, .. parts]);

    public static string Read(params string[] parts) => File.ReadAllText(PathOf(parts));
}

/// <summary>Runs a command with arguments (no shell) and a deadline.</summary>
internal static class Command
{
    public static (int Exit, string Output, string Error) Run(string file, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Repo.Root,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish within {limit.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result.Trim(), error.Result.Trim());
    }

    public static string Cast(params string[] args) => Cast(null, args);

    public static string Cast(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        Devchain.EnsureInstalled();
        var (exit, output, error) = Run(Repo.Bin("cast"), args, TimeSpan.FromMinutes(1), environment);
        return exit == 0 ? output : throw new InvalidOperationException($"cast {args[0]} failed ({exit}): {error}");
    }
}

/// <summary>The pinned tools of tools/devchain, installed with npm ci when missing.</summary>
internal static class Devchain
{
    private static readonly Lock Gate = new();
    private static bool installed;

    public static void EnsureInstalled()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            var (exit, output, error) = Command.Run("bash", [Path.Combine(Repo.Devchain, "install.sh")], TimeSpan.FromMinutes(5));
            if (exit != 0)
            {
                throw new InvalidOperationException($"tools/devchain/install.sh failed ({exit}): {output}\n{error}");
            }

            installed = true;
        }
    }
}

/// <summary>
/// A real local Ethereum node (anvil) on a free loopback port, for one test collection. Its
/// chain id is not the tool's default, so a signer that ignored eth_chainId would show.
/// </summary>
public sealed class AnvilNode : IDisposable
{
    public const long ChainId = 4242;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private Process process;
    private int requestId;

    public AnvilNode()
        : this([])
    {
    }

    private AnvilNode(string[] options)
    {
        process = Launch(null, options);
    }

    /// <summary>A node of its own, started with extra options (--dump-state FILE, say).</summary>
    public static AnvilNode With(params string[] options) => new(options);

    /// <summary>
    /// Ends the node as its operator would (SIGTERM, so that a --dump-state file is written) and
    /// starts it again on the same port with these options, as a node restarted under a running game.
    /// </summary>
    public void Restart(params string[] options)
    {
        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        if (!process.WaitForExit(20_000))
        {
            throw new InvalidOperationException("anvil did not end on SIGTERM");
        }

        process.Dispose();
        process = Launch(Port, options);
    }

    private Process Launch(int? port, string[] options)
    {
        Devchain.EnsureInstalled();
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Port = port ?? FreePort();
            Url = $"http://127.0.0.1:{Port}";
            var start = new ProcessStartInfo(Repo.Bin("anvil"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "--host", "127.0.0.1", "--port", Port.ToString(CultureInfo.InvariantCulture), "--chain-id", ChainId.ToString(CultureInfo.InvariantCulture), "--quiet" }.Concat(options))
            {
                start.ArgumentList.Add(a);
            }

            var p = Process.Start(start)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (WaitUntilAnswering(p, TimeSpan.FromSeconds(30), out last))
            {
                return p;
            }

            Stop(p);
        }

        throw new InvalidOperationException("anvil did not start", last);
    }

    public int Port { get; private set; }

    public string Url { get; private set; } = "";

    public JsonNode? Rpc(string method, params object?[] parameters)
    {
        var body = new JsonObject
        {
            ["jsonrpc"] = "2.0",
            ["id"] = Interlocked.Increment(ref requestId),
            ["method"] = method,
            ["params"] = JsonSerializer.SerializeToNode(parameters),
        };
        using var response = Http.PostAsync(Url, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        var reply = JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        if (reply["error"] is { } error)
        {
            throw new InvalidOperationException($"{method}: {error.ToJsonString()}");
        }

        return reply["result"];
    }

    public BigInteger Balance(string address) => Quantity(Rpc("eth_getBalance", address, "latest"));

    public BigInteger Nonce(string address) => Quantity(Rpc("eth_getTransactionCount", address, "latest"));

    public void SetBalance(string address, BigInteger wei) => Rpc("anvil_setBalance", address, "0x" + wei.ToString("x", CultureInfo.InvariantCulture).TrimStart('0').PadLeft(1, '0'));

    // The node mines an accepted transaction at once, but on a loaded machine its receipt can lag a moment.
    public JsonNode Receipt(string hash)
    {
        for (int k = 0; k < 100; k++)
        {
            if (Rpc("eth_getTransactionReceipt", hash) is { } receipt)
            {
                return receipt;
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException("no receipt for " + hash);
    }

    public JsonNode Transaction(string hash) => Rpc("eth_getTransactionByHash", hash) ?? throw new InvalidOperationException("no transaction " + hash);

    /// <summary>A new random account holding the given ether, and its key.</summary>
    public (string Key, string Address) NewAccount(decimal ether)
    {
        var key = Nethereum.Signer.EthECKey.GenerateKey();
        var address = key.GetPublicAddress();
        SetBalance(address, new BigInteger(ether * 1_000_000_000m) * BigInteger.Pow(10, 9));
        return ("0x" + Convert.ToHexStringLower(key.GetPrivateKeyAsBytes()), address);
    }

    /// <summary>What the transaction cost its sender in gas, in wei.</summary>
    public BigInteger GasCost(string hash)
    {
        var receipt = Receipt(hash);
        return Quantity(receipt["gasUsed"]) * Quantity(receipt["effectiveGasPrice"]);
    }

    public static BigInteger Quantity(JsonNode? hex)
    {
        var text = hex?.GetValue<string>() ?? throw new InvalidOperationException("no quantity");
        return BigInteger.Parse("0" + text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    public void Dispose() => Stop(process);

    private bool WaitUntilAnswering(Process p, TimeSpan limit, out Exception? last)
    {
        last = null;
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            try
            {
                if (Quantity(Rpc("eth_chainId")) == ChainId)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                last = e;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        finally
        {
            p.Dispose();
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// One node for the wallet's chain tests, and one test at a time on it: some hold its mining
/// (evm_setAutomine) or count its blocks and nonces, which a test beside them would move. The
/// collection as a whole runs beside the others.
/// </summary>
[CollectionDefinition(Name)]
[RunsLong]
public sealed class DevchainCollection : ICollectionFixture<AnvilNode>
{
    public const string Name = "Devchain";
}

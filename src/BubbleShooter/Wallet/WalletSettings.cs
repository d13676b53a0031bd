using System.Text.Json;
using System.Text.Json.Serialization;

namespace BubbleShooter.Wallet;

/// <summary>
/// The wallet's deployment settings that are not secret, read from Assets/Wallet/WalletSettings.json.
/// The house account's key is never among them: see <see cref="HouseAccount"/>.
/// </summary>
public sealed record WalletSettings
{
    public const string ResourcePath = "Wallet/WalletSettings.json";
    public const int MinAnswerBytes = 4096;
    public const int MaxAnswerBytesLimit = 256 * 1024 * 1024;
    public const double MaxRequestTimeoutSeconds = 3600;

    /// <summary>The JSON-RPC endpoint of the Ethereum node.</summary>
    public string NodeUrl { get; set; } = "";

    /// <summary>The deployed deposit box the contract actions talk to; empty until one is deployed.</summary>
    public string ContractAddress { get; set; } = "";

    /// <summary>The text given to the contract at deployment and repeated by every withdrawal.</summary>
    public string ContractArgument { get; set; } = "";

    /// <summary>The contract's ABI and bytecode, under Assets.</summary>
    public string ContractArtifact { get; set; } = "Wallet/DepositBox.json";

    /// <summary>Gas limit of the screens' transactions.</summary>
    public int Gas { get; set; } = 300_000;

    /// <summary>Gas price of the screens' transactions, in gwei.</summary>
    public float GasPrice { get; set; } = 2f;

    /// <summary>Value of the contract actions, in ether.</summary>
    public float TransferAmount { get; set; }

    /// <summary>Where the contract panel's purchases of Z are paid; empty: no purchases.</summary>
    public string ToAddress { get; set; } = "";

    /// <summary>The Z counter's value when none is stored yet.</summary>
    public int DefaultValue { get; set; }

    /// <summary>How long one node request may take before it counts as failed.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>The chain the node at <see cref="NodeUrl"/> serves; nothing is signed for a node that names another. 0: none named, nothing is signed.</summary>
    public long ChainId { get; set; }

    /// <summary>The largest node answer read, in bytes: room for any transaction a node takes, far below what could hurt.</summary>
    public int MaxAnswerBytes { get; set; } = NodeClient.DefaultMaxAnswerBytes;

    [JsonIgnore]
    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);

    /// <summary>Reads the settings file's text; throws <see cref="WalletException"/> for a file that cannot be used.</summary>
    public static WalletSettings Parse(string json)
    {
        WalletSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(json, WalletSettingsJsonContext.Default.WalletSettings);
        }
        catch (JsonException e)
        {
            throw new WalletException($"The wallet settings are not readable: {e.Message}", e);
        }

        if (settings == null)
        {
            throw new WalletException("The wallet settings are empty.");
        }

        if (!(settings.RequestTimeoutSeconds > 0) || settings.Gas < 0 || !(settings.GasPrice >= 0) || !(settings.TransferAmount >= 0))
        {
            throw new WalletException("The wallet settings hold a negative amount or a time-out that is not positive.");
        }

        if (settings.ChainId < 0)
        {
            throw new WalletException("The wallet settings' chainId cannot be negative.");
        }

        if (settings.RequestTimeoutSeconds > MaxRequestTimeoutSeconds)
        {
            throw new WalletException($"The wallet settings' requestTimeoutSeconds is above {MaxRequestTimeoutSeconds} (an hour).");
        }

        if (settings.MaxAnswerBytes is < MinAnswerBytes or > MaxAnswerBytesLimit)
        {
            throw new WalletException($"The wallet settings' maxAnswerBytes must lie between {MinAnswerBytes} and {MaxAnswerBytesLimit}.");
        }

        return settings;
    }
}

/// <summary>
/// Where the house account's private key comes from: the variable BUBBLESHOOTER_HOUSE_KEY, or
/// the file named by BUBBLESHOOTER_HOUSE_KEY_FILE. It is part of a deployment, never of the
/// repository or the settings.
/// </summary>
public static class HouseAccount
{
    public const string KeyVariable = "BUBBLESHOOTER_HOUSE_KEY";
    public const string KeyFileVariable = "BUBBLESHOOTER_HOUSE_KEY_FILE";

    // One hex key and a line end; anything much larger is not a key file.
    private const int MaxKeyFileBytes = 4096;

    /// <summary>The key text, or null when this deployment has none. Throws <see cref="WalletException"/> when the named file cannot be read.</summary>
    public static string? ReadPrivateKey(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var direct = environment(KeyVariable);
        if (!string.IsNullOrWhiteSpace(direct))
        {
            return direct.Trim();
        }

        var file = environment(KeyFileVariable);
        if (string.IsNullOrWhiteSpace(file))
        {
            return null;
        }

        try
        {
            var text = Platform.BoundedFile.ReadAllText(file, MaxKeyFileBytes).Trim();
            return text.Length > 0 ? text : throw new WalletException($"The house key file named by {KeyFileVariable} is empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WalletException($"The house key file named by {KeyFileVariable} cannot be read ({e.GetType().Name}).", e);
        }
    }
}

// Generated ahead, so reading the settings needs no reflection (and works in a native-compiled build).
// The properties have setters, not init: the generated reader fills init-only properties that the
// file leaves out with empty values instead of keeping their defaults.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(WalletSettings))]
internal sealed partial class WalletSettingsJsonContext : JsonSerializerContext;

using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BubbleShooter.Wallet;

/// <summary>
/// A node request that failed: which request, and why, in words fit for the error log. Node
/// text in it is already cut and escaped.
/// </summary>
public sealed class NodeRequestException : Exception
{
    public NodeRequestException()
    {
    }

    public NodeRequestException(string message) : base(message)
    {
    }

    public NodeRequestException(string message, Exception inner) : base(message, inner)
    {
    }

    public NodeRequestException(string method, string reason, bool errorAnswer = false, Exception? cause = null, string? nodeMessage = null) : base($"{method}: {reason}", cause)
    {
        Method = method;
        IsErrorAnswer = errorAnswer;
        NodeMessage = nodeMessage;
    }

    /// <summary>The node's own error message, cut and escaped; null unless it answered with an error.</summary>
    public string? NodeMessage { get; }

    public string Method { get; } = "";

    /// <summary>
    /// True when the node answered this request with a JSON-RPC error: it read the request and
    /// turned it down. False for every other fault, after which the node may have acted on it.
    /// </summary>
    public bool IsErrorAnswer { get; }
}

/// <summary>Where and how the wallet talks to its node, captured when a request starts.</summary>
/// <param name="Url">The JSON-RPC endpoint.</param>
/// <param name="Timeout">How long one exchange may take, answer included.</param>
/// <param name="MaxAnswerBytes">The largest answer body read; a larger one fails unread.</param>
/// <param name="ChainId">The chain transactions are signed for; 0 when the settings name none.</param>
public sealed record NodeSettings(string Url, TimeSpan Timeout, int MaxAnswerBytes, long ChainId);

/// <summary>A transaction as the node knows it.</summary>
public sealed record NodeTransaction(string Hash, string From, string? To, BigInteger Nonce, BigInteger Value, BigInteger? BlockNumber, string? Input = null)
{
    public bool IsMined => BlockNumber != null;
}

/// <summary>The receipt of a mined transaction. <see cref="Succeeded"/> is null for a receipt without a status.</summary>
public sealed record NodeReceipt(string TransactionHash, BigInteger BlockNumber, bool? Succeeded, BigInteger GasUsed, string? ContractAddress);

/// <summary>
/// JSON-RPC 2.0 over HTTP POST to one node. Every answer is bounded before it is believed: its
/// size (read up to the limit, never further), its JSON depth, its id (that of the request),
/// the form of each value, and any text of the node's, which is cut and escaped. Redirects
/// are not followed and nothing is retried. Messages never name the node's address (it may
/// carry an access key) nor quote what was sent.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one HTTP client of the game: every node request goes through it and is bounded here.")]
public sealed class NodeClient
{
    public const int DefaultMaxAnswerBytes = 512 * 1024;
    public const int MaxJsonDepth = 32;

    // Quantities are 256-bit at most: 64 hex digits.
    private const int MaxQuantityDigits = 64;

    // One connection pool for the whole game. Bodies are never drained: an answer left unread
    // closes its connection.
    private static readonly SocketsHttpHandler Connections = new()
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        MaxResponseDrainSize = 0,
        MaxResponseHeadersLength = 32,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    private static readonly HttpClient Http = new(Connections, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly JsonDocumentOptions AnswerOptions = new() { MaxDepth = MaxJsonDepth };
    private static long lastId;

    private readonly Uri uri;
    private readonly TimeSpan timeout;
    private readonly int maxAnswerBytes;

    private NodeClient(Uri uri, TimeSpan timeout, int maxAnswerBytes)
    {
        this.uri = uri;
        this.timeout = timeout;
        this.maxAnswerBytes = maxAnswerBytes;
    }

    /// <summary>A client for the node; throws <see cref="NodeRequestException"/> for an unusable address.</summary>
    public static NodeClient For(NodeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var url = settings.Url;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new NodeRequestException("node", "the node URL is not an http or https address");
        }

        if (settings.Timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Timeout, "The time-out must be positive.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxAnswerBytes, 1, nameof(settings));
        return new NodeClient(uri, settings.Timeout, settings.MaxAnswerBytes);
    }

    public async Task<BigInteger> GetBalanceAsync(string address)
    {
        const string method = "eth_getBalance";
        return Quantity(method, await RequestAsync(method, [address, "latest"]).ConfigureAwait(false));
    }

    /// <summary>The account's nonce: transactions mined (latest), or also those waiting in the node (pending).</summary>
    public async Task<BigInteger> GetTransactionCountAsync(string address, bool pending = false)
    {
        const string method = "eth_getTransactionCount";
        return Quantity(method, await RequestAsync(method, [address, pending ? "pending" : "latest"]).ConfigureAwait(false));
    }

    public async Task<BigInteger> GetChainIdAsync()
    {
        const string method = "eth_chainId";
        return Quantity(method, await RequestAsync(method, []).ConfigureAwait(false));
    }

    /// <summary>Sends a signed transaction; the node's answer is the hash it gives the transaction.</summary>
    public async Task<string> SendRawTransactionAsync(string signedHex)
    {
        const string method = "eth_sendRawTransaction";
        return Hash(method, await RequestAsync(method, [signedHex]).ConfigureAwait(false));
    }

    public async Task<string> CallAsync(string to, string data)
    {
        const string method = "eth_call";
        var result = await RequestAsync(method, [new JsonObject { ["to"] = to, ["data"] = data }, "latest"]).ConfigureAwait(false);
        return result.ValueKind == JsonValueKind.String && result.GetString() is { } hex && IsHex(hex, evenDigits: true)
            ? hex
            : throw Unreadable(method, "the returned data is not hexadecimal");
    }

    // A lookup by a transaction's hash: the answer's object and the hash it names, which must be ours; null when the node has none.
    private async Task<(JsonElement Answer, string Found)?> ByHashAsync(string method, string hash, string hashMember)
    {
        var result = await RequestAsync(method, [hash], nullAllowed: true).ConfigureAwait(false);
        if (result.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        var answer = Object(method, result);
        var found = Hash(method, Member(method, answer, hashMember));
        SameTransaction(method, hash, found);
        return (answer, found);
    }

    /// <summary>The transaction with that hash, or null when the node does not know it.</summary>
    public async Task<NodeTransaction?> GetTransactionByHashAsync(string hash)
    {
        const string method = "eth_getTransactionByHash";
        if (await ByHashAsync(method, hash, "hash").ConfigureAwait(false) is not { } hit)
        {
            return null;
        }

        var (tx, found) = hit;

        return new NodeTransaction(
            found,
            Address(method, Member(method, tx, "from")),
            OptionalAddress(method, tx, "to"),
            Quantity(method, Member(method, tx, "nonce")),
            Quantity(method, Member(method, tx, "value")),
            tx.TryGetProperty("blockNumber", out var block) && block.ValueKind != JsonValueKind.Null ? Quantity(method, block) : null,
            tx.TryGetProperty("input", out var input) && input.ValueKind == JsonValueKind.String && input.GetString() is { } data && IsHex(data, evenDigits: true) ? data : null);
    }

    /// <summary>
    /// Why a mined transaction reverted, as the node says when it is replayed as a call at its
    /// block; null when the replay does not fail or the node gives no words.
    /// </summary>
    public async Task<string?> RevertReasonAsync(NodeTransaction transaction, BigInteger block)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        var call = new JsonObject
        {
            ["from"] = transaction.From,
            ["data"] = transaction.Input ?? "0x",
            ["value"] = "0x" + transaction.Value.ToString("x", CultureInfo.InvariantCulture).TrimStart('0').PadLeft(1, '0'),
        };
        if (transaction.To != null)
        {
            call["to"] = transaction.To;
        }

        try
        {
            await RequestAsync("eth_call", [call, "0x" + block.ToString("x", CultureInfo.InvariantCulture).TrimStart('0').PadLeft(1, '0')]).ConfigureAwait(false);
            return null;
        }
        catch (NodeRequestException e) when (e.IsErrorAnswer)
        {
            return e.NodeMessage;
        }
    }

    /// <summary>The receipt of the transaction with that hash, or null while it is not mined (or unknown).</summary>
    public async Task<NodeReceipt?> GetTransactionReceiptAsync(string hash)
    {
        const string method = "eth_getTransactionReceipt";
        if (await ByHashAsync(method, hash, "transactionHash").ConfigureAwait(false) is not { } hit)
        {
            return null;
        }

        var (receipt, found) = hit;

        bool? succeeded = null;
        if (receipt.TryGetProperty("status", out var status) && status.ValueKind != JsonValueKind.Null)
        {
            succeeded = Quantity(method, status) switch
            {
                var s when s.IsOne => true,
                var s when s.IsZero => false,
                _ => throw Unreadable(method, "the receipt's status is neither 0 nor 1"),
            };
        }

        return new NodeReceipt(
            found,
            Quantity(method, Member(method, receipt, "blockNumber")),
            succeeded,
            Quantity(method, Member(method, receipt, "gasUsed")),
            OptionalAddress(method, receipt, "contractAddress"));
    }

    // ---- the exchange ---------------------------------------------------------------------------

    // The parameters as JSON nodes: each string becomes its JSON value directly, with no serializer
    // (and no reflection) behind it.
    private async Task<JsonElement> RequestAsync(string method, JsonNode?[] parameters, bool nullAllowed = false)
    {
        long id = Interlocked.Increment(ref lastId);
        var body = new JsonObject { ["jsonrpc"] = "2.0", ["id"] = id, ["method"] = method, ["params"] = new JsonArray(parameters) }.ToJsonString();
        using var deadline = new CancellationTokenSource(timeout);
        byte[] answer;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                throw Unreadable(method, $"the node answered HTTP {status}, a redirect, which is not followed");
            }

            if (!response.IsSuccessStatusCode)
            {
                throw Unreadable(method, $"the node answered HTTP {status} ({response.StatusCode})");
            }

            if (response.Content.Headers.ContentLength > maxAnswerBytes)
            {
                throw TooLarge(method);
            }

            answer = await ReadBoundedAsync(method, response.Content, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw new NodeRequestException(method, NoAnswer(), cause: e);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError)
        {
            throw new NodeRequestException(method, $"the node cannot be reached ({e.HttpRequestError})", cause: e);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            throw new NodeRequestException(method, "the node's answer headers are larger than the client accepts", cause: e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new NodeRequestException(method, "the connection to the node broke off before its answer was complete", cause: e);
        }

        return Parse(method, answer, id, nullAllowed);
    }

    // Reads at most one byte past the limit, so a body of any size costs no more than the limit.
    private async Task<byte[]> ReadBoundedAsync(string method, HttpContent content, CancellationToken cancel)
    {
        var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            long declared = content.Headers.ContentLength ?? 0;
            var buffer = new byte[(int)Math.Min(Math.Max(declared, 1024), maxAnswerBytes) + 1];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > maxAnswerBytes)
                    {
                        throw TooLarge(method);
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxAnswerBytes + 1L));
                }

                int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }

            Array.Resize(ref buffer, filled);
            return buffer;
        }
    }

    private static JsonElement Parse(string method, byte[] answer, long id, bool nullAllowed)
    {
        // Text that is not UTF-8 would fail only when a value is read, far from here.
        if (!System.Text.Unicode.Utf8.IsValid(answer))
        {
            throw Unreadable(method, "the node's answer is not UTF-8 text");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(answer, AnswerOptions);
        }
        catch (JsonException e)
        {
            throw new NodeRequestException(method, $"the node's answer is not a JSON-RPC reply (not JSON, or nested deeper than {MaxJsonDepth} levels)", cause: e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Unreadable(method, "the node's answer is not a JSON-RPC reply");
            }

            if (!root.TryGetProperty("id", out var answerId) || answerId.ValueKind != JsonValueKind.Number || !answerId.TryGetInt64(out var n) || n != id)
            {
                throw Unreadable(method, "the node's answer is not for this request (its id is another)");
            }

            if (root.TryGetProperty("error", out var error) && error.ValueKind != JsonValueKind.Null)
            {
                if (error.ValueKind != JsonValueKind.Object)
                {
                    throw Unreadable(method, "the node's answer is not a JSON-RPC reply");
                }

                var code = error.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out var number)
                    ? number.ToString(CultureInfo.InvariantCulture)
                    : "without a code";
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                throw new NodeRequestException(method, $"the node answered with error {code}: {NodeText.Clean(message)}", errorAnswer: true, nodeMessage: message == null ? null : NodeText.Clean(message));
            }

            if (!root.TryGetProperty("result", out var result))
            {
                throw Unreadable(method, "the node's answer holds neither a result nor an error");
            }

            if (result.ValueKind == JsonValueKind.Null && !nullAllowed)
            {
                throw Unreadable(method, "the node's answer holds a null result");
            }

            return result.Clone();
        }
    }

    // ---- the forms of values --------------------------------------------------------------------

    private static BigInteger Quantity(string method, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 2 and <= MaxQuantityDigits + 2 } text
            && text.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(text.AsSpan(2)))
        {
            return BigInteger.Parse("0" + text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }

        throw Unreadable(method, "the node's answer is not a hexadecimal quantity");
    }

    private static string Hash(string method, JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 66 } text && text.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(text.AsSpan(2))
            ? text.ToLowerInvariant()
            : throw Unreadable(method, "the node's answer is not a transaction hash");

    private static string Address(string method, JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 42 } text && text.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(text.AsSpan(2))
            ? text
            : throw Unreadable(method, "the node's answer holds something that is not an address");

    private static string? OptionalAddress(string method, JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? Address(method, value) : null;

    private static JsonElement Object(string method, JsonElement value) =>
        value.ValueKind == JsonValueKind.Object ? value : throw Unreadable(method, "the node's answer is not an object");

    private static JsonElement Member(string method, JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) ? value : throw Unreadable(method, $"the node's answer lacks \"{name}\"");

    private static void SameTransaction(string method, string asked, string found)
    {
        if (!asked.Equals(found, StringComparison.OrdinalIgnoreCase))
        {
            throw Unreadable(method, "the node answered about another transaction");
        }
    }

    private static bool IsHex(string text, bool evenDigits) =>
        text.StartsWith("0x", StringComparison.Ordinal) && WalletKeys.IsHex(text.AsSpan(2)) && (!evenDigits || text.Length % 2 == 0);

    private static NodeRequestException Unreadable(string method, string reason) => new(method, reason);

    private NodeRequestException TooLarge(string method) =>
        new(method, $"the node's answer is larger than {maxAnswerBytes.ToString(CultureInfo.InvariantCulture)} bytes (maxAnswerBytes), so it was not read");

    private string NoAnswer() => $"the node did not answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
}

/// <summary>Text from outside made safe for one log line or a label.</summary>
public static class NodeText
{
    public const int MaxLength = 200;

    /// <summary>
    /// Control, format and line-separating characters written as escapes (\r, \n, \u001B ...),
    /// and the whole cut to <paramref name="max"/> characters with an ellipsis.
    /// </summary>
    public static string Clean(string? text, int max = MaxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "(no message)";
        }

        var clean = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (var rune in text.EnumerateRunes())
        {
            string piece = rune.Value switch
            {
                '\r' => "\\r",
                '\n' => "\\n",
                '\t' => "\\t",
                _ when NeedsEscape(rune) => $"\\u{rune.Value:X4}",
                _ => rune.ToString(),
            };
            if (clean.Length + piece.Length > max)
            {
                return clean.Append('…').ToString();
            }

            clean.Append(piece);
        }

        return clean.ToString();
    }

    private static bool NeedsEscape(Rune rune) =>
        Rune.IsControl(rune) || rune == Rune.ReplacementChar || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse;
}

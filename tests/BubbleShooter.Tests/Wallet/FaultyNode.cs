using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace BubbleShooter.Tests.Wallet;

public enum NodeFault
{
    /// <summary>Nothing listens on the port.</summary>
    RefusesConnection,
    Http500,
    NotJson,
    JsonRpcError,
    NeverAnswers,
    WrongId,
    MissingResult,
    NullResult,
    TooDeep,
    Batch,

    /// <summary>A reply whose bytes are not UTF-8.</summary>
    NotUtf8,

    /// <summary>A reply that stops in the middle of its JSON.</summary>
    CutOff,
}

/// <summary>What a scripted node does with one request.</summary>
public sealed record NodeReply
{
    public string Status { get; init; } = "200 OK";

    /// <summary>A body sent with its length.</summary>
    public string? Body { get; init; }

    /// <summary>A body of raw bytes, sent with its length (for bytes that are not text).</summary>
    public byte[]? RawBody { get; init; }

    /// <summary>A result whose hash text holds bytes that are not UTF-8.</summary>
    public static NodeReply NotUtf8(JsonNode? request) => new()
    {
        RawBody = [.. Encoding.ASCII.GetBytes($"{{\"jsonrpc\":\"2.0\",\"id\":{request?["id"]?.ToJsonString()},\"result\":\"0x"), 0xff, 0xfe, (byte)'"', (byte)'}'],
    };

    /// <summary>A reply cut off in the middle.</summary>
    public static NodeReply CutOff(JsonNode? request) => new() { Body = $"{{\"jsonrpc\":\"2.0\",\"id\":{request?["id"]?.ToJsonString()},\"result\":\"0x12" };

    /// <summary>A body of this many bytes, streamed without a length and never held in memory.</summary>
    public long StreamedBytes { get; init; }

    /// <summary>A Content-Length header that promises this much, whatever follows.</summary>
    public long? DeclaredLength { get; init; }

    public string? Location { get; init; }

    public bool Hang { get; init; }

    /// <summary>Close the connection without a word.</summary>
    public bool Drop { get; init; }

    public static NodeReply Json(JsonNode body) => new() { Body = body.ToJsonString() };

    public static NodeReply Result(JsonNode? request, JsonNode? result) =>
        Json(new JsonObject { ["jsonrpc"] = "2.0", ["id"] = request?["id"]?.DeepClone(), ["result"] = result });

    public static NodeReply Error(JsonNode? request, int code, string message) =>
        Json(new JsonObject { ["jsonrpc"] = "2.0", ["id"] = request?["id"]?.DeepClone(), ["error"] = new JsonObject { ["code"] = code, ["message"] = message } });
}

/// <summary>
/// A node that misbehaves in one way, on a loopback port. It serves at most a few dozen
/// connections and stops by itself after a minute, so a stuck test cannot leave it behind.
/// </summary>
public sealed class FaultyNode : IDisposable
{
    private const int MaxConnections = 50;
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    private static readonly HttpClient Upstream = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Func<JsonNode?, Task<NodeReply>> script;
    private readonly List<string> methods = [];
    private long bytesSent;
    private readonly TcpListener? listener;
    private readonly CancellationTokenSource stop = new(Lifetime);
    private readonly List<TcpClient> held = [];
    private readonly Task? serving;
    private int requests;

    /// <summary>
    /// The wallet's time limit for a node with this fault: short for the node that never answers
    /// (its fault is the time-out), long for the others, so that a slow answer on a loaded machine
    /// is not taken for none.
    /// </summary>
    public static TimeSpan TimeLimitFor(NodeFault fault) => TimeSpan.FromSeconds(fault == NodeFault.NeverAnswers ? 0.4 : 20);

    public FaultyNode(NodeFault fault)
        : this(fault, request => Task.FromResult(Canned(fault, request)))
    {
    }

    /// <summary>A node that answers each request as the script says.</summary>
    public FaultyNode(Func<JsonNode?, Task<NodeReply>> script)
        : this(NodeFault.JsonRpcError, script)
    {
    }

    private FaultyNode(NodeFault fault, Func<JsonNode?, Task<NodeReply>> script)
    {
        Fault = fault;
        this.script = script;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        if (fault == NodeFault.RefusesConnection)
        {
            probe.Stop();
        }
        else
        {
            listener = probe;
            serving = Task.Run(ServeAsync);
        }

        Url = $"http://127.0.0.1:{port}/";
    }

    public NodeFault Fault { get; }

    public string Url { get; }

    /// <summary>How many HTTP requests reached the server.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>The JSON-RPC methods asked for, in order of arrival.</summary>
    public IReadOnlyList<string> Methods
    {
        get
        {
            lock (methods)
            {
                return [.. methods];
            }
        }
    }

    /// <summary>Body bytes the server managed to hand to its socket.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>The request passed to another node, and that node's answer as it came.</summary>
    public static async Task<NodeReply> ForwardAsync(string url, JsonNode? request)
    {
        using var response = await Upstream.PostAsync(url, new StringContent(request?.ToJsonString() ?? "", Encoding.UTF8, "application/json"));
        return new NodeReply { Body = await response.Content.ReadAsStringAsync() };
    }

    public void Dispose()
    {
        stop.Cancel();
        listener?.Stop();
        lock (held)
        {
            foreach (var c in held)
            {
                c.Dispose();
            }
        }

        try
        {
            serving?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task ServeAsync()
    {
        for (int served = 0; served < MaxConnections && !stop.IsCancellationRequested; served++)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        lock (held)
        {
            held.Add(client);
        }

        try
        {
            var stream = client.GetStream();
            var body = await ReadRequestAsync(stream);
            Interlocked.Increment(ref requests);
            JsonNode? request = null;
            try
            {
                request = JsonNode.Parse(body);
            }
            catch (System.Text.Json.JsonException)
            {
            }

            lock (methods)
            {
                methods.Add(request?["method"]?.GetValue<string>() ?? "?");
            }

            var reply = await script(request);
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }

            if (reply.Drop)
            {
                client.Client.Close(0);
                return;
            }

            var bytes = reply.RawBody ?? Encoding.UTF8.GetBytes(reply.Body ?? "");
            var head = new StringBuilder($"HTTP/1.1 {reply.Status}\r\nContent-Type: application/json\r\nConnection: close\r\n");
            if (reply.Location != null)
            {
                head.Append($"Location: {reply.Location}\r\n");
            }

            if (reply.DeclaredLength is { } declared)
            {
                head.Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Length: {declared}\r\n");
            }
            else if (reply.StreamedBytes == 0)
            {
                head.Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Length: {bytes.Length}\r\n");
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
            Interlocked.Add(ref bytesSent, bytes.Length);
            if (reply.StreamedBytes > 0)
            {
                var chunk = new byte[64 * 1024];
                chunk.AsSpan().Fill((byte)'7');
                for (long left = reply.StreamedBytes - bytes.Length; left > 0; left -= chunk.Length)
                {
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)), stop.Token);
                    Interlocked.Add(ref bytesSent, Math.Min(chunk.Length, left));
                }
            }

            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or System.Text.Json.JsonException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private static NodeReply Canned(NodeFault fault, JsonNode? request) => fault switch
    {
        NodeFault.NeverAnswers => new NodeReply { Hang = true },
        NodeFault.Http500 => new NodeReply { Status = "500 Internal Server Error", Body = "{\"jsonrpc\":\"2.0\",\"id\":1,\"error\":{\"code\":-32000,\"message\":\"boom\"}}" },
        NodeFault.NotJson => new NodeReply { Body = "<html><body>Bad gateway, try later</body></html>" },
        NodeFault.WrongId => NodeReply.Json(new JsonObject { ["jsonrpc"] = "2.0", ["id"] = (request?["id"]?.GetValue<long>() ?? 0) + 1, ["result"] = "0x1092" }),
        NodeFault.MissingResult => NodeReply.Json(new JsonObject { ["jsonrpc"] = "2.0", ["id"] = request?["id"]?.DeepClone() }),
        NodeFault.NullResult => NodeReply.Result(request, null),
        NodeFault.TooDeep => new NodeReply { Body = $"{{\"jsonrpc\":\"2.0\",\"id\":{request?["id"]?.ToJsonString()},\"result\":{new string('[', 500)}{new string(']', 500)}}}" },
        NodeFault.Batch => new NodeReply { Body = $"[{NodeReply.Result(request, "0x1092").Body}]" },
        NodeFault.NotUtf8 => NodeReply.NotUtf8(request),
        NodeFault.CutOff => NodeReply.CutOff(request),
        _ => NodeReply.Error(request, -32603, "internal error: the node is syncing"),
    };

    private async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1;
        int contentLength = 0;
        while (true)
        {
            int n = await stream.ReadAsync(chunk, stop.Token);
            if (n == 0)
            {
                return "";
            }

            buffer.AddRange(chunk.AsSpan(0, n));
            if (headerEnd < 0)
            {
                var text = Encoding.ASCII.GetString([.. buffer]);
                headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd >= 0)
                {
                    foreach (var line in text[..headerEnd].Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            contentLength = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }

                    headerEnd += 4;
                }
            }

            if (headerEnd >= 0 && buffer.Count >= headerEnd + contentLength)
            {
                return Encoding.UTF8.GetString([.. buffer], headerEnd, contentLength);
            }
        }
    }
}

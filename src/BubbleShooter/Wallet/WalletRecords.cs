using System.Numerics;

namespace BubbleShooter.Wallet;

/// <summary>
/// A transaction to sign and send. <see cref="To"/> null makes it a contract deployment;
/// <see cref="Data"/> null or empty makes it a plain transfer. Amounts are in wei, gas in units.
/// The nonce is fetched when it is sent.
/// </summary>
public sealed record TransactionRequest(string? Data, string? To, string From, BigInteger Gas, BigInteger GasPrice, BigInteger Value);

/// <summary>A read-only contract call: the selector and its encoded arguments, sent to <see cref="To"/>.</summary>
public sealed record CallRequest(string To, string Data);

/// <summary>
/// What a finished request hands to its callback: a transaction's hash or a call's returned
/// data in <see cref="Result"/>, or what went wrong in <see cref="Error"/>.
/// </summary>
public record RequestOutcome(string? Result, string? Error)
{
    public bool Succeeded => Error == null;

    public static RequestOutcome Success(string result) => new(result, null);

    public static RequestOutcome Failure(string error) => new(null, error);
}

/// <summary>Where a sign-and-send ended, as far as anyone can know.</summary>
public enum SendStatus
{
    /// <summary>Checked and turned down before anything reached the node (sender, inputs, chain, nonce): it cannot land.</summary>
    NotSent,

    /// <summary>
    /// The node answered the signed transaction with an error: it did not take it now. Sent again
    /// after a lost answer, the same transaction may be refused because the node already holds
    /// or has mined it ("already known", "nonce too low"), so a journal still looks the hash up.
    /// </summary>
    Refused,

    /// <summary>The signed transaction went out and no usable answer came back (time-out, dropped connection, unreadable answer): it may land; look its hash up before sending again.</summary>
    NoAnswer,

    /// <summary>The node took the transaction and named its hash.</summary>
    Accepted,
}

/// <summary>
/// The outcome of a sign-and-send. <see cref="TransactionHash"/> is computed from the signed
/// transaction before it is sent, so it is known whenever signing happened, whatever the node
/// did; <see cref="RequestOutcome.Result"/> holds it only when the node accepted it.
/// </summary>
public sealed record SendOutcome : RequestOutcome
{
    private SendOutcome(SendStatus status, string? transactionHash, string? error)
        : base(status == SendStatus.Accepted ? transactionHash : null, error)
    {
        Status = status;
        TransactionHash = transactionHash;
    }

    public SendStatus Status { get; }

    /// <summary>"0x" + 64 lower-case hex digits; null only when nothing was signed.</summary>
    public string? TransactionHash { get; }

    public static SendOutcome Accepted(string hash) => new(SendStatus.Accepted, hash, null);

    public static SendOutcome NotSent(string error, string? hash = null) => new(SendStatus.NotSent, hash, error);

    public static SendOutcome Refused(string hash, string error) => new(SendStatus.Refused, hash, error);

    public static SendOutcome NoAnswer(string hash, string error) => new(SendStatus.NoAnswer, hash, error);
}

/// <summary>What a node lookup hands to its callback: the value, or what went wrong in <see cref="Error"/>.</summary>
public sealed record NodeAnswer<T>(T Value, string? Error)
{
    public bool Succeeded => Error == null;
}

/// <summary>A wallet operation that could not be done. Its message never holds a key, a password or a key-store document.</summary>
public sealed class WalletException : Exception
{
    public WalletException()
    {
    }

    public WalletException(string message) : base(message)
    {
    }

    public WalletException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The current account's texts. Its printed form shows the address only, so an account that
/// ends up in a log or an exception never carries its key or password with it.
/// </summary>
internal sealed record WalletAccount(string PublicAddress, string PrivateKey, string Password, string EncryptedJson)
{
    public static readonly WalletAccount None = new("", "", "", "");

    public override string ToString() => $"account {(PublicAddress.Length == 0 ? "(none)" : PublicAddress)}";
}

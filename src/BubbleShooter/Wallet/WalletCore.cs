using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using BubbleShooter.Platform;
using Nethereum.Signer;
using Nethereum.Util;

namespace BubbleShooter.Wallet;

/// <summary>
/// The wallet's work, free of the engine: key derivation, signing and node requests on the
/// thread pool, each on the inputs it is given, so a request keeps the node, address and key
/// it started with. The request operations never throw: every fault becomes an outcome.
/// </summary>
internal static class WalletCore
{
    public const string SecretKeyName = "pKey";

    /// <summary>A new random account and its key-store document. Nothing is stored: see <see cref="StoreCreatedKey"/>.</summary>
    public static Task<WalletAccount> CreateAccountAsync(string password) => Task.Run(() =>
    {
        ArgumentNullException.ThrowIfNull(password);
        var key = EthECKey.GenerateKey();
        var bytes = key.GetPrivateKeyAsBytes();
        var address = key.GetPublicAddress();
        var document = KeyStoreDocuments.Create(password, bytes, address);
        return new WalletAccount(address, "0x" + Convert.ToHexStringLower(bytes), password, document);
    });

    /// <summary>Keeps a created account's key under "pKey"; throws <see cref="WalletException"/> when it cannot.</summary>
    public static void StoreCreatedKey(WalletAccount created, ISecretStore secrets)
    {
        try
        {
            secrets.Set(SecretKeyName, created.PrivateKey);
        }
        catch (SecretStoreException e)
        {
            throw new WalletException($"The new account's key could not be stored ({e.Message}).", e);
        }
    }

    public static Task<WalletAccount> ImportAccountFromJsonAsync(string password, string encryptedJson) => Task.Run(() =>
    {
        var (key, address) = KeyStoreDocuments.Decrypt(password, encryptedJson);
        return new WalletAccount(address, WalletKeys.ConvertKey(key), password, encryptedJson);
    });

    /// <summary>One curve multiplication (a few milliseconds and about 1.6 MB of garbage), skipped for the key already current.</summary>
    public static WalletAccount ImportAccountFromPrivateKey(string key, WalletAccount previous)
    {
        // The same key again (each contract action reads the typed one anew): its address is known.
        if (previous.PublicAddress.Length > 0 && previous.PrivateKey.Length > 0 && string.Equals(previous.PrivateKey, key, StringComparison.Ordinal))
        {
            return previous;
        }

        var address = WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(key));
        return previous with { PublicAddress = address, PrivateKey = key };
    }

    public static TransactionRequest GetTransferEtherInput(WalletAccount current, string? data, string toAddress, BigInteger gas, BigInteger gasPrice, BigInteger value) =>
        new(data, toAddress, current.PublicAddress, gas, gasPrice, value);

    public static async Task<BigInteger> GetBalanceAsync(NodeSettings node, string address)
    {
        if (!WalletKeys.IsValidAddress(address))
        {
            throw new NodeRequestException("eth_getBalance", "no usable account address is current");
        }

        var client = NodeClient.For(node);
        var balance = await client.GetBalanceAsync(address).ConfigureAwait(false);

        // A balance read from another chain would show ether the player does not have here.
        if (node.ChainId > 0)
        {
            var chainId = await client.GetChainIdAsync().ConfigureAwait(false);
            if (chainId != node.ChainId)
            {
                throw new WrongChainException(chainId, node.ChainId);
            }
        }

        return balance;
    }

    /// <summary>
    /// Signs the request with the key and sends it: sender and input checks, the node's chain
    /// id against the expected one, the nonce, an EIP-155 legacy signature, then the raw send.
    /// The transaction's hash is computed from the signed bytes before they are sent, so every
    /// outcome after signing carries it, whatever the node answers or fails to answer.
    /// </summary>
    public static Task<SendOutcome> SignTransactionAsync(NodeSettings node, string privateKey, TransactionRequest request, Func<string, BigInteger, string, bool>? beforeSend = null) =>
        // All of it on a worker: even the key's checks are a curve multiplication, too slow for a frame on first use.
        Task.Run(() => SignAndSendAsync(node, privateKey, request, beforeSend));

    private static async Task<SendOutcome> SignAndSendAsync(NodeSettings node, string privateKey, TransactionRequest request, Func<string, BigInteger, string, bool>? beforeSend)
    {
        if (string.IsNullOrEmpty(privateKey))
        {
            return SendOutcome.NotSent("no account is current; nothing was sent");
        }

        string signed;
        NodeClient client;
        BigInteger nonceUsed;
        byte[]? key = null;
        try
        {
            string from;
            try
            {
                key = WalletKeys.ParsePrivateKey(privateKey);
                var keyAddress = WalletKeys.AddressOf(key);
                from = string.IsNullOrEmpty(request.From) ? keyAddress : request.From;
                if (!WalletKeys.SameAddress(from, keyAddress))
                {
                    return SendOutcome.NotSent($"the transaction's sender {from} is not the current account {keyAddress}; nothing was sent");
                }

                CheckInputs(request);
            }
            catch (WalletException e)
            {
                return SendOutcome.NotSent($"{e.Message} Nothing was sent.");
            }

            if (node.ChainId <= 0)
            {
                return SendOutcome.NotSent("the wallet settings name no chain id (chainId), so nothing is signed; nothing was sent");
            }

            try
            {
                client = NodeClient.For(node);
                var chainId = await client.GetChainIdAsync().ConfigureAwait(false);
                if (chainId != node.ChainId)
                {
                    return SendOutcome.NotSent(string.Create(CultureInfo.InvariantCulture,
                        $"eth_chainId: the node serves chain {chainId}, not chain {node.ChainId} of the wallet settings; nothing was signed or sent"));
                }

                nonceUsed = await client.GetTransactionCountAsync(from).ConfigureAwait(false);
                signed = "0x" + new LegacyTransactionSigner().SignTransaction(key, new BigInteger(node.ChainId), request.To, request.Value, nonceUsed, request.GasPrice, request.Gas, NormalizedData(request.Data));
            }
            catch (NodeRequestException e)
            {
                return SendOutcome.NotSent(e.Message);
            }
        }
        finally
        {
            // The key's bytes go whatever way the checks and the signing end.
            if (key != null)
            {
                CryptographicOperations.ZeroMemory(key);
            }
        }

        var hash = HashOf(signed);
        if (beforeSend != null && !beforeSend(hash, nonceUsed, signed))
        {
            return SendOutcome.NotSent("the transaction could not be recorded before sending; nothing was sent", hash);
        }

        try
        {
            var answered = await client.SendRawTransactionAsync(signed).ConfigureAwait(false);
            return answered.Equals(hash, StringComparison.OrdinalIgnoreCase)
                ? SendOutcome.Accepted(hash)
                : SendOutcome.NoAnswer(hash, "eth_sendRawTransaction: the node answered with the hash of another transaction");
        }
        catch (NodeRequestException e) when (e.IsErrorAnswer)
        {
            return SendOutcome.Refused(hash, e.Message);
        }
        catch (NodeRequestException e)
        {
            return SendOutcome.NoAnswer(hash, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or System.Text.DecoderFallbackException)
        {
            // Whatever went wrong in reading the answer, the transaction may be out: its hash is kept and looked up.
            return SendOutcome.NoAnswer(hash, "eth_sendRawTransaction: the node's answer could not be read");
        }
    }

    /// <summary>The hash of a signed transaction: Keccak-256 of its bytes, "0x" + 64 lower-case hex digits.</summary>
    public static string HashOf(string signedHex) =>
        "0x" + Convert.ToHexStringLower(Sha3Keccack.Current.CalculateHash(Convert.FromHexString(signedHex.AsSpan(2))));

    public static Task<RequestOutcome> CallTransactionAsync(NodeSettings node, CallRequest request)
    {
        if (!WalletKeys.IsValidAddress(request.To))
        {
            return Task.FromResult(RequestOutcome.Failure("the call's contract address is not a valid address; nothing was sent"));
        }

        if (!IsHexData(request.Data))
        {
            return Task.FromResult(RequestOutcome.Failure("the call's data is not hexadecimal; nothing was sent"));
        }

        return Task.Run(async () =>
        {
            try
            {
                return RequestOutcome.Success(await NodeClient.For(node).CallAsync(request.To, "0x" + NormalizedData(request.Data)).ConfigureAwait(false));
            }
            catch (NodeRequestException e)
            {
                return RequestOutcome.Failure(e.Message);
            }
        });
    }

    /// <summary>A node lookup on the thread pool; every fault becomes the answer's error.</summary>
    public static Task<NodeAnswer<T>> LookUpAsync<T>(NodeSettings node, Func<NodeClient, Task<T>> lookup) => Task.Run(async () =>
    {
        try
        {
            return new NodeAnswer<T>(await lookup(NodeClient.For(node)).ConfigureAwait(false), null);
        }
        catch (NodeRequestException e)
        {
            return new NodeAnswer<T>(default!, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or System.Text.DecoderFallbackException)
        {
            return new NodeAnswer<T>(default!, "the node's answer could not be read");
        }
    });

    // An empty recipient would turn a transfer into a contract creation that swallows its
    // value, so only a missing one (null) means a deployment.
    private static void CheckInputs(TransactionRequest request)
    {
        if (request.To != null && !WalletKeys.IsValidAddress(request.To))
        {
            throw new WalletException("The recipient is not a valid address (40 hex digits, and a correct checksum if in mixed case).");
        }

        if (request.To == null && string.IsNullOrEmpty(NormalizedData(request.Data)))
        {
            throw new WalletException("A deployment needs the contract's bytecode as data.");
        }

        if (!IsHexData(request.Data))
        {
            throw new WalletException("The transaction data is not hexadecimal.");
        }

        if (request.Gas.Sign <= 0 || request.GasPrice.Sign < 0 || request.Value.Sign < 0)
        {
            throw new WalletException("Gas must be positive, and gas price and value zero or more.");
        }
    }

    private static bool IsHexData(string? data)
    {
        var digits = NormalizedData(data);
        return digits.Length % 2 == 0 && WalletKeys.IsHex(digits);
    }

    private static string NormalizedData(string? data) =>
        data == null ? "" : data.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? data[2..] : data;
}

/// <summary>The node serves another chain than the wallet settings name; its message says both.</summary>
public sealed class WrongChainException : Exception
{
    public WrongChainException()
    {
    }

    public WrongChainException(string message) : base(message)
    {
    }

    public WrongChainException(string message, Exception inner) : base(message, inner)
    {
    }

    public WrongChainException(System.Numerics.BigInteger served, long expected)
        : base(string.Create(CultureInfo.InvariantCulture, $"The node serves chain {served}, but this wallet is set up for chain {expected}."))
    {
        Served = served;
        Expected = expected;
    }

    public System.Numerics.BigInteger Served { get; }

    public long Expected { get; }
}

using System.Numerics;
using BubbleShooter.Platform;
using Nethereum.Signer;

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

    /// <summary>Fast enough for the main thread: one curve multiplication.</summary>
    public static WalletAccount ImportAccountFromPrivateKey(string key, WalletAccount previous)
    {
        var address = WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(key));
        return previous with { PublicAddress = address, PrivateKey = key };
    }

    public static TransactionRequest GetTransferEtherInput(WalletAccount current, string? data, string toAddress, BigInteger gas, BigInteger gasPrice, BigInteger value) =>
        new(data, toAddress, current.PublicAddress, gas, gasPrice, value);

    public static async Task<BigInteger> GetBalanceAsync(string url, string address, TimeSpan timeout)
    {
        if (!WalletKeys.IsValidAddress(address))
        {
            throw new NodeRequestException("eth_getBalance", "no usable account address is current");
        }

        return await NodeClient.For(url, timeout).GetBalanceAsync(address).ConfigureAwait(false);
    }

    /// <summary>
    /// Signs the request with the key and sends it: sender check, chain id, nonce, EIP-155
    /// legacy signature, raw send. The sender check and every input check come before anything
    /// reaches the node.
    /// </summary>
    public static Task<RequestOutcome> SignTransactionAsync(string url, string privateKey, TransactionRequest request, TimeSpan timeout)
    {
        if (string.IsNullOrEmpty(privateKey))
        {
            return Task.FromResult(RequestOutcome.Failure("no account is current; nothing was sent"));
        }

        byte[] key;
        string from;
        try
        {
            key = WalletKeys.ParsePrivateKey(privateKey);
            var keyAddress = WalletKeys.AddressOf(key);
            from = string.IsNullOrEmpty(request.From) ? keyAddress : request.From;
            if (!WalletKeys.SameAddress(from, keyAddress))
            {
                return Task.FromResult(RequestOutcome.Failure($"the transaction's sender {from} is not the current account {keyAddress}; nothing was sent"));
            }

            CheckInputs(request);
        }
        catch (WalletException e)
        {
            return Task.FromResult(RequestOutcome.Failure($"{e.Message} Nothing was sent."));
        }

        return Task.Run(async () =>
        {
            try
            {
                var node = NodeClient.For(url, timeout);
                var chainId = await node.GetChainIdAsync().ConfigureAwait(false);
                var nonce = await node.GetTransactionCountAsync(from).ConfigureAwait(false);
                var signed = new LegacyTransactionSigner().SignTransaction(key, chainId, request.To, request.Value, nonce, request.GasPrice, request.Gas, NormalizedData(request.Data));
                var hash = await node.SendRawTransactionAsync("0x" + signed).ConfigureAwait(false);
                return RequestOutcome.Success(hash);
            }
            catch (NodeRequestException e)
            {
                return RequestOutcome.Failure(e.Message);
            }
        });
    }

    public static Task<RequestOutcome> CallTransactionAsync(string url, CallRequest request, TimeSpan timeout)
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
                return RequestOutcome.Success(await NodeClient.For(url, timeout).CallAsync(request.To, "0x" + NormalizedData(request.Data)).ConfigureAwait(false));
            }
            catch (NodeRequestException e)
            {
                return RequestOutcome.Failure(e.Message);
            }
        });
    }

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

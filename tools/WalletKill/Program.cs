using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

// One value-moving flow of the wallet, as the game runs it, in a process of its own so that a
// test can kill it with SIGKILL at any instant: sign, journal, send, take or credit, settle.
//   WalletKill <data folder> <node url> <chain id> <payout|sale|purchase> <payer key> <recipient> <amount>
// With the key argument "-" it takes the payer's key from the variable WALLETKILL_KEY, off the command line.
if (args.Length != 7)
{
    Console.Error.WriteLine("usage: WalletKill <data folder> <node url> <chain id> <payout|sale|purchase> <payer key|-> <recipient> <amount>");
    return 2;
}

var (folder, url, kind, recipient) = (args[0], args[1], args[3], args[5]);
long chainId = long.Parse(args[2], CultureInfo.InvariantCulture);
int amount = int.Parse(args[6], CultureInfo.InvariantCulture);
var key = args[4] == "-" ? Environment.GetEnvironmentVariable("WALLETKILL_KEY") ?? "" : args[4];
if (!JournalKind.IsKnown(kind) || kind == JournalKind.Contract || WalletManager.AddressOfKey(key) is not { } payer)
{
    Console.Error.WriteLine("unknown kind or unusable key");
    return 2;
}

// Said at once, so that the one killing it knows when the flow begins.
Console.WriteLine("ready");
Console.Out.Flush();

var store = KeyValueStore.Open(Path.Combine(folder, "settings.json"), null);
var session = new WalletSession(store, folder, null);
var node = new NodeSettings(url, TimeSpan.FromSeconds(10), NodeClient.DefaultMaxAnswerBytes, chainId);
BigInteger value = kind == JournalKind.Payout ? new BigInteger(amount) * BigInteger.Pow(10, 9) : AccountTest.PriceOf(amount);

var outcome = await session.SendAsync(node, key, new TransactionRequest(null, recipient, payer, 21_000, 2_000_000_000, value), kind,
    points: kind == JournalKind.Payout ? amount : 0, z: kind == JournalKind.Payout ? 0 : amount);
session.Sent(outcome);
Console.WriteLine("sent " + outcome.Status);

for (int look = 1; session.Journal.Records.Count > 0 && look < 200; look++)
{
    foreach (var record in session.Journal.Records)
    {
        session.Apply(await session.CheckAsync(node, record, resend: look % 3 == 0));
    }

    await Task.Delay(50);
}

Console.WriteLine("settled");
return 0;

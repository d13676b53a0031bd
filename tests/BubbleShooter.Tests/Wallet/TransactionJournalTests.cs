/*
 * Writes journal files by hand, opens them with TransactionJournal and checks that a file is taken
 * whole or rejected whole. A rejected file yields no records and a stated problem, is copied
 * beside itself, and stays untouched by later adds and removes. An accepted one may lack the newer
 * fields, and rewriting it narrows the permissions. The last test shows what the wallet screen
 * makes of a rejected journal.
 */
using BubbleShooter.Wallet;
using BubbleShooter.Wallet.Screens;

namespace BubbleShooter.Tests.Wallet;

/// <summary>The journal file as a hand or a broken disk may leave it: read strictly, whole or not at all.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TransactionJournalTests
{
    private const string House = "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed";
    private static readonly string Hash = "0x" + new string('7', 64);

    /// <summary>
    /// Builds one record without Kind, Z or Raw. The points go in unquoted, so passing "\"5\""
    /// turns the number into a text. The record has a single closing brace, which lets callers
    /// append fields by replacing it.
    /// </summary>
    private static string Payout(string hash, string points = "5") =>
        $$"""{"Hash":"{{hash}}","Points":{{points}},"Recipient":"{{House}}","From":"{{House}}","Nonce":"0"}""";

    /// <summary>
    /// Each text breaks one rule and is paired with words from the reason expected. The last one
    /// keeps 40 characters of the record, 9 up to the opening quote of the hash and 31 of the hash
    /// itself, so the document stops in the middle of a string.
    /// </summary>
    public static TheoryData<string, string> Unreadable() => new()
    {
        { "[" + Payout(Hash).Replace("\"Points\":5", "\"Points\":5,\"Points\":500", StringComparison.Ordinal) + "]", "a key is given twice" },
        { "[" + Payout(Hash) + "," + Payout(Hash) + "]", "already in an earlier record" },
        { "[" + Payout("0x" + new string('z', 64)) + "]", "its hash is not" },
        { "[" + Payout(Hash, "\"5\"") + "]", "'Points' is not a whole number" },
        { "[" + Payout(Hash).Replace("\"Nonce\":\"0\"", "\"Nonce\":0", StringComparison.Ordinal) + "]", "'Nonce' is not a text" },
        { "[" + Payout(Hash).Replace("}", ",\"Kind\":\"gift\"}", StringComparison.Ordinal) + "]", "its kind is unknown" },
        { "[" + Payout(Hash).Replace("}", ",\"Raw\":\"0x00\"}", StringComparison.Ordinal) + "]", "not the one its hash names" },
        { "{\"Hash\":1}", "not a list" },
        { "[" + Payout(Hash)[..40], "not a JSON document" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_journal_that_is_not_exactly_what_the_wallet_writes_is_unreadable_as_a_whole_kept_and_never_rewritten(string text, string reason)
    {
        var folder = GameHarness.NewDataDirectory();
        try
        {
            var path = Path.Combine(folder, TransactionJournal.FileName);
            File.WriteAllText(path, text);
            var journal = TransactionJournal.Open(folder, null);

            Assert.False(journal.IsReadable);
            Assert.Empty(journal.Records);
            Assert.Contains(reason, journal.Problem, StringComparison.Ordinal);
            Assert.Contains("'payouts.json'", journal.Problem, StringComparison.Ordinal);
            Assert.Contains("payouts, sales and purchases are off", journal.Problem, StringComparison.Ordinal);
            // The rejected text is also kept under a second name, so it can be examined or mended
            // by hand.
            Assert.Equal(text, File.ReadAllText(path + ".corrupt"));

            // Nothing is added or removed against it, and the file stays as it was.
            Assert.False(journal.Add(new JournalRecord("0x" + new string('1', 64), JournalKind.Payout, House, "1", House, "0", 1, 0, null)));
            // Several of these texts do contain this hash; removing it must still not rewrite a
            // file that could not be read.
            journal.Remove(Hash);
            Assert.Equal(text, File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_earlier_release_s_file_still_reads_and_every_write_is_owner_only()
    {
        var folder = GameHarness.NewDataDirectory();
        try
        {
            var path = Path.Combine(folder, TransactionJournal.FileName);
            File.WriteAllText(path, "[" + Payout(Hash, "30") + "," + Payout("0x" + new string('8', 64)).Replace("}", ",\"Kind\":\"sale\",\"Z\":2000}", StringComparison.Ordinal) + "]");
            var journal = TransactionJournal.Open(folder, null);
            Assert.True(journal.IsReadable, journal.Problem);
            // A record without Kind counts as a payout, and its 30 points become 30 × 10^9 wei.
            // The sale's 2000 Z become 10^18 wei, one ether, so its Points field plays no part in
            // the value.
            Assert.Equal([(JournalKind.Payout, "30000000000"), (JournalKind.Sale, "1000000000000000000")], journal.Records.Select(r => (r.Kind, r.Value)));

            // Mode 755, written in binary because C# has no octal literals. Others may enter the
            // folder at first, so the 700 found after the removal must come from the journal's own
            // write.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            journal.Remove(Hash);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // Reads the file again from disk, to show that the removal was saved and left the
            // other record whole.
            var again = TransactionJournal.Open(folder, null);
            Assert.Equal(JournalKind.Sale, Assert.Single(again.Records).Kind);
            Assert.False(again.Add(again.Records[0]), "a hash already there is not added twice");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_wallet_screen_with_an_unreadable_journal_says_so_and_offers_no_payout()
    {
        // The callback puts the bad file in place as the game is opened, so the wallet finds it
        // there; its hash is made of q's, which are not hex digits.
        using var w = WalletScreenGame.Open(null, g =>
            File.WriteAllText(Path.Combine(g.DataDirectory, TransactionJournal.FileName), "[" + Payout("0x" + new string('q', 64)) + "]"),
            houseKey: "0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318");
        // Set beforehand to show, by the check below, that an unreadable journal does not lead the
        // wallet to clear or replace this stored value.
        w.Game.Engine.Store.SetString(TransactionJournal.AppliedKey, Hash);
        w.Screen.confirmClick2();
        Assert.Contains("cannot be read", w.Screen.tx2!.Text, StringComparison.Ordinal);
        Assert.Contains("Put back a good copy", w.Screen.tx2.Text, StringComparison.Ordinal);
        Assert.False(w.Screen.PayoutPending);
        Assert.Equal(Hash, w.Game.Engine.Store.GetString(TransactionJournal.AppliedKey));
        Assert.NotEqual(AccountTestOriginal.NotAvailableText, w.Screen.payoutNotice!.Text);
    }
}

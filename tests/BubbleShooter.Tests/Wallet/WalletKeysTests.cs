/*
 * Checks the wallet's pure helpers without a node: key parsing and address derivation, conversion
 * between ether, gwei and wei, and the lookup of the house key. Most cases are tables of input and
 * expected result. Derived addresses are compared with the cast command, so that test needs the
 * tool installed. The house key tests hand in their own variable lookup instead of changing the
 * process environment, and delete the temporary files they create.
 */
using System.Numerics;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

public sealed class WalletKeysTests
{
    /// <summary>
    /// Each row pairs a key with a fragment of the expected message. The rows with a "g" and with a
    /// leading space are both 64 characters long, so only the digit check can refuse them, and the
    /// space shows that keys are not trimmed. The range rows are zero, the curve order itself and a
    /// number above it.
    /// </summary>
    public static TheoryData<string, string> UnusableKeys => new()
    {
        { "", "No private key" },
        { "0x", "64 hexadecimal digits" },
        { "7a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe", "64 hexadecimal digits" },
        { "0x7a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe9d00", "64 hexadecimal digits" },
        { "7a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe9g", "hexadecimal digits only" },
        { " 7a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe9", "hexadecimal digits only" },
        { "0000000000000000000000000000000000000000000000000000000000000000", "outside the range" },
        { "0xFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFEBAAEDCE6AF48A03BBFD25E8CD0364141", "outside the range" },
        { "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF", "outside the range" },
    };

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void An_unusable_key_is_refused_with_a_reason_that_does_not_repeat_it(string key, string reason)
    {
        var e = Assert.Throws<WalletException>(() => WalletKeys.ParsePrivateKey(key));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        if (key.Length > 8)
        {
            // Looks for eight characters from inside the key, past any "0x". The slice needs 12
            // characters after trimming, so a new row should have either at most 8 characters or
            // at least 12.
            Assert.DoesNotContain(key.Trim()[4..12], e.Message, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void The_largest_key_below_the_curve_order_and_the_key_one_are_usable()
    {
        // Ends in 4140, one below the curve order ending in 4141 that the table above expects to
        // be refused.
        Assert.Equal(32, WalletKeys.ParsePrivateKey("FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFEBAAEDCE6AF48A03BBFD25E8CD0364140").Length);
        Assert.Equal(32, WalletKeys.ParsePrivateKey("0x0000000000000000000000000000000000000000000000000000000000000001").Length);
    }

    [Theory]
    [InlineData("7a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe9d")]
    [InlineData("0x0000000000000000000000000000000000000000000000000000000000000001")]
    [InlineData("0XFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFEBAAEDCE6AF48A03BBFD25E8CD0364140")]
    [InlineData("0x4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318")]
    public void Derived_addresses_equal_those_of_cast(string key)
    {
        var ours = WalletKeys.AddressOf(WalletKeys.ParsePrivateKey(key));
        // The prefix is rewritten to a lower-case "0x" whether the row has "0x", "0X" or none, so
        // cast gets one form while our parser sees the row as written.
        var theirs = Command.Cast("wallet", "address", "--private-key", key.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? "0x" + key[2..] : "0x" + key);
        // The comparison is case-sensitive, so the checksum casing of the address has to match
        // too.
        Assert.Equal(theirs, ours);
        Assert.Matches("^0x[0-9a-fA-F]{40}$", ours);
    }

    [Fact]
    public void ConvertKey_writes_64_upper_case_digits_without_prefix()
    {
        // The first byte is zero: a conversion through a number would drop it and give 62 digits
        // instead of 64.
        var bytes = Convert.FromHexString("007a28b5ba57c53603b0b07b56bba752f7784bf506fa95edc395f5cf6c7514fe");
        Assert.Equal("007A28B5BA57C53603B0B07B56BBA752F7784BF506FA95EDC395F5CF6C7514FE", WalletManager.ConvertKey(bytes));
    }

    /// <summary>
    /// The third row differs only in its last digit, b against c. The fourth shows that an empty
    /// string equals no real address.
    /// </summary>
    [Theory]
    [InlineData("0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786b", "00f36023ec9347607c0ff41f1795bfc284832cdf", true)]
    [InlineData("0X008AEEDA4D805471DF9B2A5B0F38A0C3BCBA786B", "0x7bb4de6ec146aad4c3ea6465a5b4c0bb14ab1573", true)]
    [InlineData("0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786b", "0x553YyEkn1C487560zO3x1U8N4o04H0B8vOLC501e", false)]
    [InlineData("0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786b", "", false)]
    public void Addresses_compare_without_regard_to_case_or_prefix(string a, string b, bool same) =>
        Assert.Equal(same, WalletKeys.SameAddress(a, b));

    /// <summary>
    /// Letters all in one case carry no checksum and pass with or without the prefix. Mixed case
    /// has to match the checksum exactly. The short row has 39 digits.
    /// </summary>
    [Theory]
    [InlineData("0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786b", true)]
    [InlineData("00f36023ec9347607c0ff41f1795bfc284832cdf", true)]
    [InlineData("0x008AEEDA4D805471DF9B2A5B0F38A0C3BCBA786B", true)]
    [InlineData("0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786B", false)] // one letter's case off: a checksum typo
    [InlineData("0x008aeeda4d805471df9b2a5b0f38a0c3bcba786", false)]
    [InlineData("0x008aeeda4d805471df9b2a5b0f38a0c3bcba786g", false)]
    [InlineData("", false)]
    public void A_mixed_case_address_must_carry_a_correct_checksum(string address, bool valid) =>
        Assert.Equal(valid, WalletKeys.IsValidAddress(address));
}

public sealed class UnitsTests
{
    private static readonly BigInteger Gwei = BigInteger.Pow(10, 9);
    private static readonly BigInteger Ether = BigInteger.Pow(10, 18);

    [Fact]
    public void Single_precision_amounts_go_through_seven_significant_digits()
    {
        // The float nearest 0.05 is about 0.0500000007, which would leave some 745 million stray
        // wei if scaled directly. Rounding to seven digits first gives exactly 5 × 10^16.
        Assert.Equal(5 * BigInteger.Pow(10, 16), Units.EtherToWei(0.05f));
        Assert.Equal(BigInteger.Pow(10, 17), Units.EtherToWei(0.1f));
        Assert.Equal(BigInteger.Parse("1234567000000000000", System.Globalization.CultureInfo.InvariantCulture), Units.EtherToWei(1.2345671234f));
        Assert.Equal(2 * Gwei, Units.GweiToWei(2f));
        Assert.Equal(1_500_000_000, Units.GweiToWei(1.5f));
        Assert.Equal(BigInteger.Zero, Units.GweiToWei(1e-12f)); // below one wei: the fraction is dropped
    }

    [Fact]
    public void Double_precision_ether_goes_through_fifteen_significant_digits()
    {
        Assert.Equal(BigInteger.Pow(10, 16), Units.EtherToWei(0.01d));
        // Fifteen digits keep 0.123456789012346, so the last three of the 18 wei digits are zeros.
        Assert.Equal(BigInteger.Parse("123456789012346000", System.Globalization.CultureInfo.InvariantCulture), Units.EtherToWei(0.1234567890123456789d));
    }

    [Fact]
    public void Gas_is_its_own_number_and_negative_or_odd_amounts_are_refused()
    {
        Assert.Equal(new BigInteger(21000), Units.GasToWei(21000));
        // Refusal has to come as an exception, since a negative, NaN or infinite amount has no
        // meaning in wei.
        Assert.Throws<ArgumentOutOfRangeException>(() => Units.GasToWei(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Units.EtherToWei(-0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Units.GweiToWei(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Units.EtherToWei(double.PositiveInfinity));
    }

    /// <summary>
    /// The last row needs 24 significant digits, more than a double can hold but within the 28 of a
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("1", "0.000000000000000001")]
    [InlineData("1500000000000000000", "1.5")]
    [InlineData("10000000000000000000000", "10000")]
    [InlineData("123456789012345678901234", "123456.789012345678901234")]
    public void Wei_become_exact_ether_without_trailing_zeros(string wei, string ether) =>
        Assert.Equal(ether, Units.Format(Units.WeiToEther(BigInteger.Parse(wei, System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// 10^48 wei are 10^30 ether, while a decimal ends near 7.9 × 10^28.
    /// </summary>
    [Fact]
    public void A_balance_beyond_the_decimal_range_overflows_instead_of_rounding() =>
        Assert.Throws<OverflowException>(() => Units.WeiToEther(BigInteger.Pow(10, 48)));
}

public sealed class HouseAccountTests
{
    [Fact]
    public void The_house_key_comes_from_the_variable_or_else_from_the_named_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "bs-house-" + Guid.NewGuid().ToString("N"));
        // The spaces and the line break stand for a hand-edited file; the key is expected back
        // without them.
        File.WriteAllText(file, "  0xabc123\n");
        try
        {
            // Both variables are set here, and the direct key wins over the file.
            Assert.Equal("0xdef", HouseAccount.ReadPrivateKey(Env(("BUBBLESHOOTER_HOUSE_KEY", " 0xdef "), ("BUBBLESHOOTER_HOUSE_KEY_FILE", file))));
            Assert.Equal("0xabc123", HouseAccount.ReadPrivateKey(Env(("BUBBLESHOOTER_HOUSE_KEY_FILE", file))));
            Assert.Null(HouseAccount.ReadPrivateKey(Env()));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_or_empty_key_file_is_an_error_that_names_the_variable()
    {
        var missing = Path.Combine(Path.GetTempPath(), "bs-house-missing-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<WalletException>(() => HouseAccount.ReadPrivateKey(Env(("BUBBLESHOOTER_HOUSE_KEY_FILE", missing))));
        Assert.Contains("BUBBLESHOOTER_HOUSE_KEY_FILE", e.Message, StringComparison.Ordinal);

        // GetTempFileName creates the file with zero bytes, so it exists but holds no key.
        var empty = Path.GetTempFileName();
        try
        {
            Assert.Throws<WalletException>(() => HouseAccount.ReadPrivateKey(Env(("BUBBLESHOOTER_HOUSE_KEY_FILE", empty))));
        }
        finally
        {
            File.Delete(empty);
        }
    }

    [Fact]
    public void A_key_file_that_is_a_device_or_too_large_is_refused_without_reading_it_whole()
    {
        var big = Path.GetTempFileName();
        try
        {
            File.WriteAllText(big, new string('a', 100_000));
            // /dev/zero has no end, so a reader without a limit would never return.
            foreach (var path in new[] { "/dev/zero", big })
            {
                var e = Assert.Throws<WalletException>(() => HouseAccount.ReadPrivateKey(Env(("BUBBLESHOOTER_HOUSE_KEY_FILE", path))));
                // The big file is all "a", so a message quoting any part of its content would show
                // here.
                Assert.DoesNotContain("aaaa", e.Message, StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(big);
        }
    }

    /// <summary>
    /// An absent name makes FirstOrDefault return the default tuple, whose Value is null, just as
    /// an unset environment variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;
}

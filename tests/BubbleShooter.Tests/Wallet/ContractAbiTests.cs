/*
 * Checks how ABI text is parsed, calls are encoded and answers decoded, with the command-line tool
 * cast as the independent reference for the expected bytes. Small helpers write the JSON of a
 * one-function ABI called f; a test parses it, takes the function by name and passes it to the
 * encoder or decoder. The remaining cases feed in values, answers and ABI texts that must be
 * refused, and look for a fragment of the message as well as the exception type. The comparisons
 * need cast to be runnable on the machine.
 */
using System.Globalization;
using System.Numerics;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

public sealed class ContractAbiTests
{
    private const string Other = "0x90F8bf6A479f320ead074411a4B0e7944Ea8c9C1";

    /// <summary>
    /// With two dollar signs the doubled braces are the holes and single braces stay literal JSON.
    /// Empty text for inputs or outputs gives an empty list, and several parameters are joined with
    /// commas by the caller.
    /// </summary>
    private static string Abi(string inputs, string outputs = "") =>
        $$"""[{"type":"function","name":"f","inputs":[{{inputs}}],"outputs":[{{outputs}}],"stateMutability":"nonpayable"}]""";

    private static string In(string type) => $$"""{"name":"","type":"{{type}}"}""";

    [Fact]
    public void Every_elementary_type_encodes_as_cast_does()
    {
        string[] types = ["uint8", "int256", "int16", "address", "bool", "bytes4", "bytes", "string", "uint", "string"];
        var abi = ContractAbi.Parse(Abi(string.Join(',', types.Select(In))));
        // Paired with the types by position. The values sit on edges: 255 and 2^256 - 1 are the
        // largest of their types, -2^255 the smallest int256, 33 bytes spill one byte into a
        // second word, and the empty string has a length but no content.
        object[] values = [(BigInteger)255, -BigInteger.Pow(2, 255), -2, Other, true, new byte[] { 0xde, 0xad, 0xbe, 0xef }, new byte[33], "pässwörd, and some text past one word of thirty-two bytes", BigInteger.Pow(2, 256) - 1, ""];

        var ours = ContractAbi.EncodeCall(abi.Function("f"), values);

        // The selector is a hash of the canonical signature, where uint is spelled uint256, so the
        // bare name is expanded for cast. Matching "uint," with its comma leaves "uint8," alone.
        // The 66 zeros are the 33 zero bytes in hex.
        var expected = Command.Cast("calldata", $"f({string.Join(',', types).Replace("uint,", "uint256,", StringComparison.Ordinal)})",
            "255", (-BigInteger.Pow(2, 255)).ToString(CultureInfo.InvariantCulture), "-2", Other, "true", "0xdeadbeef", "0x" + new string('0', 66), "pässwörd, and some text past one word of thirty-two bytes",
            (BigInteger.Pow(2, 256) - 1).ToString(CultureInfo.InvariantCulture), "");
        Assert.Equal(expected, ours);
    }

    [Fact]
    public void Returned_values_decode_from_what_cast_encodes()
    {
        var abi = ContractAbi.Parse(Abi("", string.Join(',', In("uint256"), In("int8"), In("address"), In("bool"), In("string"), In("bytes2"))));
        // The address goes in as lower case and is expected back in mixed case, so the decoder has
        // to restore the checksum spelling itself.
        var data = Command.Cast("abi-encode", "f(uint256,int8,address,bool,string,bytes2)", "50000000000000000", "-7", Other.ToLowerInvariant(), "true", "héllo", "0xbeef");

        var values = ContractAbi.DecodeOutput(abi.Function("f"), data);

        Assert.Equal(new BigInteger(50_000_000_000_000_000), values[0]);
        // Small integer types are expected as BigInteger too, not as sbyte; the minus sign must
        // survive the sign extension to a full word.
        Assert.Equal(new BigInteger(-7), values[1]);
        Assert.Equal(Other, values[2]);
        Assert.Equal(true, values[3]);
        Assert.Equal("héllo", values[4]);
        Assert.Equal(new byte[] { 0xbe, 0xef }, values[5]);
    }

    /// <summary>
    /// Near misses: 256 is one above the uint8 range, -129 one below the int8 range, the address
    /// has 39 hex digits where 40 are needed, and bytes4 gets three bytes.
    /// </summary>
    public static TheoryData<string, object[], string> BadCalls() => new()
    {
        { In("uint8"), [(BigInteger)256], "does not fit a uint8" },
        { In("uint256"), [BigInteger.MinusOne], "does not fit a uint256" },
        { In("int8"), [(BigInteger)(-129)], "does not fit a int8" },
        { In("address"), ["0x90f8bf6a479f320ead074411a4b0e7944ea8c9c"], "address" },
        { In("bytes4"), [new byte[3]], "takes 4 bytes" },
        { In("string"), [42], "takes text" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_value_the_type_cannot_hold_is_refused_before_anything_is_encoded(string input, object[] values, string reason)
    {
        var function = ContractAbi.Parse(Abi(input)).Function("f");
        // ThrowsAny also accepts subclasses of ArgumentException. The ABI is parsed outside the
        // lambda, so a parse failure cannot pass for the refusal.
        var e = Assert.ThrowsAny<ArgumentException>(() => ContractAbi.EncodeCall(function, values));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two answers are shorter than one 32-byte word. The single word ff is an offset of
    /// 255 into a one-word answer; in the last case offset 32 leads to a length of 255 with no text
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData("0x", "fewer than")]
    [InlineData("0x12", "fewer than")]
    [InlineData("0xzz", "not hexadecimal")]
    // A string whose offset points past the end of the answer.
    [InlineData("0x00000000000000000000000000000000000000000000000000000000000000ff", "past its end")]
    // A string whose length runs past the end of the answer.
    [InlineData("0x000000000000000000000000000000000000000000000000000000000000002000000000000000000000000000000000000000000000000000000000000000ff", "shorter than")]
    public void A_short_or_broken_answer_is_a_format_error_not_a_zero(string data, string reason)
    {
        var function = ContractAbi.Parse(Abi("", In("string"))).Function("f");
        // Throws wants exactly FormatException, so an index error escaping from the decoder would
        // fail the test.
        Assert.Contains(reason, Assert.Throws<FormatException>(() => ContractAbi.DecodeOutput(function, data)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These faults reject the whole ABI at Parse. An array in a constructor is among them, while
    /// an array in a function is tolerated until that function is asked for.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a JSON list")]
    [InlineData("[1]", "not a JSON list")]
    [InlineData("""[{"type":"function","inputs":[]}]""", "without a name")]
    [InlineData("""[{"type":"function","name":"f","inputs":[{"name":"a","type":"uint7"}]}]""", "not an ABI type")]
    [InlineData("""[{"type":"constructor","inputs":[{"name":"a","type":"uint256[]"}]}]""", "constructor takes an array")]
    [InlineData("""[{"type":"slot","name":"f"}]""", "unknown type")]
    public void Text_that_is_not_an_abi_is_refused_with_the_reason(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => ContractAbi.Parse(json)).Message, StringComparison.Ordinal);

    [Fact]
    public void A_function_with_an_array_or_tuple_is_named_as_not_encoded_while_the_rest_of_the_abi_works()
    {
        // The last entry has no "type" and must still be taken as a function.
        var abi = ContractAbi.Parse("""
            [{"type":"function","name":"many","inputs":[{"name":"a","type":"uint256[]"}]},
             {"type":"function","name":"pair","inputs":[{"name":"a","type":"tuple","components":[{"name":"x","type":"uint256"}]}]},
             {"type":"error","name":"NotDeployer","inputs":[{"name":"caller","type":"address"}]},
             {"name":"legacy","inputs":[],"outputs":[{"name":"","type":"uint"}],"constant":true}]
            """);

        // Parse has already accepted the entry; the refusal comes from the lookup by name.
        Assert.Contains("array, a tuple", Assert.Throws<WalletException>(() => abi.Function("many")).Message, StringComparison.Ordinal);
        Assert.Contains("array, a tuple", Assert.Throws<WalletException>(() => abi.Function("pair")).Message, StringComparison.Ordinal);
        Assert.Contains("no function \"gone\"", Assert.Throws<WalletException>(() => abi.Function("gone")).Message, StringComparison.Ordinal);
        Assert.Equal(Command.Cast("calldata", "legacy()"), ContractAbi.EncodeCall(abi.Function("legacy"), []));
        // The selector is kept without a 0x prefix, so the two characters are cut from cast's
        // answer.
        Assert.Equal(Command.Cast("sig", "NotDeployer(address)")[2..], Assert.Single(abi.Errors).Selector);
    }
}

using System.Globalization;
using System.Numerics;
using Nethereum.Util;

namespace BubbleShooter.Wallet;

/// <summary>Why a typed recipient or amount is refused, in the player's words; null when it is usable.</summary>
public static class Refusals
{
    public static string? Recipient(string text, string? house)
    {
        if (text.Length == 0)
        {
            return "Type the recipient's address.";
        }

        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        if (digits.Length != 40)
        {
            return $"An address is 0x and 40 hexadecimal digits; this one has {digits.Length.ToString(CultureInfo.InvariantCulture)} digits.";
        }

        if (!WalletKeys.IsHex(digits))
        {
            return "An address holds only the digits 0-9 and the letters a-f; this one has other characters.";
        }

        if (!WalletKeys.IsValidAddress(text))
        {
            return "The address's capital letters do not match its checksum: it was probably mistyped.";
        }

        if (house != null && WalletKeys.SameAddress(text, house))
        {
            return "That is the house's own address; send to an address of yours.";
        }

        return null;
    }

    /// <summary>The amount typed in a field: a whole number from 1 up to what the player has.</summary>
    public static string? Amount(string text, string unit, int have, bool limited, out int amount)
    {
        amount = 0;
        if (text.Length == 0)
        {
            return $"Type how many {unit} to send.";
        }

        if (!text.All(char.IsAsciiDigit))
        {
            return $"The amount must be a whole number of {unit}.";
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out amount))
        {
            return "That number is too large.";
        }

        if (amount == 0)
        {
            return $"The amount must be at least 1; 0 {unit} moves nothing.";
        }

        if (limited && amount > have)
        {
            return $"You have {have.ToString(CultureInfo.InvariantCulture)} {unit}; that is fewer than {amount.ToString(CultureInfo.InvariantCulture)}.";
        }

        return null;
    }

    /// <summary>The address with "0x" and its mixed-case checksum.</summary>
    public static string Checksummed(string address) =>
        AddressUtil.Current.ConvertToChecksumAddress(address.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? address : "0x" + address);

    /// <summary>"0.000042 ETH"</summary>
    public static string Ether(BigInteger wei) => Units.Format(Units.WeiToEther(wei)) + " ETH";

    /// <summary>The confirmation lines of a transaction: who gets what, the fee and the total.</summary>
    public static string Confirmation(string amountTyped, string recipient, BigInteger value, BigInteger gas, BigInteger gasPrice)
    {
        var fee = gas * gasPrice;
        return $"Send {amountTyped} = {Ether(value)} to {Checksummed(recipient)}\n"
            + $"fee {gas.ToString(CultureInfo.InvariantCulture)} gas × {Gwei(gasPrice)} gwei = {Ether(fee)}; total {Ether(value + fee)}";
    }

    /// <summary>A gas price in gwei, without trailing zeros: "2", "1.5".</summary>
    public static string Gwei(BigInteger wei) => (Units.WeiToEther(wei) * 1_000_000_000m).ToString("0.#########", CultureInfo.InvariantCulture);
}

/*
 * Checks the wallet's key-store documents against the Nethereum library in both directions, then
 * their layout, the variant spellings the reader accepts and the error for damaged fields. The
 * tests share one fixed key and its derived address, and each makes its own document with
 * KeyStoreDocuments.Create. They use scrypt with n = 1024, far below the 2^18 of a real account,
 * to keep derivation quick.
 */
using System.Text.Json.Nodes;
using BubbleShooter.Wallet;
using Nethereum.KeyStore;
using Nethereum.KeyStore.Model;

namespace BubbleShooter.Tests.Wallet;

/// <summary>Our key-store writer and reader against the wallet library's own implementation, both ways.</summary>
public sealed class KeyStoreFormatTests
{
    private const string Key = "4c0883a69102937d6231471b5dbb6204fe5129617082792ae468d01a3f362318";
    private static readonly byte[] KeyBytes = Convert.FromHexString(Key);
    private static readonly string Address = WalletKeys.AddressOf(KeyBytes);

    [Theory]
    [InlineData("pässwörd")]
    [InlineData("")]
    public void A_document_we_write_opens_in_the_library_and_one_it_writes_opens_here(string password)
    {
        var ours = KeyStoreDocuments.Create(password, KeyBytes, Address, 1024, 8, 1);
        Assert.Equal(Key, Convert.ToHexStringLower(new KeyStoreService().DecryptKeyStoreFromJson(password, ours)));

        var scrypt = new KeyStoreScryptService().EncryptAndGenerateKeyStoreAsJson(password, KeyBytes, Address, new ScryptParams { Dklen = 32, N = 1024, R = 8, P = 1 });
        var pbkdf2 = new KeyStorePbkdf2Service().EncryptAndGenerateKeyStoreAsJson(password, KeyBytes, Address, new Pbkdf2Params { Dklen = 32, Count = 1000, Prf = "hmac-sha256" });
        // One reader must handle both key derivations, choosing by what the document itself says.
        foreach (var theirs in new[] { scrypt, pbkdf2 })
        {
            var (key, address) = KeyStoreDocuments.Decrypt(password, theirs);
            Assert.Equal(Key, Convert.ToHexStringLower(key));
            Assert.True(WalletKeys.SameAddress(Address, address));
        }
    }

    [Fact]
    public void Each_document_has_its_own_salt_iv_and_id_and_keeps_the_standard_member_names()
    {
        var a = JsonNode.Parse(KeyStoreDocuments.Create("pw", KeyBytes, Address, 1024, 8, 1))!;
        var b = JsonNode.Parse(KeyStoreDocuments.Create("pw", KeyBytes, Address, 1024, 8, 1))!;

        // Comparing whole sequences fixes the order of the members too, and fails on an extra one.
        Assert.Equal(["crypto", "id", "version", "address"], a.AsObject().Select(m => m.Key));
        Assert.Equal(["cipher", "ciphertext", "cipherparams", "kdf", "kdfparams", "mac"], a["crypto"]!.AsObject().Select(m => m.Key));
        Assert.Equal(["dklen", "n", "r", "p", "salt"], a["crypto"]!["kdfparams"]!.AsObject().Select(m => m.Key));
        Assert.True(Guid.TryParse(a["id"]!.GetValue<string>(), out _));
        // Key and password are the same in both documents, so the ciphertexts can differ only
        // through the fresh salt and iv.
        foreach (var path in new Func<JsonNode, JsonNode?>[] { d => d["id"], d => d["crypto"]!["kdfparams"]!["salt"], d => d["crypto"]!["cipherparams"]!["iv"], d => d["crypto"]!["ciphertext"] })
        {
            Assert.NotEqual(path(a)!.GetValue<string>(), path(b)!.GetValue<string>());
        }
    }

    [Fact]
    public void A_capitalised_crypto_section_and_hex_with_0x_read_as_the_plain_form()
    {
        var doc = JsonNode.Parse(KeyStoreDocuments.Create("pw", KeyBytes, Address, 1024, 8, 1))!.AsObject();
        var crypto = doc["crypto"]!;
        crypto["ciphertext"] = "0x" + crypto["ciphertext"]!.GetValue<string>();
        // A JsonNode can have only one parent, so the section must be removed from its old name
        // before it is attached under the new one; otherwise the assignment throws.
        doc.Remove("crypto");
        doc["Crypto"] = crypto;

        Assert.Equal(Key, Convert.ToHexStringLower(KeyStoreDocuments.Decrypt("pw", doc.ToJsonString()).Key));
    }

    /// <summary>
    /// The iv and mac values are valid hex but too short: one byte where AES-CTR takes 16, and two
    /// where a Keccak-256 mac has 32. The ciphertext isn't hex at all.
    /// </summary>
    [Theory]
    [InlineData("iv", "00")]
    [InlineData("ciphertext", "not hex")]
    [InlineData("mac", "abcd")]
    public void A_damaged_field_is_named_damaged_not_a_wrong_password(string field, string value)
    {
        var doc = JsonNode.Parse(KeyStoreDocuments.Create("pw", KeyBytes, Address, 1024, 8, 1))!;
        var crypto = doc["crypto"]!;
        // The iv sits one level deeper than the other two fields, inside cipherparams.
        if (field == "iv")
        {
            crypto["cipherparams"]!["iv"] = value;
        }
        else
        {
            crypto[field] = value;
        }

        // The password is the right one, so only the altered field can cause the failure. A wrong
        // password also shows up as a mac mismatch, which is why the message has to tell the two
        // apart.
        var e = Assert.Throws<WalletException>(() => KeyStoreDocuments.Decrypt("pw", doc.ToJsonString()));
        Assert.Contains("damaged", e.Message, StringComparison.Ordinal);
    }
}

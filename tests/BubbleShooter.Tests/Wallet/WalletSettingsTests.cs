using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

public sealed class WalletSettingsTests
{
    [Fact]
    public void The_shipped_settings_name_the_dev_chain_and_the_answer_limit()
    {
        var settings = WalletSettings.Parse(File.ReadAllText(Path.Combine(Repo.Root, "src", "BubbleShooter", "Assets", "Wallet", "WalletSettings.json")));

        Assert.Equal(AnvilNode.ChainId, settings.ChainId);
        Assert.Equal(NodeClient.DefaultMaxAnswerBytes, settings.MaxAnswerBytes);
        Assert.Equal("http://127.0.0.1:8545", settings.NodeUrl);
    }

    [Theory]
    [InlineData("""{"maxAnswerBytes": 100}""", "maxAnswerBytes must lie between 4096 and 268435456")]
    [InlineData("""{"maxAnswerBytes": 2000000000}""", "maxAnswerBytes must lie between")]
    [InlineData("""{"requestTimeoutSeconds": 1e300}""", "requestTimeoutSeconds is above 3600")]
    [InlineData("""{"requestTimeoutSeconds": 0}""", "time-out that is not positive")]
    [InlineData("""{"chainId": -1}""", "chainId cannot be negative")]
    [InlineData("""{"chainID": 1}""", "not readable")]
    public void Settings_out_of_bounds_are_refused_with_the_key_that_is_wrong(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<WalletException>(() => WalletSettings.Parse(json)).Message, StringComparison.Ordinal);

    [Fact]
    public void Settings_without_a_chain_id_read_as_none_so_nothing_gets_signed() =>
        Assert.Equal(0, WalletSettings.Parse("""{"nodeUrl": "http://127.0.0.1:8545"}""").ChainId);
}

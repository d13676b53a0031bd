/*
 * Covers the contract service in two halves: building requests, compared with cast and checked for
 * refusals that never reach a node, and running them on a development chain where each wei is
 * accounted for. Both go through the scene's Contract object, whose ABI, bytecode and
 * contractAddress decide what can be built. A deployment needs no address; function calls do, so a
 * test deploys, reads the address from the receipt and sets it by hand before calling the
 * contract.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

public sealed class ContractEncodingTests
{
    private const string Address = "0x5FbDB2315678afecb367f032d93F642f64180aa3";

    [Fact]
    public void The_committed_artifact_matches_a_fresh_compile()
    {
        Devchain.EnsureInstalled();
        var (exit, _, error) = Command.Run("node", [Path.Combine(Repo.Root, "contracts", "build.js"), "--check"], TimeSpan.FromMinutes(2));
        // The script's exit code is the verdict, and its error stream becomes the failure message.
        Assert.True(exit == 0, error);
    }

    [Fact]
    public void An_abi_over_indented_lines_is_used_as_if_written_on_one_line_and_normalising_twice_changes_nothing()
    {
        using var scene = new WalletScene();
        var service = scene.Contract;
        var artifact = File.ReadAllText(Path.Combine(Repo.Root, "src", "BubbleShooter", "Assets", "Wallet", "DepositBox.json"));
        service.ABI = System.Text.Json.JsonDocument.Parse(artifact).RootElement.GetProperty("abi").GetRawText();
        // Guards the test's own premise: GetRawText keeps the layout of the file, and if the
        // artifact were stored on one line the normalising below would have nothing to do.
        Assert.Contains("\n      ", service.ABI, StringComparison.Ordinal);
        service.contractAddress = Address;
        service.InitializeContract();
        var once = service.ABI;
        // Run a second time on its own output, which must come through unchanged.
        service.InitializeContract();

        Assert.Equal(once, service.ABI);
        Assert.DoesNotContain(once, c => c is ' ' or '\n' or '\t' or '\r');
        // Parsing and writing the text again gives the compact form, so equality shows that
        // normalising did more than strip blanks blindly: the result is still valid JSON.
        Assert.Equal(JsonNode.Parse(once)!.ToJsonString(), once);
        var data = service.GetTransactionInput("withdraw", 1, 1, 0, ["417", BigInteger.One]).Data;

        // A separate scene gets the one-line ABI from the start, so no state of the first service
        // can make the two encodings agree.
        using var other = new WalletScene();
        other.Contract.ABI = once;
        other.Contract.contractAddress = Address;
        Assert.Equal(data, other.Contract.GetTransactionInput("withdraw", 1, 1, 0, ["417", BigInteger.One]).Data);
    }

    [Fact]
    public void Function_and_deployment_data_equal_what_cast_encodes()
    {
        using var scene = new WalletScene();
        var service = scene.Contract;
        service.contractAddress = Address;
        // 0.01 ether, which is 10^16 wei.
        var tenFinney = Units.EtherToWei(0.01d);

        var withdraw = service.GetTransactionInput("withdraw", 300000, 2, 5, ["417", tenFinney]);
        Assert.Equal(Command.Cast("calldata", "withdraw(string,uint256)", "417", tenFinney.ToString(System.Globalization.CultureInfo.InvariantCulture)), withdraw.Data);
        // After the function name come gas, gas price and value. The three numbers differ, so two
        // swapped arguments would be noticed.
        Assert.Equal((Address, (BigInteger)300000, (BigInteger)2, (BigInteger)5), (withdraw.To!, withdraw.Gas, withdraw.GasPrice, withdraw.Value));
        Assert.Equal(Command.Cast("calldata", "deposit()"), service.GetTransactionInput("deposit", 1, 1, 1, null).Data);

        var call = service.CreateCallInput("getBalance");
        Assert.Equal(new CallRequest(Address, Command.Cast("calldata", "getBalance()")), call);

        var deploy = service.GetDepolyInpute(1, 1, 0, ["417"]);
        Assert.Null(deploy.To);
        // Constructor arguments follow the bytecode directly, with no selector between. Cast's own
        // 0x is cut off, as it would otherwise land in the middle of the data.
        Assert.Equal(service.Bytecode + Command.Cast("abi-encode", "constructor(string)", "417")[2..], deploy.Data);

        // A returned uint256 is encoded the same whatever the function is called, so a made-up f
        // can stand for getBalance.
        var encoded = Command.Cast("abi-encode", "f(uint256)", "50000000000000000");
        Assert.Equal(BigInteger.Parse("50000000000000000", System.Globalization.CultureInfo.InvariantCulture), service.DecodeDate<BigInteger>("getBalance", encoded));
    }

    [Fact]
    public void Without_a_contract_address_a_deployment_still_builds_while_function_requests_fail_before_sending()
    {
        using var silent = new FaultyNode(NodeFault.NeverAnswers);
        using var scene = new WalletScene(silent.Url);
        // An account is present, so a missing one cannot be the reason for the refusals below.
        scene.Wallet.ImportAccountFromPrivateKey("0x41722a621b64a7d76e3b1e1648d6c78fd7457b50260fd9d158f37c8ffd9ebfb4");
        var service = scene.Contract;
        Assert.Equal("", service.contractAddress);
        var settings = new ContractActionSettings(300000, 2f, 0.01f);

        Assert.NotNull(service.GetDepolyInpute(1, 1, 0, ["417"]).Data);
        // The constructor takes one text, and an empty argument list is refused while building.
        Assert.Throws<WalletException>(() => service.GetDepolyInpute(1, 1, 0, []));
        Assert.Contains("not set up", Assert.Throws<WalletException>(() => service.GetTransactionInput("deposit", 1, 1, 0, null)).Message, StringComparison.Ordinal);
        // The three actions return null and log the reason where the builder above throws, so
        // exactly three "not set up" errors are counted at the end.
        Assert.Null(service.TransferEtherToContract(scene.Screen, settings));
        Assert.Null(service.WriteToContract(scene.Screen, settings));
        Assert.Null(service.ReadDateFromContract(scene.Screen));

        // With an address set, the next checks are reached: first the function's name, then the
        // number of its arguments.
        service.contractAddress = "0x5FbDB2315678afecb367f032d93F642f64180aa3";
        Assert.Contains("no function \"withdrawAll\"", Assert.Throws<WalletException>(() => service.GetTransactionInput("withdrawAll", 1, 1, 0, null)).Message, StringComparison.Ordinal);
        Assert.Contains("do not fit \"withdraw\"", Assert.Throws<WalletException>(() => service.GetTransactionInput("withdraw", 1, 1, 0, ["417"])).Message, StringComparison.Ordinal);

        // A few frames let any request that was queued go out before the node's count is read.
        scene.Game.Step(3);
        Assert.Equal(0, silent.Requests);
        Assert.Equal(3, scene.Logs.Errors.Count(e => e.Contains("not set up", StringComparison.Ordinal)));
    }
}

[Collection(DevchainCollection.Name)]
public sealed class ContractChainTests(AnvilNode node)
{
    /// <summary>
    /// A thousandth of an ether, so the amounts below stay whole numbers: 0.02 ether is 20.
    /// </summary>
    private static readonly BigInteger Finney = BigInteger.Pow(10, 15);

    [Fact]
    public void Deploy_deposit_withdraw_and_getBalance_move_exactly_the_expected_wei()
    {
        using var scene = new WalletScene(node.Url);
        var (key, deployer) = node.NewAccount(5);
        var service = scene.Contract;
        // The last setting is the amount in ether sent with each action, here 20 finney.
        var settings = new ContractActionSettings(500000, 2f, 0.02f);
        var hashes = new List<string>();
        var start = node.Balance(deployer);

        // The screens' default-account rule makes the house account current on the first action.
        Assert.NotNull(service.DeployContact(scene.Screen, settings, hashes.Add, () => scene.Wallet.ImportAccountFromPrivateKey(key)));
        Assert.True(scene.StepUntil(() => hashes.Count == 1, 30), string.Join(" | ", scene.Logs.Errors));
        var receipt = node.Receipt(hashes[0]);
        // A hash tells that the node took the transaction; the receipt's status tells whether it
        // succeeded.
        Assert.Equal("0x1", receipt["status"]!.GetValue<string>());
        var box = receipt["contractAddress"]!.GetValue<string>();
        Assert.Equal(20 * Finney, node.Balance(box));
        // Deploying does not point the service at the new contract, so the address is set by hand
        // further down.
        Assert.Equal("", service.contractAddress);

        // A deployment, bytecode and all, fits in the answer limit of the lookups.
        var deployment = scene.LookUp<NodeTransaction?>(a => scene.Wallet.GetTransactionByHash(hashes[0], a));
        Assert.True(deployment.Succeeded, deployment.Error);
        Assert.Null(deployment.Value!.To);
        var deployReceipt = scene.LookUp<NodeReceipt?>(a => scene.Wallet.GetTransactionReceipt(hashes[0], a)).Value!;
        Assert.True(WalletKeys.SameAddress(box, deployReceipt.ContractAddress));

        service.contractAddress = box;
        Assert.NotNull(service.TransferEtherToContract(scene.Screen, settings, hashes.Add));
        Assert.True(scene.StepUntil(() => hashes.Count == 2, 30));
        Assert.Equal(40 * Finney, node.Balance(box));

        // withdraw carries the screen's amount and takes 0.01 ether out: 40 + 20 - 10.
        Assert.NotNull(service.WriteToContract(scene.Screen, settings, hashes.Add));
        Assert.True(scene.StepUntil(() => hashes.Count == 3, 30));
        Assert.Equal("0x1", node.Receipt(hashes[2])["status"]!.GetValue<string>());
        Assert.Equal(50 * Finney, node.Balance(box));

        // Stays null until the report arrives, which lets the wait tell "no answer yet" from a
        // balance of zero.
        decimal? read = null;
        Assert.NotNull(service.ReadDateFromContract(scene.Screen, balanceReport: b => read = b));
        Assert.True(scene.StepUntil(() => read != null, 30));
        Assert.Equal(0.05m, read);
        Assert.Contains("0.05", scene.Logs.Infos);

        var gas = hashes.Aggregate(BigInteger.Zero, (sum, h) => sum + node.GasCost(h));
        // Three payments of 20 finney less the 10 taken out leave 50 in the contract. The deployer
        // is down by that and the gas of the three transactions; reading the balance cost nothing.
        Assert.Equal(start - 50 * Finney - gas, node.Balance(deployer));
        foreach (var h in hashes)
        {
            Assert.Contains(h, scene.Logs.Infos);
        }
    }

    [Fact]
    public void Only_the_deployer_with_the_deployment_text_takes_ether_out()
    {
        using var scene = new WalletScene(node.Url);
        var (deployerKey, deployer) = node.NewAccount(5);
        var (otherKey, other) = node.NewAccount(5);
        var wallet = scene.Wallet;
        var service = scene.Contract;
        wallet.ImportAccountFromPrivateKey(deployerKey);
        // Here gas price and value are given in wei: the contract starts with 100 finney and the
        // text "417", which later withdrawals must repeat.
        var deployed = scene.Send(service.GetDepolyInpute(500000, 2_000_000_000, 100 * Finney, ["417"]));
        var box = node.Receipt(deployed.Result!)["contractAddress"]!.GetValue<string>();
        service.contractAddress = box;

        wallet.ImportAccountFromPrivateKey(otherKey);
        var otherBefore = node.Balance(other);
        var byOther = scene.Send(service.GetTransactionInput("withdraw", 200000, 2_000_000_000, 0, ["417", 10 * Finney]));
        wallet.ImportAccountFromPrivateKey(deployerKey);
        // Taken after the deployment, so that the two failing withdrawals are the only
        // transactions of the deployer between this reading and the comparison.
        var deployerBefore = node.Balance(deployer);
        var wrongText = scene.Send(service.GetTransactionInput("withdraw", 200000, 2_000_000_000, 0, ["418", 10 * Finney]));
        // Each attempt breaks one condition: a different sender, the text 418 for 417, and 101
        // finney out of 100.
        var tooMuch = scene.Send(service.GetTransactionInput("withdraw", 200000, 2_000_000_000, 0, ["417", 101 * Finney]));

        // The node accepts each one (a hash comes back) and the contract reverts it.
        foreach (var o in new[] { byOther, wrongText, tooMuch })
        {
            Assert.True(o.Succeeded, o.Error);
            Assert.Equal("0x0", node.Receipt(o.Result!)["status"]!.GetValue<string>());
        }

        Assert.Equal(100 * Finney, node.Balance(box));
        // A reverted transaction moves no ether but its gas is still paid, so each sender is down
        // by exactly that.
        Assert.Equal(otherBefore - node.GasCost(byOther.Result!), node.Balance(other));
        Assert.Equal(deployerBefore - node.GasCost(wrongText.Result!) - node.GasCost(tooMuch.Result!), node.Balance(deployer));

        // The same call with sender, text and amount all in order succeeds, 100 - 30 = 70, which
        // shows the reverts came from the broken conditions and not from the call itself.
        var right = scene.Send(service.GetTransactionInput("withdraw", 200000, 2_000_000_000, 0, ["417", 30 * Finney]));
        Assert.Equal("0x1", node.Receipt(right.Result!)["status"]!.GetValue<string>());
        Assert.Equal(70 * Finney, node.Balance(box));
    }

    [Fact]
    public void A_failed_contract_action_logs_Transfer_failed_and_reports_no_success()
    {
        using var scene = new WalletScene(node.Url);
        var (key, _) = node.NewAccount(0);
        scene.Wallet.ImportAccountFromPrivateKey(key);
        var reports = new List<string>();

        // No ether for gas: the node refuses the deployment.
        var routine = scene.Contract.DeployContact(scene.Screen, new ContractActionSettings(500000, 2f, 0f), reports.Add);
        // Waits for the routine to end, because on a failure no report comes that could be waited
        // for.
        Assert.True(scene.StepUntil(() => routine!.IsFinished, 30));

        Assert.Empty(reports);
        Assert.Contains(ContractService.TransferFailedMessage, scene.Logs.Errors);
    }
}

using BubbleShooter.Platform;
using BubbleShooter.Wallet;

namespace BubbleShooter.Tests.Wallet;

/// <summary>A component for the wallet routines to run on, as a wallet screen would.</summary>
public sealed class TestScreen : Component
{
}

/// <summary>
/// The game's engine on the headless backend with the wallet service, the contract service and
/// a screen object, the way the wallet scene holds them. Node replies arrive in real time, so
/// frames are stepped against the wall clock.
/// </summary>
public sealed class WalletScene : IDisposable
{
    public WalletScene(string? nodeUrl = null, TimeSpan? timeout = null)
    {
        Game = GameHarness.Bare();
        var node = Engine.CreateNode("Wallet");
        Wallet = node.AddComponent<WalletManager>();
        // The key file keeper only: a test never writes into the desktop's keyring.
        var data = Engine.Paths.PersistentDataPath;
        Wallet.Secrets = SecretStore.Open(data, Engine.Log, Engine.Store, [new KeyFileSource(data)]);
        Contract = node.AddComponent<ContractService>();
        Screen = Engine.CreateNode("Screen").AddComponent<TestScreen>();
        if (nodeUrl != null)
        {
            Wallet.URL = nodeUrl;
        }

        if (timeout is { } t)
        {
            Wallet.RequestTimeout = t;
        }

        Game.Step();
    }

    public GameHarness Game { get; }

    public Engine Engine => Game.Engine;

    public WalletManager Wallet { get; }

    public ContractService Contract { get; }

    public TestScreen Screen { get; }

    public LogCapture Logs => Game.Logs;

    public Routine Start(IEnumerator<Wait> routine) => Screen.StartRoutine(routine);

    /// <summary>Steps frames until the condition holds or the time is up; false when it did not hold.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Game.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Starts the routine and steps until it has finished.</summary>
    public void Run(IEnumerator<Wait> routine, double seconds = 60)
    {
        var r = Start(routine);
        Assert.True(StepUntil(() => r.IsFinished, seconds), $"the routine did not finish within {seconds} s");
    }

    /// <summary>Runs a sign-and-send routine and returns what its callback got.</summary>
    public SendOutcome Send(TransactionRequest request, double seconds = 60)
    {
        SendOutcome? outcome = null;
        Run(Wallet.SignTransaction(request, o => outcome = o), seconds);
        return outcome ?? throw new Xunit.Sdk.XunitException("the callback was not called");
    }

    public RequestOutcome Call(CallRequest request, double seconds = 60)
    {
        RequestOutcome? outcome = null;
        Run(Wallet.CallTransaction(request, o => outcome = o), seconds);
        return outcome ?? throw new Xunit.Sdk.XunitException("the callback was not called");
    }

    /// <summary>Runs a lookup routine and returns what its callback got.</summary>
    public NodeAnswer<T> LookUp<T>(Func<Action<NodeAnswer<T>>, IEnumerator<Wait>> lookup, double seconds = 60)
    {
        NodeAnswer<T>? answer = null;
        Run(lookup(a => answer = a), seconds);
        return answer ?? throw new Xunit.Sdk.XunitException("the callback was not called");
    }

    public void Dispose() => Game.Dispose();
}

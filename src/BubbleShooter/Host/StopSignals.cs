using System.Runtime.InteropServices;

namespace BubbleShooter.Host;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a request the frame loop reads, so that a run ends
/// the way a closed window does: settings saved, statistics printed.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int exitCode;

    public StopSignals()
    {
        Register(PosixSignal.SIGINT, 130);
        Register(PosixSignal.SIGTERM, 143);
    }

    public bool Requested => Volatile.Read(ref exitCode) != 0;

    /// <summary>The shell's code for the signal that stopped the run (128 + its number), 0 when none came.</summary>
    public int ExitCode => Volatile.Read(ref exitCode);

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
    }

    private void Register(PosixSignal signal, int code)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // A second signal, while the first is being handled, ends the process at once.
                context.Cancel = Interlocked.CompareExchange(ref exitCode, code, 0) == 0;
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // Without the registration the signal keeps its default: the process ends at once.
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;

namespace BubbleShooter.Platform;

/// <summary>How long this process has been running, the runtime's own start included.</summary>
public static class ProcessAge
{
    /// <summary>Milliseconds since the operating system started this process; 0 where it does not say.</summary>
    public static double Milliseconds()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or Win32Exception)
        {
            return 0;
        }
    }
}

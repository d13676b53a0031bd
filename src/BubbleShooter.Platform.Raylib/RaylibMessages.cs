using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BubbleShooter.Platform.RaylibBackend;

/// <summary>
/// raylib's own warnings and errors (a texture it could not load, an audio device it lost), as
/// lines of the game's log instead of raylib's printing to the console. A run that floods them
/// keeps its first few hundred.
/// </summary>
internal static unsafe class RaylibMessages
{
    private const int MaxLines = 300;
    private const int MaxLength = 300;
    private static Action<string>? sink;
    private static int lines;

    public static void SendTo(Action<string> receiver)
    {
        sink = receiver;
        Raylib.SetTraceLogCallback(&Receive);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Receive(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (sink == null || Interlocked.Increment(ref lines) > MaxLines)
            {
                return;
            }

            string text = Logging.GetLogMessage((nint)format, (nint)args) ?? "";
            text = text.Length > MaxLength ? text[..MaxLength] + "…" : text;
            string kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
                TraceLogLevel.Warning => "warning",
                _ => "note",
            };
            sink($"raylib {kind}: {text.ReplaceLineEndings(" ")}");
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib message lost: " + e.Message);
        }
    }
}

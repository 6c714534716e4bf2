using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dashlings.Platform;
using Raylib_cs;

namespace Dashlings.Backend;

/// <summary>Sends raylib's own warnings and errors to the game's log instead of standard output.</summary>
public static unsafe class RaylibLog
{
    private static Log? target;

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null) return;
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
            else log.Info((level == (int)TraceLogLevel.Warning ? "raylib warning: " : "raylib: ") + message);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }
}

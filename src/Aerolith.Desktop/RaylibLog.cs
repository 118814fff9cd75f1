using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Aerolith.Platform.Services;
using Raylib_cs;

namespace Aerolith.Desktop;

/// <summary>
/// Catches raylib's own messages (it would print them to the console) so they reach the game's log.
/// raylib may speak from any thread, so the messages wait in a queue until the window's thread
/// passes them on.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly ConcurrentQueue<string> Pending = new();
    private static volatile int minimumLevel = (int)TraceLogLevel.Warning;

    /// <summary>Starts catching messages of <paramref name="level"/> and above.</summary>
    public static void Install(TraceLogLevel level)
    {
        minimumLevel = (int)level;
        Raylib.SetTraceLogLevel(level);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Writes the waiting messages to <paramref name="log"/>.</summary>
    public static void Drain(GameLog log)
    {
        while (Pending.TryDequeue(out string? line))
        {
            log.Write(line);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < minimumLevel)
        {
            return;
        }

        string message = Logging.GetLogMessage((nint)text, (nint)args);
        string prefix = level switch
        {
            >= (int)TraceLogLevel.Error => "raylib error: ",
            (int)TraceLogLevel.Warning => "raylib warning: ",
            _ => "raylib: ",
        };
        Pending.Enqueue(prefix + message);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Catches what the native back-ends print on their own (raylib's trace lines, ALSA's complaints
/// on a machine without a sound card) and hands each line to one sink, so they land in the
/// application's log instead of the terminal. Lines that come before a sink is attached are kept
/// and handed over when it is. Native callbacks cannot carry state, so the one sink of the process
/// is held here; <see cref="Install"/> is called once, before the window and the audio device open.
/// </summary>
public static unsafe class NativeMessages
{
    private static readonly object Gate = new();
    private static readonly List<string> Early = [];
    private static Action<string>? _sink;
    private static Action<TraceLogLevel, string>? _watch;
    private static bool _installed;

    /// <summary>Points raylib's and ALSA's messages here. Safe to call more than once.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&OnAlsaError);
        }
    }

    /// <summary>Where the lines go from now on; the lines kept so far are handed over first.</summary>
    public static void Attach(Action<string> sink)
    {
        lock (Gate)
        {
            foreach (var line in Early) sink(line);
            Early.Clear();
            _sink = sink;
        }
    }

    /// <summary>Stops handing lines on (the sink's log is closing); later lines are dropped.</summary>
    public static void Detach()
    {
        lock (Gate) _sink = static _ => { };
    }

    /// <summary>
    /// Also hands each raylib line (level and text) to <paramref name="watch"/>, at once and on the
    /// thread raylib logs it on, until the result is disposed: raylib reports some failures only in
    /// its lines, and the caller must act before raylib goes on.
    /// </summary>
    internal static IDisposable Watch(Action<TraceLogLevel, string> watch)
    {
        Volatile.Write(ref _watch, watch);
        return new Unwatch(watch);
    }

    private sealed class Unwatch(Action<TraceLogLevel, string> watch) : IDisposable
    {
        public void Dispose() => Interlocked.CompareExchange(ref _watch, null, watch);
    }

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (_sink is { } sink) sink(line);
            else if (Early.Count < 200) Early.Add(line);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage((nint)text, (nint)args);
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
        {
            // A line that cannot be formatted is not worth ending the process for.
            return;
        }
        var traceLevel = (TraceLogLevel)level;
        Write($"raylib {traceLevel switch
        {
            TraceLogLevel.Warning => "warning",
            TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
            TraceLogLevel.Debug or TraceLogLevel.Trace => "debug",
            _ => "info",
        }}: {message}");
        Volatile.Read(ref _watch)?.Invoke(traceLevel, message);
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the named arguments arrive
    // as usual and the format is logged as it stands, without its values.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(byte* file, int line, byte* function, int err, byte* format)
    {
        var where = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)})";
        Write($"ALSA {where}: {Marshal.PtrToStringUTF8((nint)format)}{(err != 0 ? $" [error {err}]" : "")}");
    }
}

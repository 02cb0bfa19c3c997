using System.Runtime.InteropServices;
using FFmpeg.AutoGen;

namespace Halvoren.Media.Video;

/// <summary>
/// Finds and binds the FFmpeg 7.1 code the decoder calls. FFmpeg ships here inside the OpenCV
/// runtime library (libavcodec, libavformat, libswscale, libswresample and libavutil linked into
/// one shared object, with their functions exported), so every library name the bindings ask for
/// is answered from that one file. Loading happens once per process; its outcome is kept.
/// </summary>
public static class FfmpegLibrary
{
    /// <summary>Overrides the library file (a full path), for machines that keep it elsewhere.</summary>
    public const string PathVariable = "HALVOREN_FFMPEG_LIBRARY";

    public const string LibraryFileName = "libOpenCvSharpExtern.so";

    /// <summary>
    /// Every native function the decoder calls. The self-test resolves each of them before any clip
    /// is opened, so a library without one is reported at start-up rather than mid-playback.
    /// </summary>
    public static readonly IReadOnlyList<string> RequiredFunctions =
    [
        "av_log_set_level",
        "avformat_open_input", "avformat_find_stream_info", "avformat_close_input", "av_find_best_stream",
        "av_read_frame", "av_seek_frame",
        "avcodec_alloc_context3", "avcodec_parameters_to_context", "avcodec_open2", "avcodec_free_context",
        "avcodec_send_packet", "avcodec_receive_frame", "avcodec_flush_buffers",
        "av_packet_alloc", "av_packet_free", "av_packet_unref", "av_packet_clone",
        "av_frame_alloc", "av_frame_free", "av_frame_unref",
        "av_strerror", "av_channel_layout_default", "av_channel_layout_uninit",
        "sws_getContext", "sws_scale", "sws_freeContext",
        "swr_alloc_set_opts2", "swr_init", "swr_convert", "swr_free", "swr_get_out_samples",
    ];

    private static readonly object Gate = new();
    private static LoadResult? _result;

    /// <summary>Loads and binds the library once; later calls return the same outcome.</summary>
    public static LoadResult Load()
    {
        lock (Gate)
        {
            return _result ??= LoadOnce();
        }
    }

    /// <summary>Where the library is looked for, in order.</summary>
    public static IEnumerable<string> Candidates()
    {
        var overridePath = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(overridePath)) yield return overridePath;
        var baseDir = AppContext.BaseDirectory;
        yield return Path.Combine(baseDir, "runtimes", "linux-x64", "native", LibraryFileName);
        yield return Path.Combine(baseDir, LibraryFileName);
    }

    private static LoadResult LoadOnce()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return LoadResult.Failed($"the video decoder is built for 64-bit Linux only (this is {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture})");

        var path = Candidates().FirstOrDefault(File.Exists);
        if (path is null)
            return LoadResult.Failed($"{LibraryFileName} was not found (looked in: {string.Join(", ", Candidates())})");

        nint handle;
        try
        {
            handle = NativeLibrary.Load(path);
        }
        catch (DllNotFoundException e)
        {
            // Usually a system library it links against is missing (GTK 3, libdrm, libatomic).
            return LoadResult.Failed($"{path} could not be loaded: {e.Message}");
        }
        catch (BadImageFormatException e)
        {
            return LoadResult.Failed($"{path} is not a library for this machine: {e.Message}");
        }

        var missing = RequiredFunctions.Where(f => !NativeLibrary.TryGetExport(handle, f, out _)).ToList();
        if (missing.Count > 0)
            return LoadResult.Failed($"{path} lacks {missing.Count} FFmpeg function(s): {string.Join(", ", missing)}");

        ffmpeg.RootPath = Path.GetDirectoryName(path)!;
        DynamicallyLoadedBindings.FunctionResolver = new SingleLibraryResolver(handle);
        DynamicallyLoadedBindings.ThrowErrorIfFunctionNotFound = true;
        DynamicallyLoadedBindings.Initialize();
        ffmpeg.av_log_set_level(ffmpeg.AV_LOG_ERROR);
        return new LoadResult(true, path, "");
    }

    /// <summary>Answers every FFmpeg library name from the one loaded file.</summary>
    private sealed class SingleLibraryResolver(nint handle) : IFunctionResolver
    {
        public T GetFunctionDelegate<T>(string libraryName, string functionName, bool throwOnError = true)
        {
            if (NativeLibrary.TryGetExport(handle, functionName, out var address))
                return Marshal.GetDelegateForFunctionPointer<T>(address);
            if (throwOnError) throw new EntryPointNotFoundException($"{functionName} (from {libraryName}) is not in {LibraryFileName}.");
            return default!;
        }
    }
}

/// <summary>How loading the FFmpeg code went: the file used, or why it failed.</summary>
public sealed record LoadResult(bool Ok, string LibraryPath, string Problem)
{
    public static LoadResult Failed(string problem) => new(false, "", problem);
}

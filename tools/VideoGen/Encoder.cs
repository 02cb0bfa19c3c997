/*
 * Wraps one ffmpeg process that turns a stream of raw frames, and optionally a WAVE file, into one
 * video file. The constructor starts the process, WriteFrame is then called once per picture in
 * order, and Finish closes the stream, waits and checks the exit code. The file is complete only
 * after Finish returns; Dispose just releases the process handle.
 */
using System.Diagnostics;
using System.Globalization;

namespace Halvoren.VideoGen;

/// <summary>
/// Hands raw RGBA frames to ffmpeg on its standard input and muxes them with a WAVE track. The
/// settings are fixed (one encoder thread, bit-exact flags, no metadata) so the same frames and
/// sound give the same file.
/// </summary>
internal sealed class Encoder : IDisposable
{
    private readonly Process _process;
    private readonly Stream _input;
    private readonly Task<string> _errors;
    private readonly string _output;

    public Encoder(string output, int width, int height, int fps, string? wave, Format format, int crf)
    {
        _output = output;
        // Order matters to ffmpeg: options apply to the input or output named after them, so the
        // raw frame format stands before its -i. Standard input becomes input 0 and the WAVE file
        // input 1, as the maps below expect.
        var args = new List<string>
        {
            "-y", "-hide_banner", "-loglevel", "error",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
        };
        if (wave != null) args.AddRange(["-i", wave]);
        args.AddRange(["-map", "0:v"]);
        if (wave != null) args.AddRange(["-map", "1:a"]);
        if (format == Format.Mp4)
        {
            args.AddRange(["-c:v", "libx264", "-preset", "slow", "-tune", "animation", "-crf", crf.ToString(CultureInfo.InvariantCulture),
                "-pix_fmt", "yuv420p", "-g", (fps * 2).ToString(CultureInfo.InvariantCulture), "-threads", "1", "-x264-params", "threads=1:sliced-threads=0"]);
            if (wave != null) args.AddRange(["-c:a", "aac", "-b:a", "80k", "-ar", "48000", "-ac", "1"]);
            args.AddRange(["-movflags", "+faststart"]);
        }
        else
        {
            args.AddRange(["-c:v", "libvpx-vp9", "-b:v", "0", "-crf", crf.ToString(CultureInfo.InvariantCulture), "-deadline", "good", "-cpu-used", "4",
                "-pix_fmt", "yuv420p", "-g", (fps * 2).ToString(CultureInfo.InvariantCulture), "-threads", "1", "-row-mt", "0"]);
            if (wave != null) args.AddRange(["-c:a", "libopus", "-b:a", "48k", "-ar", "48000", "-ac", "1"]);
        }
        args.AddRange(["-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", output]);

        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg could not be started.");
        _input = _process.StandardInput.BaseStream;
        // Reading starts at once, so ffmpeg cannot stall on a full error pipe while frames are
        // still being written.
        _errors = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>
    /// The stream has no marks between frames: each call must pass exactly width times height times
    /// 4 bytes, or the pictures after it shift.
    /// </summary>
    public void WriteFrame(ReadOnlySpan<byte> rgba) => _input.Write(rgba);

    public void Finish()
    {
        // End of input tells ffmpeg to complete the file; without it the wait below would not
        // return.
        _input.Close();
        _process.WaitForExit();
        if (_process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed to write {_output} ({_process.ExitCode}): {_errors.GetAwaiter().GetResult().Trim()}");
    }

    public void Dispose() => _process.Dispose();
}

internal enum Format { Mp4, WebM }

using BenchmarkDotNet.Attributes;
using Halvoren.Media.Video;

namespace Halvoren.Video.Bench;

/// <summary>One picture of a packed 640x360 H.264 clip: decoded, and decoded plus converted to RGBA.</summary>
[MemoryDiagnoser]
// BenchmarkDotNet opens what the benchmark uses in [GlobalSetup] and closes it in [GlobalCleanup].
#pragma warning disable CA1001
public class DecodeBench
#pragma warning restore CA1001
{
    private FfmpegVideoDecoder _decoder = null!;
    private byte[] _rgba = null!;

    [GlobalSetup]
    public void Setup()
    {
        _decoder = new FfmpegVideoDecoder(Path.Combine(AppContext.BaseDirectory, "videos", "Tecnica_Cepillado.mp4"));
        _rgba = new byte[_decoder.Info.Width * _decoder.Info.Height * 4];
    }

    [Benchmark(Description = "decode + RGBA conversion")]
    public double DecodeAndConvert() => Next(convert: true);

    [Benchmark(Description = "decode only")]
    public double DecodeOnly() => Next(convert: false);

    private double Next(bool convert)
    {
        if (_decoder.ReadVideoFrame(_rgba, out var t, convert)) return t;
        // At the end of the clip, start over (the seek lands on the first key frame).
        _decoder.Seek(0);
        _decoder.ReadVideoFrame(_rgba, out t, convert);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => _decoder.Dispose();
}

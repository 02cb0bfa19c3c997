
namespace Halvoren.VideoGen;

/// <summary>
/// Small clips made for checking the player: the one-picture clip of the start-up self-test, and
/// a sync clip (a white picture together with a beep each second) in MP4 and WebM.
/// </summary>
internal static class Fixtures
{
    public const string SelfTestName = "autoprueba.mp4";

    public static void SelfTest(string output, string work)
    {
        var wave = Path.Combine(work, "selftest.wav");
        Beeps(1, 0.2, wave, beepsAt: [0.0]);
        using var encoder = new Encoder(output, 64, 64, 30, wave, Format.Mp4, crf: 30);
        var frame = new byte[64 * 64 * 4];
        for (var i = 0; i < frame.Length; i += 4) { frame[i] = 0x0E; frame[i + 1] = 0x7C; frame[i + 2] = 0x86; frame[i + 3] = 255; }
        encoder.WriteFrame(frame);
        encoder.Finish();
    }

    /// <summary>Four seconds: black pictures, white at 1, 2 and 3 s; silence, a 1 kHz beep starting at 1, 2 and 3 s.</summary>
    public static void Sync(string output, string work, Format format)
    {
        const int w = 320, h = 180, fps = 30;
        var wave = Path.Combine(work, "sync.wav");
        Beeps(48000, 4.0, wave, beepsAt: [1.0, 2.0, 3.0]);
        using var encoder = new Encoder(output, w, h, fps, wave, format, crf: 30);
        var frame = new byte[w * h * 4];
        for (var f = 0; f < 4 * fps; f++)
        {
            var white = f is 30 or 60 or 90;
            for (var i = 0; i < frame.Length; i += 4)
            {
                var v = white ? (byte)255 : (byte)0;
                frame[i] = frame[i + 1] = frame[i + 2] = v;
                frame[i + 3] = 255;
            }
            encoder.WriteFrame(frame);
        }
        encoder.Finish();
    }

    private static void Beeps(int rate, double seconds, string path, double[] beepsAt)
    {
        rate = Math.Max(rate, 8000);
        var samples = new short[(int)(rate * seconds)];
        foreach (var at in beepsAt)
        {
            var start = (int)(at * rate);
            for (var i = 0; i < rate / 10 && start + i < samples.Length; i++)
                samples[start + i] = (short)(12000 * Math.Sin(2 * Math.PI * 1000 * i / rate));
        }
        new Wave(rate, samples).Write(path);
    }

}

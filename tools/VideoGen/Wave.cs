/*
 * Converts between WAVE files and samples in memory. Read walks the chunks from byte 12, remembers
 * the format from "fmt " and returns at the first "data" chunk, so the format has to come first.
 * Write emits a fixed 44-byte header followed by the samples.
 */
namespace Halvoren.VideoGen;

/// <summary>Mono 16-bit PCM read from and written to RIFF WAVE files (what espeak-ng writes).</summary>
internal sealed class Wave(int sampleRate, short[] samples)
{
    public int SampleRate { get; } = sampleRate;
    public short[] Samples { get; } = samples;
    public double Seconds => Samples.Length / (double)SampleRate;

    public static Wave Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || System.Text.Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException($"'{path}' is not a WAVE file.");
        int rate = 0, channels = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            // espeak-ng writing to a file leaves the data size unset when it cannot seek back; take the rest.
            if (size < 0 || pos + 8 + size > bytes.Length) size = bytes.Length - pos - 8;
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, so its 8-byte header is included: channels
                // at 10, rate at 12, bits at 22.
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                // With no "fmt " chunk before this one, both values are still 0 and the file is
                // rejected here.
                if (channels != 1 || bits != 16) throw new InvalidDataException($"'{path}' is not mono 16-bit ({channels} channels, {bits} bits).");
                // Integer division drops an odd last byte: size 5 gives 2 samples and copies 4
                // bytes.
                var samples = new short[size / 2];
                Buffer.BlockCopy(bytes, pos + 8, samples, 0, samples.Length * 2);
                return new Wave(rate, samples);
            }
            // Chunks are padded to even length, so size 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        var data = Samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36. Three samples give data = 6 and a size of 42.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in Samples) w.Write(s);
    }
}

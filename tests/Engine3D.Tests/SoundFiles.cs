/*
 * Builds WAV and Ogg files byte by byte in memory, writes them to the given folder and returns the
 * path. The WAV holds a real tone, while the Ogg holds a valid identification packet followed by
 * zero-filled packets, so it serves for reading format and length, not for decoding sound.
 */
using System.Buffers.Binary;
using System.Text;

namespace Halvoren.Engine3D.Tests;

/// <summary>Writes small real sound files (PCM WAV, and the Ogg pages that carry a Vorbis stream's header and length).</summary>
internal static class SoundFiles
{
    public static string Wav(string folder, string name, double seconds, int rate = 22050, int channels = 1)
    {
        var frames = (int)Math.Round(seconds * rate);
        var data = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            // A 440 Hz sine at about a quarter of full 16-bit scale, repeated in every channel.
            var v = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000);
            for (var c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((i * channels + c) * 2), v);
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts all that follows it: 4 for WAVE, 24 for the format chunk and 8 for
        // the data header make 36, and the LIST chunk adds 12.
        w.Write("RIFF"u8); w.Write(36 + data.Length + 12); w.Write("WAVE"u8);
        // An unknown chunk before the format, as some editors write: the reader must skip it.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var path = Path.Combine(folder, name + ".wav");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    public static string Ogg(string folder, string name, long frames, int rate = 44100, int channels = 2)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        using var ms = new MemoryStream();
        Page(ms, 0, 0, id);
        Page(ms, frames / 2, 1, new byte[200]);
        // A granule position counts the frames up to that page's end, so the last page carries the
        // total length.
        Page(ms, frames, 2, new byte[120]);
        var path = Path.Combine(folder, name + ".ogg");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    private static void Page(Stream s, long granule, int sequence, byte[] packet)
    {
        var head = new byte[28];
        "OggS"u8.CopyTo(head);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(14), 1);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(18), sequence);
        head[26] = 1;
        // One segment entry describes the whole packet, which works only below 255 bytes; the
        // largest here is 200.
        head[27] = (byte)packet.Length;
        s.Write(head);
        s.Write(packet);
    }
}

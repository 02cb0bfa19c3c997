/*
 * Checks the sound files in the packed audio folder by reading their container bytes directly, so
 * no decoder is needed. One test loads each narration clip named in the list, checks format and
 * length, and sums the sizes for a shared limit; the other walks the chunks of the tap sound. Both
 * get their folder from Packed and stop at the first file that breaks a rule.
 */
using System.Buffers.Binary;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class AudioTests
{
    private static readonly string[] Narration =
    [
        "periodontal_sano", "periodontal_gingivitis", "periodontal_periodontitis", "periodontal_tratamiento", "periodontal_tratado",
        "caries_sano", "caries_esmalte", "caries_dentina", "caries_pulpa",
        "implante_sin_diente", "implante_implante", "implante_pilar", "implante_corona",
        "molar_esmalte", "molar_dentina", "molar_pulpa", "molar_cemento", "molar_ligamento", "molar_hueso", "molar_encia",
        "denticion",
    ];

    [Fact]
    public void Narration_is_mono_22kHz_ogg_vorbis_a_few_seconds_long_and_under_1_MB_together()
    {
        long total = 0;
        foreach (var clip in Narration)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Packed.AudioFolder, clip + ".ogg"));
            total += bytes.Length;
            // The first Ogg page carries the Vorbis identification header; the last page's granule is the length in samples.
            Assert.True(bytes.AsSpan(0, 4).SequenceEqual("OggS"u8), $"{clip} is not an Ogg file");
            // An Ogg page header has 27 fixed bytes, and byte 26 counts the entries of the segment
            // table that follows. With one entry the Vorbis packet starts at 28, with its channel
            // count 11 bytes further on.
            var packet = 27 + bytes[26];
            Assert.True(bytes[packet] == 1 && bytes.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8), $"{clip} is not Vorbis");
            var channels = bytes[packet + 11];
            var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
            Assert.True(channels == 1 && rate == 22050, $"{clip}: {channels} channels at {rate} Hz");
            // The search runs from the end because the granule grows from page to page: 66150 on
            // the last page gives 66150 / 22050 = 3 s.
            var last = bytes.AsSpan().LastIndexOf("OggS"u8);
            var seconds = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6)) / (double)rate;
            Assert.InRange(seconds, 1.5, 8.0);
        }
        Assert.True(total < 1024 * 1024, $"Narration takes {total} bytes.");
    }

    [Fact]
    public void The_tap_is_a_short_mono_22kHz_16bit_pcm_wav()
    {
        var b = File.ReadAllBytes(Path.Combine(Packed.AudioFolder, "ui_tap.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int format = 0, channels = 0, rate = 0, bits = 0;
        // Chunks start after the 12-byte RIFF/WAVE header. The format values stay zero until "fmt
        // " is read, so a data chunk ahead of it fails.
        for (var pos = 12; pos + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                Assert.True(format == 1 && channels == 1 && rate == 22050 && bits == 16, $"{format}/{channels}/{rate}/{bits}");
                // Two bytes per mono sample: 4410 bytes are 2205 samples, or 0.1 s.
                Assert.InRange(size / 2.0 / rate, 0.01, 0.2);
                return;
            }
            // RIFF pads odd chunks to an even length: a size of 7 advances 8 + 7 + 1 = 16 bytes.
            pos += 8 + size + (size & 1);
        }
        Assert.Fail("The tap has no data chunk.");
    }
}

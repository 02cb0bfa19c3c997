using System.Buffers.Binary;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class AudioTests
{
    private static readonly string[] Clips =
    [
        "periodontal_sano", "periodontal_gingivitis", "periodontal_periodontitis", "periodontal_tratamiento", "periodontal_tratado",
        "caries_sano", "caries_esmalte", "caries_dentina", "caries_pulpa",
        "implante_sin_diente", "implante_implante", "implante_pilar", "implante_corona",
        "molar_esmalte", "molar_dentina", "molar_pulpa", "molar_cemento", "molar_ligamento", "molar_hueso", "molar_encia",
        "denticion", "ui_tap",
    ];

    [Fact]
    public void Clips_are_mono_16kHz_16bit_pcm_short_and_under_4_MB_together()
    {
        long total = 0;
        foreach (var clip in Clips)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Packed.AudioFolder, clip + ".wav"));
            total += bytes.Length;
            var (format, channels, rate, bits, dataLength) = ReadHeader(bytes);
            Assert.True(format == 1 && channels == 1 && rate == 16000 && bits == 16, $"{clip}: {format}/{channels}/{rate}/{bits}");
            var seconds = dataLength / 2.0 / rate;
            Assert.InRange(seconds, clip == "ui_tap" ? 0.01 : 1.5, clip == "ui_tap" ? 0.2 : 8.0);
        }
        Assert.True(total < 4 * 1024 * 1024, $"Audio takes {total} bytes.");
    }

    private static (int Format, int Channels, int Rate, int Bits, int DataLength) ReadHeader(byte[] b)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int format = 0, channels = 0, rate = 0, bits = 0;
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
                return (format, channels, rate, bits, size);
            }
            pos += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("No data chunk.");
    }
}

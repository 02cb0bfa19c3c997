/*
 * Turns the header of a sound file into a description of it without decoding samples. Load picks
 * the parser by the file's first four bytes, not its extension, and passes the open stream to
 * ReadWav or ReadOgg. Each of these either reaches the private constructor with a positive channel
 * count and rate, or throws InvalidDataException. The stream closes when Load returns, so the clip
 * keeps only the path; Native alone can change afterwards.
 */
using System.Buffers.Binary;
using System.Text;

namespace Halvoren.Engine.Audio;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound file (WAV or Ogg Vorbis) and what its header says: format, channels, sample rate and
/// length. The samples stay in the file; a playing backend decodes them when it first plays the clip.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string path, AudioFormat format, int channels, int sampleRate, long frames)
    {
        Name = name;
        Path = path;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    public string Name { get; }
    public string Path { get; }
    public AudioFormat Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public long Frames { get; }
    /// <summary>
    /// In seconds: 22050 frames at 44100 Hz give 0.5. The cast keeps the fraction that integer
    /// division would drop.
    /// </summary>
    public double Length => SampleRate > 0 ? (double)Frames / SampleRate : 0;

    /// <summary>The backend's loaded copy (set and owned by the playing backend).</summary>
    public object? Native { get; set; }

    public override string ToString() => Name;

    /// <summary>Reads a clip's header; a file that is not a WAV or Ogg Vorbis sound is refused with the reason.</summary>
    public static AudioClip Load(string path, string? name = null)
    {
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        using var s = File.OpenRead(path);
        Span<byte> magic = stackalloc byte[4];
        if (s.Read(magic) < 4) throw new InvalidDataException($"'{path}' is too short to be a sound.");
        // Both parsers read from the first byte, so the four bytes just examined must be read
        // again.
        s.Position = 0;
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(s, path, name);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(s, path, name);
        throw new InvalidDataException($"'{path}' is neither a WAV nor an Ogg Vorbis sound.");
    }

    private static AudioClip ReadWav(Stream s, string path, string name)
    {
        var head = new byte[12];
        s.ReadExactly(head);
        if (!head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException($"'{path}' is a RIFF file but not a WAV sound.");
        int channels = 0, rate = 0, blockAlign = 0, encoding = 0;
        var chunk = new byte[8];
        // Walks the chunks until samples are found; fewer than 8 bytes left means no further chunk
        // header, and the file is refused below.
        while (s.Read(chunk) == 8)
        {
            var id = Encoding.ASCII.GetString(chunk, 0, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"'{path}' has a short WAV format chunk.");
                var fmt = new byte[size];
                s.ReadExactly(fmt);
                encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                // RIFF pads odd-sized chunks with one byte that the size leaves out; without this
                // step the next chunk header would be read one byte off.
                if (size % 2 == 1) s.Position++;
            }
            else if (id == "data")
            {
                // The frame count needs blockAlign, so the format must come first; this also
                // prevents a division by zero below.
                if (channels == 0 || rate <= 0 || blockAlign == 0) throw new InvalidDataException($"'{path}' has its WAV samples before their format.");
                if (encoding is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"'{path}' is a compressed WAV (encoding {encoding}); only PCM and float WAV sounds are read.");
                // A declared size beyond the end of the file is cut to the bytes present. The
                // division then drops a partial last frame: 1003 bytes with a blockAlign of 4 make
                // 250 frames.
                var available = Math.Min(size, s.Length - s.Position);
                return new AudioClip(name, path, AudioFormat.Wav, channels, rate, available / blockAlign);
            }
            else s.Position += size + (size % 2);
        }
        throw new InvalidDataException($"'{path}' has no WAV sample data.");
    }

    private static AudioClip ReadOgg(Stream s, string path, string name)
    {
        // The first page holds the Vorbis identification header; the last page's granule position is the length in samples.
        var first = new byte[Math.Min(4096, (int)s.Length)];
        s.ReadExactly(first);
        if (first.Length < 28) throw new InvalidDataException($"'{path}' is too short to be an Ogg Vorbis sound.");
        var segments = first[26];
        // The page header has 27 bytes, followed by a table with one byte per segment, so with one
        // segment the packet starts at 28.
        var packet = 27 + segments;
        // The length test comes first because the others index into the packet; 16 bytes reach the
        // end of the sample rate read below.
        if (first.Length < packet + 16 || first[packet] != 1 || !first.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"'{path}' is an Ogg file but not a Vorbis sound.");
        int channels = first[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(packet + 12));
        if (channels == 0 || rate <= 0) throw new InvalidDataException($"'{path}' has an invalid Vorbis header.");

        // An Ogg page is at most 65307 bytes, so a tail of this size can hold a whole last page.
        var tailLength = (int)Math.Min(s.Length, 65536);
        var tail = new byte[tailLength];
        s.Position = s.Length - tailLength;
        s.ReadExactly(tail);
        long granule = -1;
        // Searches backwards so that the last page is met first, starting where a full 27-byte
        // page header still fits.
        for (var i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            // A granule position of -1 marks a page on which no packet ends, so the search goes on
            // to an earlier page.
            if (granule >= 0) break;
        }
        if (granule < 0) throw new InvalidDataException($"'{path}' has no final Ogg page.");
        return new AudioClip(name, path, AudioFormat.Ogg, channels, rate, granule);
    }
}

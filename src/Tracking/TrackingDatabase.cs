/*
 * Carries the targets between memory and two stored forms, an XML description and a little-endian
 * binary file. ReadXml and ReadDat parse their input into a record and pass it through Check
 * before returning it, and WriteDat runs the same Check before writing a byte, so all three keep
 * one set of rules. Input that breaks a rule ends in an InvalidDataException that carries the
 * reason. The binary layout is purely positional: WriteDat and ReadDat must handle the same fields
 * in the same order and widths, and a change to one needs the same change in the other and a new
 * FormatVersion.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Halvoren.Tracking;

/// <summary>
/// The AR tracking engine's target database: an XML description of the printed targets and a
/// binary data file with the same targets and their trained features. Both are packed with the
/// application and copied into the writable data folder at start-up; the tracker loads the copies.
/// </summary>
public sealed record TrackingDatabase(string Name, IReadOnlyList<TargetTemplate> Targets)
{
    /// <summary>The folder, relative to the packed-files and data folders, from which the tracker loads its databases.</summary>
    public const string Folder = "TrackingData";
    public const string DatabaseName = "AppHalvorenOdontologia";
    public const string DataFilePath = Folder + "/" + DatabaseName + ".dat";
    public const string XmlFilePath = Folder + "/" + DatabaseName + ".xml";

    /// <summary>The data file's format: 2 added the mirrored flag of each feature and each card's reference picture, 3 the steep-view flag.</summary>
    public const ushort FormatVersion = 3;
    /// <summary>
    /// Counted apart from FormatVersion, so the binary layout can change while existing XML stays
    /// readable.
    /// </summary>
    public const ushort XmlFormatVersion = 1;
    /// <summary>
    /// The flags are bits of one byte, so a feature that is both mirrored and steep is stored as 1
    /// | 2 = 3. A further flag needs the next free bit and a place in ReadDat's mask, which refuses
    /// bits it does not list.
    /// </summary>
    private const byte MirroredFlag = 1;
    private const byte SteepFlag = 2;
    /// <summary>
    /// Keeps both sides within the file's 16-bit fields and their product, at most 2048 x 2048 =
    /// 4,194,304, well within an int.
    /// </summary>
    private const int MaxPictureSide = 2048;
    /// <summary>
    /// Descriptors are stored without a length of their own, so this number is part of the file
    /// layout.
    /// </summary>
    public const int DescriptorLength = 32;
    private static readonly byte[] Magic = "HOTD"u8.ToArray();

    /// <summary>Reads the data file of a folder laid out like the packed <see cref="Folder"/>.</summary>
    public static TrackingDatabase LoadFolder(string folder) => ReadDat(File.ReadAllBytes(Path.Combine(folder, DatabaseName + ".dat")));

    /// <summary>The printable picture of a target in such a folder (names are letters and digits only, so it stays inside).</summary>
    public static string PicturePath(string folder, string targetName) => Path.Combine(folder, targetName + ".png");

    // ------------------------------------------------------------------ XML

    /// <summary>Reads the XML description; a damaged or inconsistent one is refused with the reason.</summary>
    public static TrackingDatabase ReadXml(string xml)
    {
        XDocument doc;
        // The parser's own exception is turned into InvalidDataException, so callers meet one
        // exception type for bad content.
        try { doc = XDocument.Parse(xml); }
        catch (System.Xml.XmlException e) { throw new InvalidDataException($"The tracking database description is not valid XML: {e.Message}"); }
        var root = doc.Root;
        if (root is null || root.Name.LocalName != "TrackingDatabase")
            throw new InvalidDataException("The tracking database description must have a <TrackingDatabase> root.");
        var version = Attribute(root, "formatVersion");
        // Compared as text, so "01" or "1.0" is refused although its number would match.
        if (version != XmlFormatVersion.ToString(CultureInfo.InvariantCulture))
            throw new InvalidDataException($"The tracking database description has format version '{version}'; this build reads version {XmlFormatVersion}.");
        var targets = new List<TargetTemplate>();
        // Only direct children with this name are read; other elements are passed over without an
        // error.
        foreach (var e in root.Elements("ImageTarget"))
        {
            var numberText = Attribute(e, "number");
            // NumberStyles.None takes digits alone: "-3", "+3" and " 3" fail here, while "0"
            // parses and is refused later by Check.
            if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                throw new InvalidDataException($"Target number '{numberText}' is not a whole number.");
            // The XML carries no trained features, so the list stays empty.
            targets.Add(new TargetTemplate(number, Attribute(e, "name"), Metres(e, "width"), Metres(e, "height"), []));
        }
        var db = new TrackingDatabase(Attribute(root, "name"), targets);
        db.Check();
        return db;
    }

    private static string Attribute(XElement e, string name) =>
        e.Attribute(name)?.Value ?? throw new InvalidDataException($"<{e.Name.LocalName}> lacks the attribute '{name}'.");

    private static float Metres(XElement e, string name)
    {
        var text = Attribute(e, name);
        // The invariant culture makes the point the decimal sign on every machine: "0.085" is read
        // as 0.085 and "0,085" is refused. "NaN" may parse, but Check turns it away.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException($"'{name}' of a target must be a number of metres (found '{text}').");
        return v;
    }

    // ------------------------------------------------------------------ binary

    /// <summary>
    /// Writes the data file (little-endian): "HOTD", format version, flags, the database name,
    /// the targets with their features (position, size, angle, descriptor, flags) and reference
    /// picture (width, height, grey pixels; 0 x 0 for none), and a CRC-32 of everything before it.
    /// </summary>
    public byte[] WriteDat()
    {
        // Must come first: the narrowing casts below would silently cut off a number, count, name
        // length or picture side that does not fit its field, and Check has bounded them all.
        Check();
        using var s = new MemoryStream();
        using (var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            // Reserved flags field; ReadDat reads past it without looking at its value.
            w.Write((ushort)0);
            WriteName(w, Name);
            w.Write((ushort)Targets.Count);
            foreach (var t in Targets)
            {
                w.Write((ushort)t.Number);
                WriteName(w, t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
                // ReadDat tests this count against the bytes left before it reserves memory.
                w.Write((uint)t.Features.Count);
                foreach (var f in t.Features)
                {
                    w.Write(f.X);
                    w.Write(f.Y);
                    w.Write(f.Size);
                    w.Write(f.Angle);
                    w.Write(f.Descriptor);
                    w.Write((byte)((f.Mirrored ? MirroredFlag : 0) | (f.Steep ? SteepFlag : 0)));
                }
                var picture = t.Reference;
                // Without a picture both sides are written as 0 and no pixels follow; ReadDat
                // takes 0 x 0 as the sign for none.
                w.Write((ushort)(picture?.Width ?? 0));
                w.Write((ushort)(picture?.Height ?? 0));
                if (picture != null) w.Write(picture.Gray);
            }
        }
        var body = s.ToArray();
        var result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        // The checksum covers the body only, magic included, and takes the last four bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(body.Length), Crc32(body));
        return result;
    }

    /// <summary>Reads a data file; a damaged, truncated or foreign one is refused with the reason.</summary>
    public static TrackingDatabase ReadDat(byte[] bytes)
    {
        // The smallest possible layout is 15 bytes: magic 4, version 2, flags 2, name length 1,
        // target count 2 and checksum 4. The test also guarantees that the slices below stay
        // inside the array.
        if (bytes.Length < 4 + 2 + 2 + 1 + 2 + 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("This is not a Halvoren tracking database (no HOTD header).");
        var body = bytes.AsSpan(0, bytes.Length - 4);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        // Checked before any field is parsed, so accidental damage is reported as such and not as
        // some odd count or name.
        if (stored != Crc32(body)) throw new InvalidDataException("The tracking database is damaged (checksum mismatch).");
        try
        {
            // The stream stops before the checksum, so a read running past the body throws instead
            // of taking checksum bytes for data, and the test for leftover bytes can compare with
            // the stream's length.
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4), Encoding.UTF8);
            r.ReadBytes(4);
            var version = r.ReadUInt16();
            if (version != FormatVersion)
                throw new InvalidDataException($"The tracking database has format version {version}; this build reads version {FormatVersion}.");
            r.ReadUInt16(); // flags, none defined yet
            var name = ReadName(r);
            var count = r.ReadUInt16();
            var targets = new List<TargetTemplate>(count);
            for (var i = 0; i < count; i++)
            {
                var number = r.ReadUInt16();
                var targetName = ReadName(r);
                var width = r.ReadSingle();
                var height = r.ReadSingle();
                var featureCount = r.ReadUInt32();
                // Four floats, the descriptor and the flag byte make 16 + 32 + 1 = 49 bytes. With
                // 100 bytes left at most 2 features fit, so a claim of 3 is refused before the
                // list is allocated.
                var perFeature = 16 + DescriptorLength + 1;
                if (featureCount > (r.BaseStream.Length - r.BaseStream.Position) / perFeature)
                    throw new InvalidDataException($"Target {number} claims {featureCount} features, more than the file holds.");
                var features = new List<TrainedFeature>((int)featureCount);
                for (var f = 0; f < featureCount; f++)
                {
                    // C# evaluates arguments from left to right, so the reads follow the order in
                    // which WriteDat wrote X, Y, Size, Angle and descriptor. The count test above
                    // ensures that the descriptor comes back whole.
                    var feature = new TrainedFeature(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadBytes(DescriptorLength));
                    var flags = r.ReadByte();
                    // The mask leaves bits 0 and 1 out: flags 3 passes, flags 4 is refused.
                    if ((flags & ~(MirroredFlag | SteepFlag)) != 0) throw new InvalidDataException($"A feature of target {number} has flags {flags} this build does not know.");
                    features.Add(feature with { Mirrored = (flags & MirroredFlag) != 0, Steep = (flags & SteepFlag) != 0 });
                }
                var pictureWidth = r.ReadUInt16();
                var pictureHeight = r.ReadUInt16();
                CardPicture? reference = null;
                if (pictureWidth > 0 || pictureHeight > 0)
                {
                    // Only 0 x 0 means no picture. A single zero side, such as 0 x 300, is
                    // refused, as is a side above 2048.
                    if (pictureWidth == 0 || pictureHeight == 0 || pictureWidth > MaxPictureSide || pictureHeight > MaxPictureSide)
                        throw new InvalidDataException($"Target {number} has a reference picture of {pictureWidth} x {pictureHeight} pixels.");
                    var gray = r.ReadBytes(pictureWidth * pictureHeight);
                    // ReadBytes returns a shorter array at the end of the stream instead of
                    // throwing, so the shortfall is turned into the exception the catch below
                    // translates.
                    if (gray.Length != pictureWidth * pictureHeight) throw new EndOfStreamException();
                    reference = new CardPicture(pictureWidth, pictureHeight, gray);
                }
                targets.Add(new TargetTemplate(number, targetName, width, height, features, reference));
            }
            // Leftover bytes mean that the writer and this reader disagree on the layout, even
            // though the checksum matched.
            if (r.BaseStream.Position != r.BaseStream.Length)
                throw new InvalidDataException("The tracking database has bytes after its last target.");
            var db = new TrackingDatabase(name, targets);
            db.Check();
            return db;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The tracking database ends in the middle of a record.");
        }
    }

    /// <summary>True when both describe the same targets (numbers, names, sizes); features are the data file's alone.</summary>
    public bool DescribesSameTargets(TrackingDatabase other) =>
        Name == other.Name && Targets.Count == other.Targets.Count &&
        Targets.Zip(other.Targets).All(p => p.First.Number == p.Second.Number && p.First.Name == p.Second.Name &&
                                            p.First.Width == p.Second.Width && p.First.Height == p.Second.Height);

    /// <summary>
    /// The rules shared by both readers and the writer, stopping at the first one broken. Numbers
    /// must be unique, while two targets with the same name pass.
    /// </summary>
    private void Check()
    {
        CheckName(Name, "database");
        if (Targets.Count == 0) throw new InvalidDataException("The tracking database holds no target.");
        if (Targets.Count > ushort.MaxValue) throw new InvalidDataException("The tracking database holds too many targets.");
        var seen = new HashSet<int>();
        foreach (var t in Targets)
        {
            if (t.Number < 1 || t.Number > ushort.MaxValue) throw new InvalidDataException($"Target number {t.Number} is out of range.");
            if (!seen.Add(t.Number)) throw new InvalidDataException($"Target number {t.Number} is used twice.");
            CheckName(t.Name, "target");
            // Written as a negated range so that NaN is refused too: each comparison with NaN is
            // false, which makes the negation true.
            if (!(t.Width > 0 && t.Width < 10) || !(t.Height > 0 && t.Height < 10))
                throw new InvalidDataException($"Target '{t.Name}' must have a printed size above 0 and below 10 m.");
            // The sides are tested before the product, so the multiplication runs only on values
            // whose product fits an int.
            if (t.Reference is { } p && (p.Width is < 1 or > MaxPictureSide || p.Height is < 1 or > MaxPictureSide || p.Gray.Length != p.Width * p.Height))
                throw new InvalidDataException($"Target '{t.Name}' has a reference picture whose pixels do not fill {p.Width} x {p.Height}.");
            // A descriptor of another length would shift every field after it in the file. Targets
            // read from XML have no features and pass.
            foreach (var f in t.Features)
                if (f.Descriptor.Length != DescriptorLength)
                    throw new InvalidDataException($"A feature of target '{t.Name}' has a {f.Descriptor.Length}-byte descriptor, not {DescriptorLength}.");
        }
    }

    /// <summary>
    /// One ASCII character is one byte, so a name that passes fits WriteName's length byte and
    /// survives the round trip unchanged.
    /// </summary>
    private static void CheckName(string name, string what)
    {
        if (name.Length is 0 or > 64 || !name.All(char.IsAsciiLetterOrDigit))
            throw new InvalidDataException($"The {what} name '{name}' must be 1 to 64 ASCII letters or digits.");
    }

    /// <summary>
    /// Stores a length byte and then the characters: "Card1" takes 6 bytes, the value 5 and five
    /// letters.
    /// </summary>
    private static void WriteName(BinaryWriter w, string name)
    {
        var b = Encoding.ASCII.GetBytes(name);
        w.Write((byte)b.Length);
        w.Write(b);
    }

    /// <summary>
    /// Does not judge the name itself: an empty or overlong one, or one with bytes above 127
    /// (decoded as '?'), is refused by Check once the targets are read.
    /// </summary>
    private static string ReadName(BinaryReader r)
    {
        var length = r.ReadByte();
        var b = r.ReadBytes(length);
        if (b.Length != length) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(b);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so Crc32 needs one
    /// lookup per byte. For n = 128, seven shifts bring the bit down to 1 and the eighth step gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>CRC-32 (IEEE 802.3, as in zip and PNG).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count. Empty input gives 0, and the
        // ASCII text "123456789" gives 0xCBF43926.
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

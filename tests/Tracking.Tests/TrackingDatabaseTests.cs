/*
 * Covers both forms of the tracking database: the XML description and the binary data file. The
 * packed pair must agree with each other and hold enough trained features of each kind. A small
 * hand-made database is written and read back to show that nothing is lost. The remaining tests
 * damage the data or the description in one way at a time and expect an InvalidDataException that
 * names the cause.
 */
namespace Halvoren.Tracking.Tests;

public sealed class TrackingDatabaseTests
{
    private static string Packed(string rel) => TrackingFixture.Packed(rel);

    [Fact]
    public void The_packed_pair_describes_the_same_targets_and_the_data_file_holds_trained_features_and_a_picture_for_each()
    {
        var described = TrackingDatabase.ReadXml(File.ReadAllText(Packed(TrackingDatabase.XmlFilePath)));
        var bytes = File.ReadAllBytes(Packed(TrackingDatabase.DataFilePath));
        var stored = TrackingDatabase.ReadDat(bytes);
        Assert.True(described.DescribesSameTargets(stored));
        Assert.Equal(["EnciaSana", "Gingivitis", "Periodontitis"], stored.Targets.Select(t => t.Name));
        // The order of the names is checked above; here each target needs at least 100 features,
        // and a failure tells which one falls short.
        Assert.All(stored.Targets, t => Assert.True(t.Features.Count >= 100, $"{t.Name} has only {t.Features.Count} trained features"));
        // Seen the right way round and mirrored, square and steep, and with the picture tracked cards are aligned to.
        Assert.All(stored.Targets, t => Assert.Contains(t.Features, f => f.Mirrored));
        Assert.All(stored.Targets, t => Assert.Contains(t.Features, f => f.Steep && !f.Mirrored));
        Assert.All(stored.Targets, t => Assert.Contains(t.Features, f => !f.Steep && !f.Mirrored));
        Assert.All(stored.Targets, t => Assert.Contains(t.Features, f => !f.Mirrored));
        Assert.All(stored.Targets, t => Assert.Equal(TargetTrainer.ReferenceWidth, t.Reference?.Width));
    }

    [Fact]
    public void Features_and_the_reference_picture_survive_a_round_trip()
    {
        // Steps of 7 (0, 7, 14 and so on) make neighbouring bytes differ, so a shifted or
        // reordered descriptor would not compare equal.
        var descriptor = Enumerable.Range(0, TrackingDatabase.DescriptorLength).Select(i => (byte)(i * 7)).ToArray();
        // Width and height differ, so swapping them on the way would show; 3 x 2 needs exactly the
        // six grey values given.
        var picture = new CardPicture(3, 2, [1, 2, 3, 4, 5, 6]);
        // One feature has neither flag, one only Mirrored and one only Steep, which catches flags
        // that are mixed up. The second target has no picture, so its absence must survive as
        // well.
        var db = new TrackingDatabase("Prueba",
        [
            new TargetTemplate(4, "Tarjeta", 0.1f, 0.2f, [new TrainedFeature(0.01f, -0.02f, 1.5f, 0.7f, descriptor), new TrainedFeature(0, 0, 2, 3, descriptor, Mirrored: true), new TrainedFeature(0, 0, 2, 3, descriptor, Steep: true)], picture),
            new TargetTemplate(5, "SinImagen", 0.1f, 0.2f, [new TrainedFeature(0, 0, 1, 1, descriptor)]),
        ]);
        var back = TrackingDatabase.ReadDat(db.WriteDat());
        var f = back.Targets[0].Features;
        // The floats are compared exactly, without a tolerance, so they must be stored at full
        // precision.
        Assert.Equal((0.01f, -0.02f, 1.5f, 0.7f, false, false), (f[0].X, f[0].Y, f[0].Size, f[0].Angle, f[0].Mirrored, f[0].Steep));
        Assert.Equal(descriptor, f[0].Descriptor);
        Assert.Equal((true, false), (f[1].Mirrored, f[1].Steep));
        Assert.Equal((false, true), (f[2].Mirrored, f[2].Steep));
        Assert.Equal((3, 2), (back.Targets[0].Reference!.Width, back.Targets[0].Reference!.Height));
        Assert.Equal(picture.Gray, back.Targets[0].Reference!.Gray);
        Assert.Null(back.Targets[1].Reference);
    }

    [Fact]
    public void A_reference_picture_whose_pixels_do_not_fill_it_is_refused()
    {
        // Three pixels are given where 3 x 2 asks for six. The refusal comes when writing, before
        // any data file exists.
        var db = new TrackingDatabase("Prueba", [new TargetTemplate(4, "Tarjeta", 0.1f, 0.2f, [], new CardPicture(3, 2, [1, 2, 3]))]);
        var e = Assert.Throws<InvalidDataException>(() => db.WriteDat());
        Assert.Contains("do not fill 3 x 2", e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> DamagedData => new()
    {
        { "flip a byte", "checksum" },
        { "truncate", "checksum" },
        { "foreign", "no HOTD header" },
        { "claims features", "more than the file holds" },
    };

    [Theory]
    [MemberData(nameof(DamagedData))]
    public void A_damaged_data_file_is_refused_with_the_reason(string damage, string reason)
    {
        // Damage is done to bytes freshly written from the packed description, so the case's own
        // change is the only thing wrong with them.
        var bytes = TrackingDatabase.ReadXml(File.ReadAllText(Packed(TrackingDatabase.XmlFilePath))).WriteDat();
        switch (damage)
        {
            // One bit of one byte is enough to make the checksum disagree.
            case "flip a byte": bytes[20] ^= 0x40; break;
            // Nine bytes take away the four of the checksum and five before it, so the last four
            // left are ordinary data read as a checksum.
            case "truncate": bytes = bytes[..^9]; break;
            case "foreign": bytes = "\x89PNG\r\n\x1a\n and then some more bytes"u8.ToArray(); break;
            case "claims features":
                // The first target's feature count, with a fresh checksum so only the count is wrong.
                var at = 4 + 2 + 2 + 1 + TrackingDatabase.DatabaseName.Length + 2 + 2 + 1 + "EnciaSana".Length + 8;
                // The offset adds up the fields ahead of the count, with the lengths of the
                // database name and of "EnciaSana". It must be changed along with the file layout,
                // or if another target comes first.
                BitConverter.GetBytes(1_000_000u).CopyTo(bytes, at);
                // The checksum fills the last four bytes and covers all before them. Without
                // renewing it, the reader would stop at the checksum and never reach the count.
                BitConverter.GetBytes(TrackingDatabase.Crc32(bytes.AsSpan(0, bytes.Length - 4))).CopyTo(bytes, bytes.Length - 4);
                break;
        }
        var e = Assert.Throws<InvalidDataException>(() => TrackingDatabase.ReadDat(bytes));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: a decimal comma, a number used twice, another format version, a name with path
    /// characters, and XML cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("<TrackingDatabase name=\"A\" formatVersion=\"1\"><ImageTarget number=\"1\" name=\"X\" width=\"0,15\" height=\"0.1\"/></TrackingDatabase>", "must be a number")]
    [InlineData("<TrackingDatabase name=\"A\" formatVersion=\"1\"><ImageTarget number=\"1\" name=\"X\" width=\"0.1\" height=\"0.1\"/><ImageTarget number=\"1\" name=\"Y\" width=\"0.1\" height=\"0.1\"/></TrackingDatabase>", "used twice")]
    [InlineData("<TrackingDatabase name=\"A\" formatVersion=\"2\"/>", "format version '2'")]
    [InlineData("<TrackingDatabase name=\"A\" formatVersion=\"1\"><ImageTarget number=\"1\" name=\"../x\" width=\"0.1\" height=\"0.1\"/></TrackingDatabase>", "ASCII letters or digits")]
    [InlineData("<TrackingDatabase name=\"A\"", "not valid XML")]
    public void A_faulty_description_is_refused_with_the_reason(string xml, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrackingDatabase.ReadXml(xml));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}

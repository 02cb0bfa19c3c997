using System.Globalization;
using System.Text;

namespace Halvoren.AssetGen.Pdf;

/// <summary>
/// Assembles a PDF 1.4 file from numbered objects and writes the cross-reference table with the
/// byte offset of every object. Output depends only on the objects added: no dates, no random
/// identifiers, so regenerating a document reproduces it byte for byte.
/// </summary>
internal sealed class PdfFile
{
    private readonly List<byte[]?> _objects = [];

    /// <summary>Reserves an object number whose body is supplied later with <see cref="Set"/>.</summary>
    public int Reserve()
    {
        _objects.Add(null);
        return _objects.Count;
    }

    public void Set(int number, string body) => _objects[number - 1] = Encoding.ASCII.GetBytes(body);

    public int Add(string body)
    {
        var number = Reserve();
        Set(number, body);
        return number;
    }

    public int AddStream(byte[] data)
    {
        var number = Reserve();
        var head = Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"<< /Length {data.Length} >>\nstream\n"));
        var tail = Encoding.ASCII.GetBytes("\nendstream");
        var body = new byte[head.Length + data.Length + tail.Length];
        head.CopyTo(body, 0);
        data.CopyTo(body, head.Length);
        tail.CopyTo(body, head.Length + data.Length);
        _objects[number - 1] = body;
        return number;
    }

    /// <summary>A stream with further dictionary entries (an image's size, colour space and filter).</summary>
    public int AddStream(string entries, byte[] data)
    {
        var number = Reserve();
        var head = Encoding.ASCII.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"<< {entries} /Length {data.Length} >>\nstream\n"));
        var tail = Encoding.ASCII.GetBytes("\nendstream");
        var body = new byte[head.Length + data.Length + tail.Length];
        head.CopyTo(body, 0);
        data.CopyTo(body, head.Length);
        tail.CopyTo(body, head.Length + data.Length);
        _objects[number - 1] = body;
        return number;
    }

    public byte[] Build(int catalog, int info)
    {
        using var output = new MemoryStream();
        // The comment line of high bytes tells transfer tools the file is binary.
        Write(output, "%PDF-1.4\n");
        output.Write([(byte)'%', 0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n']);

        var offsets = new long[_objects.Count];
        for (var i = 0; i < _objects.Count; i++)
        {
            var body = _objects[i] ?? throw new InvalidOperationException($"PDF object {i + 1} was reserved but never written.");
            offsets[i] = output.Position;
            Write(output, string.Create(CultureInfo.InvariantCulture, $"{i + 1} 0 obj\n"));
            output.Write(body);
            Write(output, "\nendobj\n");
        }

        var xref = output.Position;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"xref\n0 {_objects.Count + 1}\n");
        // Each entry is exactly 20 bytes: 10-digit offset, space, 5-digit generation, space, type, space, LF.
        sb.Append("0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            sb.Append(offset.ToString("D10", CultureInfo.InvariantCulture)).Append(" 00000 n \n");
        }

        sb.Append(CultureInfo.InvariantCulture,
            $"trailer\n<< /Size {_objects.Count + 1} /Root {catalog} 0 R /Info {info} 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        Write(output, sb.ToString());
        return output.ToArray();
    }

    private static void Write(Stream s, string ascii) => s.Write(Encoding.ASCII.GetBytes(ascii));
}

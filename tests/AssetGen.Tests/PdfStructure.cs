/*
 * Reads back the plain PDF layout the generator writes, so that tests can check a file without
 * using the writer's code. ReadObjects goes from startxref to the cross-reference table, checks
 * each offset and returns the object bodies, from which PageCount counts the pages. ShownText
 * skips the table and scans the whole file for shown strings, so it works only on uncompressed
 * content streams. The layout is strict: newline line ends, one xref subsection and generation 0
 * in the entries.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Halvoren.AssetGen.Tests;

/// <summary>
/// An independent reader for the structure of a PDF file: header, cross-reference table, trailer,
/// page tree and the text shown by the content streams. It trusts nothing the writer computed.
/// </summary>
internal sealed partial class PdfStructure
{
    private readonly byte[] _bytes;
    /// <summary>
    /// Latin-1 turns each byte into exactly one character, so byte offsets from the file serve
    /// directly as string indices. A multi-byte decoding would shift them.
    /// </summary>
    private readonly string _latin;

    public PdfStructure(byte[] bytes)
    {
        _bytes = bytes;
        _latin = Encoding.Latin1.GetString(bytes);
    }

    public string Header => _latin[.._latin.IndexOf('\n', StringComparison.Ordinal)];

    /// <summary>Checks every cross-reference entry against the object it should point to; returns the objects by number.</summary>
    public Dictionary<int, string> ReadObjects()
    {
        // The closing startxref block is short enough for 64 characters. A file shorter than that
        // throws ArgumentOutOfRangeException here.
        var tail = _latin[^64..];
        var m = StartXref().Match(tail);
        if (!m.Success)
        {
            throw new InvalidDataException("No startxref at the end of the file.");
        }

        var xref = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (!_latin.AsSpan(xref).StartsWith("xref\n"))
        {
            throw new InvalidDataException($"startxref {xref} does not point at the xref keyword.");
        }

        var lines = _latin[xref..].Split('\n');
        var subsection = lines[1].Split(' ');
        var first = int.Parse(subsection[0], CultureInfo.InvariantCulture);
        var count = int.Parse(subsection[1], CultureInfo.InvariantCulture);
        if (first != 0 || lines[2] != "0000000000 65535 f ")
        {
            throw new InvalidDataException("The xref table must start with the free entry of object 0.");
        }

        var objects = new Dictionary<int, string>();
        // The count includes object 0: a header of "0 6" means objects 1 to 5.
        for (var n = 1; n < count; n++)
        {
            var entry = lines[2 + n];
            // An entry takes 20 bytes in the file. The split removed its newline, which leaves 19:
            // ten offset digits and the nine characters of the suffix.
            if (entry.Length != 19 || !entry.EndsWith(" 00000 n ", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"xref entry {n} is malformed: '{entry}'.");
            }

            var offset = int.Parse(entry[..10], CultureInfo.InvariantCulture);
            var head = $"{n} 0 obj\n";
            if (!_latin.AsSpan(offset).StartsWith(head))
            {
                throw new InvalidDataException($"xref entry {n} points at offset {offset}, which does not start object {n}.");
            }

            // The body kept is what lies between the "n 0 obj" line and the newline before endobj.
            var end = _latin.IndexOf("\nendobj\n", offset, StringComparison.Ordinal);
            objects[n] = _latin[(offset + head.Length)..end];
        }

        var trailer = _latin[_latin.IndexOf("trailer", xref, StringComparison.Ordinal)..];
        var size = int.Parse(TrailerSize().Match(trailer).Groups[1].Value, CultureInfo.InvariantCulture);
        if (size != count)
        {
            throw new InvalidDataException($"Trailer /Size {size} differs from the {count} xref entries.");
        }

        var root = int.Parse(TrailerRoot().Match(trailer).Groups[1].Value, CultureInfo.InvariantCulture);
        if (!objects[root].Contains("/Type /Catalog", StringComparison.Ordinal))
        {
            throw new InvalidDataException("/Root does not name the catalog.");
        }

        return objects;
    }

    /// <summary>Counts the page objects and checks that the page tree's /Count agrees.</summary>
    public int PageCount()
    {
        var objects = ReadObjects();
        // The space after /Page keeps the /Pages tree node out of the count.
        var pages = objects.Values.Count(o => o.Contains("/Type /Page ", StringComparison.Ordinal));
        // Single throws unless exactly one tree node exists, so a nested page tree is refused.
        var tree = objects.Values.Single(o => o.Contains("/Type /Pages", StringComparison.Ordinal));
        var declared = int.Parse(PagesCount().Match(tree).Groups[1].Value, CultureInfo.InvariantCulture);
        if (declared != pages)
        {
            throw new InvalidDataException($"Page tree declares {declared} pages but the file holds {pages}.");
        }

        return pages;
    }

    /// <summary>
    /// The text of every string shown with Tj, decoded from WinAnsiEncoding (Latin-1 for the letters
    /// that matter here) and joined with spaces, so phrases that wrap still match.
    /// </summary>
    public string ShownText()
    {
        var sb = new StringBuilder();
        foreach (Match m in ShownString().Matches(_latin))
        {
            sb.Append(Unescape(m.Groups[1].Value)).Append(' ');
        }

        // Each string was given a trailing space; collapsing runs avoids double spaces where a
        // string already ended in one.
        return Regex.Replace(sb.ToString(), @"\s+", " ");
    }

    /// <summary>
    /// Turns a PDF literal back into text: \( gives a parenthesis, and \355 is octal for 3×64 + 5×8
    /// + 5 = 237, the Latin-1 code of í.
    /// </summary>
    private static string Unescape(string literal)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < literal.Length; i++)
        {
            if (literal[i] != '\\')
            {
                bytes.Add((byte)literal[i]);
                continue;
            }

            // The pattern in ShownString lets a backslash through only with a character after it,
            // so this index exists. An octal escape must have all three digits.
            i++;
            if (char.IsAsciiDigit(literal[i]))
            {
                bytes.Add(Convert.ToByte(literal.Substring(i, 3), 8));
                // Two steps here and the loop's own one pass the three digits.
                i += 2;
            }
            else
            {
                bytes.Add((byte)literal[i]);
            }
        }

        return Encoding.Latin1.GetString(bytes.ToArray());
    }

    [GeneratedRegex(@"startxref\n(\d+)\n%%EOF\n$")]
    private static partial Regex StartXref();

    [GeneratedRegex(@"/Size (\d+)")]
    private static partial Regex TrailerSize();

    [GeneratedRegex(@"/Root (\d+) 0 R")]
    private static partial Regex TrailerRoot();

    [GeneratedRegex(@"/Count (\d+)")]
    private static partial Regex PagesCount();

    /// <summary>
    /// Takes an escaped pair as one unit, so \) inside a string does not end it.
    /// </summary>
    [GeneratedRegex(@"\(((?:\\.|[^\\)])*)\) Tj")]
    private static partial Regex ShownString();
}

namespace Halvoren.AssetGen.Pdf;

/// <summary>
/// Maps text to the single-byte WinAnsiEncoding that the standard Helvetica faces use. Latin-1
/// (U+00A0..U+00FF) maps to itself, which covers every Spanish letter and the inverted marks;
/// the 0x80..0x9F block carries the typographic quotes, dashes, the bullet and the euro sign.
/// </summary>
internal static class WinAnsi
{
    private static readonly Dictionary<char, byte> HighBlock = new()
    {
        ['€'] = 0x80, ['‚'] = 0x82, ['ƒ'] = 0x83, ['„'] = 0x84, ['…'] = 0x85, ['†'] = 0x86,
        ['‡'] = 0x87, ['ˆ'] = 0x88, ['‰'] = 0x89, ['Š'] = 0x8A, ['‹'] = 0x8B, ['Œ'] = 0x8C,
        ['Ž'] = 0x8E, ['‘'] = 0x91, ['’'] = 0x92, ['“'] = 0x93, ['”'] = 0x94, ['•'] = 0x95,
        ['–'] = 0x96, ['—'] = 0x97, ['˜'] = 0x98, ['™'] = 0x99, ['š'] = 0x9A, ['›'] = 0x9B,
        ['œ'] = 0x9C, ['ž'] = 0x9E, ['Ÿ'] = 0x9F,
    };

    public static bool CanEncode(char c) =>
        (c >= 0x20 && c <= 0x7E) || (c >= 0xA0 && c <= 0xFF) || HighBlock.ContainsKey(c);

    public static byte Encode(char c)
    {
        if ((c >= 0x20 && c <= 0x7E) || (c >= 0xA0 && c <= 0xFF))
        {
            return (byte)c;
        }

        if (HighBlock.TryGetValue(c, out var code))
        {
            return code;
        }

        throw new ArgumentException(
            $"Character U+{(int)c:X4} has no WinAnsiEncoding code; the document text must stay within it.");
    }

    public static byte[] Encode(string text)
    {
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[i] = Encode(text[i]);
        }

        return bytes;
    }

    /// <summary>
    /// A PDF literal string. Bytes outside printable ASCII are written as octal escapes so the
    /// content streams stay 7-bit clean and survive any tool that rewrites line endings.
    /// </summary>
    public static string Literal(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        sb.Append('(');
        foreach (var b in Encode(text))
        {
            switch (b)
            {
                case (byte)'(':
                case (byte)')':
                case (byte)'\\':
                    sb.Append('\\').Append((char)b);
                    break;
                default:
                    if (b < 0x20 || b > 0x7E)
                    {
                        sb.Append('\\').Append(Convert.ToString(b, 8).PadLeft(3, '0'));
                    }
                    else
                    {
                        sb.Append((char)b);
                    }

                    break;
            }
        }

        sb.Append(')');
        return sb.ToString();
    }
}

using System.Text;

namespace Brightvale.TransferServer;

/// <summary>
/// The fields of an application/x-www-form-urlencoded body, as the game sends its requests, read
/// strictly: each escape is '%' and two hex digits, '+' is a space, and the bytes are UTF-8. The
/// framework's reader keeps a malformed escape as text ("pw%FF" stays those five characters) and
/// puts U+FFFD for bytes that are no UTF-8, so a backup would hold what no device typed.
/// </summary>
public static class UrlEncodedForm
{
    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The fields by name (in any case, as the framework's form), or null when an escape is malformed,
    /// the bytes are no UTF-8, or a field comes twice ("pass=a&amp;pass=b" would otherwise be taken as "a,b").
    /// </summary>
    public static Dictionary<string, string>? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var bytes = new List<byte>();
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq], bytes);
            var value = Decode(eq < 0 ? [] : pair[(eq + 1)..], bytes);
            if (name is null || value is null || !fields.TryAdd(name, value)) return null;
        }
        return fields;
    }

    static string? Decode(ReadOnlySpan<byte> text, List<byte> bytes)
    {
        bytes.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2])) return null;
                b = (byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2]));
                i += 2;
            }
            bytes.Add(b);
        }
        try { return Strict.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes)); }
        catch (DecoderFallbackException) { return null; }
    }

    static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}

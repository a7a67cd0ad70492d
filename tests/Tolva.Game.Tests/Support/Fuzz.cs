using System.Text;
using CsCheck;

namespace Tolva.Tests.Support;

/// <summary>
/// Generators of damaged input: random text and bytes, and good documents with a few edits, so
/// that most samples get past a reader's first check and reach the deeper ones.
/// </summary>
public static class Fuzz
{
    /// <summary>Any UTF-16 text, lone surrogates and control characters included.</summary>
    public static readonly Gen<string> AnyText = Gen.String[Gen.Char[char.MinValue, char.MaxValue], 0, 80];

    /// <summary>Text of any character outside the surrogate range, so always whole.</summary>
    public static readonly Gen<string> WholeText = Gen.String[Gen.Char[char.MinValue, char.MaxValue].Where(c => !char.IsSurrogate(c)), 0, 40];

    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "-1", "0", "-0", "1.0", "1e40", "0.5", "2147483648",
        "99999999999", "\"x\"", "\\", "\\u0000", "\\ud800", "\u00e9", "\ud800", " ", "\n", "\0", "NaN", "Infinity",
    ];

    private static readonly Gen<Func<string, string>> TextEdit =
        Gen.Select(Gen.Int[0, 4], Gen.Double.Unit, Gen.Int[1, 12], Gen.OneOf(Tokens), Gen.Char[char.MinValue, char.MaxValue],
            (kind, where, length, token, c) => (Func<string, string>)(text =>
            {
                int at = (int)(where * text.Length);
                return kind switch
                {
                    0 => text.Remove(at, Math.Min(length, text.Length - at)),
                    1 => text.Insert(at, token),
                    2 when at < text.Length => text.Remove(at, 1).Insert(at, c.ToString()),
                    3 => text[..at],
                    _ => text.Insert(at, text.Substring(at, Math.Min(length, text.Length - at))),
                };
            }));

    private static readonly Gen<Func<byte[], byte[]>> ByteEdit =
        Gen.Select(Gen.Int[0, 3], Gen.Double.Unit, Gen.Int[0, 7], Gen.Byte.Array[1, 40],
            (kind, where, bit, extra) => (Func<byte[], byte[]>)(bytes =>
            {
                int at = (int)(where * bytes.Length);
                var copy = bytes.ToArray();
                switch (kind)
                {
                    case 0 when at < copy.Length: copy[at] ^= (byte)(1 << bit); return copy;
                    case 1: return copy[..at];
                    case 2: return [.. copy, .. extra];
                    default: return [.. copy[..at], .. extra, .. copy[at..]];
                }
            }));

    /// <summary>The text after one to four edits: cuts, stray tokens, odd characters, repeats.</summary>
    public static Gen<string> Edited(Gen<string> good) =>
        from text in good
        from edits in TextEdit.Array[1, 4]
        select edits.Aggregate(text, (t, edit) => edit(t));

    /// <summary>The bytes after one to four edits: flipped bits, cuts, additions.</summary>
    public static Gen<byte[]> Edited(Gen<byte[]> good) =>
        from bytes in good
        from edits in ByteEdit.Array[1, 4]
        select edits.Aggregate(bytes, (b, edit) => edit(b));

    /// <summary>JSON documents of every shape, with the given key names among random ones.</summary>
    public static Gen<string> JsonObjects(params string[] knownKeys)
    {
        var keys = Gen.Frequency((8, Gen.OneOf(knownKeys)), (1, WholeText), (1, AnyText));
        var leaf = Gen.OneOf(
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Long.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
            Gen.OneOf("true", "false", "null", "1e400", "-0", "1.0", "0.1e1"),
            WholeText.Select(Quote),
            AnyText.Select(Quote));
        var value = Gen.Recursive<string>((depth, self) => depth >= 3 ? leaf : Gen.Frequency(
            (6, leaf),
            (1, self.Array[0, 4].Select(items => "[" + string.Join(',', items) + "]")),
            (1, Gen.Select(keys, self).Array[0, 4].Select(Object))));
        return Gen.Select(keys, value).Array[0, 8].Select(Object);
    }

    private static string Object((string Key, string Value)[] members) =>
        "{" + string.Join(',', members.Select(m => Quote(m.Key) + ":" + m.Value)) + "}";

    /// <summary>A JSON string literal of any text; a lone surrogate goes in as its escape, as a writer of the format might.</summary>
    public static string Quote(string text)
    {
        var s = new StringBuilder("\"");
        foreach (var c in text)
            s.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' or (>= '\ud800' and <= '\udfff') => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return s.Append('"').ToString();
    }
}

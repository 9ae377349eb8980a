/*
 * Turns marked-up text into styled characters and reads colour values. Parse walks the text once;
 * at a '<' it asks TryTag whether a known tag starts there, and a tag that applies changes the
 * running size or colour instead of producing output. Enclosing sizes and colours wait on two
 * separate stacks until a closing tag restores them. Strip runs the same Parse and keeps just the
 * code points, so both agree on what counts as markup. No state is kept between calls; the caller
 * owns the buffer.
 */
namespace Tovrik.Engine;

/// <summary>One character of a text after markup: code point, size and colour.</summary>
public struct StyledChar
{
    /// <summary>
    /// A surrogate without its partner is stored here as its own value, 0xD800 to 0xDFFF.
    /// </summary>
    public int Codepoint;
    public int Size;
    public Color Color;
}

/// <summary>
/// The markup of text elements: <c>&lt;size=N&gt;…&lt;/size&gt;</c> and <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c>
/// (or a colour name), nested freely. <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are accepted and dropped: the
/// shipped faces have no bold or italic cut. Anything else that looks like a tag, and a closing tag
/// with nothing open, is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Size and colour each have a stack of this length. An opening tag that finds its stack full
    /// is output as plain text.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Expands a text into styled characters (surrogate pairs joined into one code point), appending
    /// to <paramref name="buffer"/> from index 0 and growing it when needed. Returns the count.
    /// </summary>
    public static int Parse(string text, bool rich, int baseSize, Color baseColor, ref StyledChar[] buffer)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Each output character uses up at least one input char, so text.Length entries are enough
        // and the loop below needs no bounds test.
        if (buffer.Length < text.Length)
            Array.Resize(ref buffer, Math.Max(text.Length, buffer.Length * 2));
        // The stacks hold the values to go back to, not the current ones. With base size 10,
        // "<size=20>a</size>b" pushes 10, gives a size 20, then pops 10 for b. As size and colour
        // are stacked apart, their tags may overlap without nesting properly.
        Span<int> sizes = stackalloc int[MaxDepth];
        Span<Color> colors = stackalloc Color[MaxDepth];
        int sizeDepth = 0, colorDepth = 0;
        int size = baseSize;
        Color color = baseColor;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tag, out int tagSize, out Color tagColor))
            {
                bool applied = true;
                switch (tag)
                {
                    case Tag.SizeOpen when sizeDepth < MaxDepth:
                        sizes[sizeDepth++] = size;
                        size = tagSize;
                        break;
                    case Tag.SizeClose when sizeDepth > 0:
                        size = sizes[--sizeDepth];
                        break;
                    case Tag.ColorOpen when colorDepth < MaxDepth:
                        colors[colorDepth++] = color;
                        color = tagColor;
                        break;
                    case Tag.ColorClose when colorDepth > 0:
                        color = colors[--colorDepth];
                        break;
                    case Tag.Dropped:
                        break;
                    default:
                        // A close with an empty stack or an open with a full one fails its guard
                        // and lands here; the '<' is then emitted as an ordinary character and the
                        // rest of the tag follows it.
                        applied = false;
                        break;
                }
                if (applied)
                {
                    // end is the index of '>'; the loop's own i++ steps past it.
                    i = end;
                    continue;
                }
            }
            int cp = c;
            // Test both halves first, since ConvertToUtf32 throws on an unpaired surrogate. The
            // ++i below skips the low half.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            buffer[n++] = new StyledChar { Codepoint = cp, Size = size, Color = color };
        }
        return n;
    }

    /// <summary>The text with every markup tag the parser would apply taken out.</summary>
    public static string Strip(string text)
    {
        StyledChar[] buffer = new StyledChar[text.Length];
        // Size and colour are not read back, so 1 and default will do.
        int n = Parse(text, true, 1, default, ref buffer);
        var sb = new System.Text.StringBuilder(n);
        for (int i = 0; i < n; i++)
        {
            int cp = buffer[i].Codepoint;
            if (cp < 0x10000)
                sb.Append((char)cp); // lone surrogates pass through as they came
            else
                sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    private enum Tag { None, SizeOpen, SizeClose, ColorOpen, ColorClose, Dropped }

    /// <summary>
    /// Names must match exactly, in lower case. On false the out values may be partly set (size is
    /// 2000 after "size=2000") and must be ignored.
    /// </summary>
    private static bool TryTag(string s, int start, out int end, out Tag tag, out int size, out Color color)
    {
        tag = Tag.None;
        size = 0;
        color = default;
        end = s.IndexOf('>', start + 1);
        // Leaves a body of at most 39 characters, so a '<' with its '>' far away or missing is
        // plain text.
        if (end < 0 || end - start > 40)
            return false;
        var body = s.AsSpan(start + 1, end - start - 1);
        if (body.SequenceEqual("/size"))
            tag = Tag.SizeClose;
        else if (body.SequenceEqual("/color"))
            tag = Tag.ColorClose;
        else if (body is "b" or "/b" or "i" or "/i")
            tag = Tag.Dropped;
        else if (body.StartsWith("size="))
        {
            // NumberStyles.None takes digits alone, so "+20" and " 20" fail. A refused value
            // leaves the tag at None and the markup visible.
            if (int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0 && size <= 1000)
                tag = Tag.SizeOpen;
        }
        else if (body.StartsWith("color="))
        {
            if (TryParseColor(Unquote(body[6..]), out color))
                tag = Tag.ColorOpen;
        }
        return tag != Tag.None;
    }

    /// <summary>
    /// Takes off one matching pair of quotes; mismatched ones stay and make the value fail to
    /// parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a basic colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (3 or 6 or 8))
                return false;
            // Alpha stays 255 unless there are 8 digits, the one form that runs the loop four
            // times.
            Span<int> ch = [255, 255, 255, 255];
            for (int k = 0; k < (hex.Length == 3 ? 3 : hex.Length / 2); k++)
            {
                int hi, lo;
                if (hex.Length == 3)
                {
                    // A short digit is doubled: the 8 in "#F80" becomes 8 * 16 + 8 = 136, the same
                    // as in "#FF8800".
                    hi = lo = HexDigit(hex[k]);
                }
                else
                {
                    hi = HexDigit(hex[2 * k]);
                    lo = HexDigit(hex[2 * k + 1]);
                }
                if (hi < 0 || lo < 0)
                    return false;
                ch[k] = hi * 16 + lo;
            }
            color = new Color(ch[0] / 255f, ch[1] / 255f, ch[2] / 255f, ch[3] / 255f);
            return true;
        }
        (float r, float g, float b)? named = v switch
        {
            "white" => (1f, 1f, 1f),
            "black" => (0f, 0f, 0f),
            "red" => (1f, 0f, 0f),
            "green" => (0f, 0.5f, 0f),
            "lime" => (0f, 1f, 0f),
            "blue" => (0f, 0f, 1f),
            "yellow" => (1f, 1f, 0f),
            "cyan" or "aqua" => (0f, 1f, 1f),
            "magenta" => (1f, 0f, 1f),
            "orange" => (1f, 0.647f, 0f),
            "purple" => (0.5f, 0f, 0.5f),
            "grey" or "gray" => (0.5f, 0.5f, 0.5f),
            "brown" => (0.647f, 0.165f, 0.165f),
            _ => null,
        };
        // Names are compared as written, so "Red" is not found.
        if (named is not { } n)
            return false;
        color = new Color(n.r, n.g, n.b, 1f);
        return true;
    }

    /// <summary>
    /// The -1 must be tested before two digits are combined.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}

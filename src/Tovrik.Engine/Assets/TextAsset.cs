using System.Text;

namespace Tovrik.Engine;

/// <summary>A file shipped as it is: its bytes, and the same read as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8, a leading byte-order mark dropped.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    protected override void OnRelease()
    {
        _bytes = [];
        _text = "";
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

namespace Tovrik.Fuzz;

/// <summary>Every reader of outside input: what the client gets from a downloaded bundle, a stored file or the server.</summary>
internal static class Targets
{
    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        new FontTarget(),
        new AudioTarget(),
        new PngTarget(),
        new BundleTarget(),
        new SceneTarget(),
        new AnimatorTarget(),
        new FileListTarget(),
        new TextMessageTarget(),
        new MessageTarget(),
    ];

    /// <summary>Words of JSON that break readers: wrong types, escapes of lone surrogates, numbers out of range.</summary>
    public static readonly IReadOnlyList<byte[]> JsonTokens = Utf8(
        "null", "true", "false", "[]", "{}", "\"\"", "\"x\"", "0", "-1", "1e39", "-1e39", "1e309", "2147483648", "-2147483649",
        "18446744073709551616", "1.5", "NaN", "\" 6\"", "\"6\"", "\"\\ud800\"", "\"\\udfff\"", "\\ud800", "\\u0000", "\"a/b\"",
        "\"format\"", "\"kind\"", "\"name\"", "\"objects\"", "\"components\"", "\"children\"", "\"properties\"", "\"rect\"",
        "\"type\"", "\"asset\"", "\"ref\"", "\"component\"", "\"index\"", "\"active\"", "\"tag\"", "\"enabled\"",
        "\"scene\"", "\"template\"", "\"clips\"", "\"layers\"", "\"states\"", "\"transitions\"", "\"tracks\"", "\"keys\"",
        "\"events\"", "\"value\"", "\"time\"", "\"sprite\"", "\"texture\"", "\"sprites\"", "\"assets\"", "\"file\"",
        ",", ":", "[", "]", "{", "}", "\"", "[[[[[[[[", "{\"a\":{\"a\":{\"a\":", "\"RectTransform\"", "\"*\"");

    public static IReadOnlyList<byte[]> Utf8(params string[] words) => [.. words.Select(System.Text.Encoding.UTF8.GetBytes)];
}

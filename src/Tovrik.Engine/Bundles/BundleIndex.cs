/*
 * Models the JSON index at the root of a bundle archive and enforces the rules it must satisfy.
 * Parse turns bytes into a BundleIndex and ToJson turns one back into bytes, and both run
 * Validate, so a broken index is neither returned nor written. The property setters check nothing,
 * which lets BundleWriter fill an index step by step and learn of a broken rule only when WriteTo
 * calls ToJson. Broken rules surface as InvalidDataException with a message that starts with the
 * index file name.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovrik.Engine;

/// <summary>The type names a bundle index uses, one per asset kind, plus <see cref="Scene"/>.</summary>
public static class BundleAssetTypes
{
    /// <summary>
    /// The value follows the class name, so renaming the class changes the string stored in
    /// bundles, and indexes written before the rename are then rejected as having an unknown type.
    /// </summary>
    public const string Texture2D = nameof(Engine.Texture2D);
    public const string Sprite = nameof(Engine.Sprite);
    public const string SpriteAtlas = nameof(Engine.SpriteAtlas);
    public const string AudioClip = nameof(Engine.AudioClip);
    public const string Font = "Font";
    public const string Template = "Template";
    public const string TextAsset = nameof(Engine.TextAsset);
    public const string AnimatorController = "AnimatorController";
    public const string Scene = "Scene";

    /// <summary>
    /// Matches exactly, including case, so "sprite" is unknown. A new constant has to be added here
    /// too, or Validate refuses entries that use it.
    /// </summary>
    internal static bool IsKnown(string type) => type is Texture2D or Sprite or SpriteAtlas or AudioClip or Font
        or Template or TextAsset or AnimatorController or Scene;
}

/// <summary>Contents of <c>bundle.json</c>, the index at the root of a bundle archive.</summary>
public sealed class BundleIndex
{
    /// <summary>The index format this engine writes and the highest it reads.</summary>
    public const int CurrentFormat = 1;

    public const string FileName = "bundle.json";

    /// <summary>
    /// An index without this key keeps the initializer's value and so reads as the current format.
    /// </summary>
    [JsonPropertyName("format")]
    public int Format { get; set; } = CurrentFormat;

    [JsonPropertyName("name")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Name { get; set; }

    /// <summary>
    /// Defaults to false when the key is missing, so a bundle with scene entries must state it.
    /// </summary>
    [JsonPropertyName("holdsScenes")]
    public bool HoldsScenes { get; set; }

    [JsonPropertyName("assets")]
    public List<BundleAssetEntry> Assets { get; set; } = [];

    /// <summary>
    /// Shared by reading and writing. Disallowing unmapped members turns a misspelt key such as
    /// "pivto" into an error instead of a silently missing pivot; it also means that a reader
    /// lacking a newly added property rejects indexes that contain it.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses and checks an index; the message of the exception says what is wrong.</summary>
    /// <exception cref="InvalidDataException">Not a valid index.</exception>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize<BundleIndex>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // Rewrapped so that callers catch one exception type for both malformed JSON and
            // broken rules.
            throw new InvalidDataException($"{FileName}: {e.Message}", e);
        }
        // The JSON literal null deserializes to a null reference without an exception; zero bytes
        // of input fail earlier, as a JsonException.
        if (index is null)
            throw new InvalidDataException($"{FileName}: empty");
        index.Validate();
        return index;
    }

    public byte[] ToJson()
    {
        // Checked before serializing, so an invalid index throws here and yields no bytes.
        Validate();
        return JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);
    }

    /// <exception cref="InvalidDataException">The index breaks a rule of the format.</exception>
    public void Validate()
    {
        // With CurrentFormat at 1, both 0 and 2 are refused. Raising the constant widens this
        // range and also changes the default of new indexes.
        if (Format < 1 || Format > CurrentFormat)
            throw new InvalidDataException($"{FileName}: format version {Format} is not supported (this engine reads 1..{CurrentFormat})");
        // An explicit "assets": null replaces the initializer's list despite the non-nullable
        // type. A missing key leaves the empty list, which is valid.
        if (Assets is null)
            throw new InvalidDataException($"{FileName}: no asset list");
        // Names are unique per type, not per bundle: a Texture2D and a Sprite may both be called
        // "hero", two Sprites may not.
        var seen = new HashSet<(string, string)>();
        for (int i = 0; i < Assets.Count; i++)
        {
            var a = Assets[i] ?? throw new InvalidDataException($"{FileName}: asset {i} is null");
            string where = $"{FileName}: asset {i} ({a.Type}/{a.Name})";
            if (string.IsNullOrEmpty(a.Name))
                throw new InvalidDataException($"{FileName}: asset {i} has no name");
            if (string.IsNullOrEmpty(a.Type) || !BundleAssetTypes.IsKnown(a.Type))
                throw new InvalidDataException($"{where}: unknown type \"{a.Type}\"");
            if (string.IsNullOrEmpty(a.File))
                throw new InvalidDataException($"{where}: no file");
            if (!seen.Add((a.Type, a.Name)))
                throw new InvalidDataException($"{where}: the name appears twice for this type");
            // The rule goes one way: a bundle with holdsScenes set may still list other kinds of
            // assets.
            if (a.Type == BundleAssetTypes.Scene && !HoldsScenes)
                throw new InvalidDataException($"{where}: a scene in a bundle whose holdsScenes is false");
            if (a.Type == BundleAssetTypes.Sprite)
            {
                // The length pattern is tested first, so the element reads cannot run past the
                // array. [0, 0, 32, 32] passes, while [0, 0, 0, 32] fails on its zero width.
                if (a.Rect is not { Length: 4 } r || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0)
                    throw new InvalidDataException($"{where}: a sprite needs \"rect\": [x, y, width, height] with a positive size");
                if (a.Pivot is not null && a.Pivot.Length != 2)
                    throw new InvalidDataException($"{where}: \"pivot\" must be [x, y]");
                if (a.Border is not null && a.Border.Length != 4)
                    throw new InvalidDataException($"{where}: \"border\" must be [left, bottom, right, top]");
                // Written as a negated comparison so that NaN is refused too; ppu <= 0 would let
                // it through.
                if (a.PixelsPerUnit is { } ppu && !(ppu > 0))
                    throw new InvalidDataException($"{where}: \"pixelsPerUnit\" must be positive");
            }
            else if (a.Rect is not null || a.Pivot is not null || a.Border is not null || a.PixelsPerUnit is not null)
            {
                throw new InvalidDataException($"{where}: only sprites have a rect, pivot, border or pixelsPerUnit");
            }
        }
    }
}

/// <summary>One asset of a bundle index.</summary>
public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>One of <see cref="BundleAssetTypes"/>.</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    /// <summary>Path of the asset's file inside the archive ('/' separated).</summary>
    [JsonPropertyName("file")]
    public string File { get; set; } = "";

    /// <summary>Sprites: x, y, width, height in texture pixels, origin lower-left.</summary>
    [JsonPropertyName("rect")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Rect { get; set; }

    /// <summary>Sprites: normalised pivot; (0.5, 0.5) when absent.</summary>
    [JsonPropertyName("pivot")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Pivot { get; set; }

    /// <summary>Sprites: nine-slice border left, bottom, right, top in pixels; none when absent.</summary>
    [JsonPropertyName("border")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Border { get; set; }

    /// <summary>Sprites: 100 when absent.</summary>
    [JsonPropertyName("pixelsPerUnit")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? PixelsPerUnit { get; set; }
}

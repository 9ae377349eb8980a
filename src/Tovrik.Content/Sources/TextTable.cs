namespace Tovrik.Content;

/// <summary>One language of the user texts.</summary>
public sealed record TextLanguage(string Key, string DisplayText, bool IsDefault);

/// <summary>One user text in every language, in the languages' order.</summary>
/// <param name="Scope">Scene, template or "scene/message type" the text belongs to; "-" for none.</param>
public sealed record TextEntry(TextKind Kind, string Scope, string Name, IReadOnlyList<string> Texts, int Line);

public enum TextKind
{
    Message,
    GameName,
    Mission,
    SceneText,
    SceneSprite,
    PrefabText,
    PrefabSprite,
    ServerMessage,
}

/// <summary>
/// The user texts of every language: <c>assets/text/languages.tsv</c> names the languages,
/// <c>assets/text/texts.tsv</c> holds one text a line with a column per language, so adding a
/// text is one line.
/// </summary>
public sealed class TextTable
{
    public const string LanguagesFile = "text/languages.tsv";
    public const string TextsFile = "text/texts.tsv";

    private TextTable(List<TextLanguage> languages, List<TextEntry> entries)
    {
        Languages = languages;
        Entries = entries;
    }

    public IReadOnlyList<TextLanguage> Languages { get; }

    /// <summary>Texts in file order.</summary>
    public IReadOnlyList<TextEntry> Entries { get; }

    /// <summary>
    /// This table with <paramref name="more"/> after its entries (texts in the language order,
    /// made by the builder rather than read); an entry already in the file keeps the file's texts.
    /// </summary>
    public TextTable With(IEnumerable<TextEntry> more)
    {
        var entries = new List<TextEntry>(Entries);
        foreach (var e in more)
        {
            if (e.Texts.Count != Languages.Count)
                throw new ArgumentException($"TextTable::With == {e.Scope}/{e.Name} has {e.Texts.Count} texts for {Languages.Count} languages");
            if (!entries.Any(x => x.Kind == e.Kind && x.Scope == e.Scope && x.Name == e.Name))
                entries.Add(e);
        }
        return new TextTable([.. Languages], entries);
    }

    /// <exception cref="ContentSourceException">A bad row; the message names file and line.</exception>
    public static TextTable Load(string assetsDir)
    {
        var languages = new List<TextLanguage>();
        foreach (var row in TsvSource.Read(Path.Combine(assetsDir, LanguagesFile), LanguagesFile, 3))
        {
            string key = row.Text(0, "language key");
            if (languages.Any(l => l.Key == key))
                throw row.Error($"language \"{key}\" is listed twice");
            languages.Add(new TextLanguage(key, row.Text(1, "display text"), row.Int(2, "default (1 or 0)", 0, 1) == 1));
        }
        if (languages.Count == 0)
            throw new ContentSourceException(LanguagesFile, 0, "no language");
        if (languages.Count(l => l.IsDefault) != 1)
            throw new ContentSourceException(LanguagesFile, 0, "exactly one language must be the default (1)");

        var entries = new List<TextEntry>();
        var seen = new Dictionary<(TextKind, string, string), int>();
        foreach (var row in TsvSource.Read(Path.Combine(assetsDir, TextsFile), TextsFile, 3 + languages.Count))
        {
            TextKind kind = row[0] switch
            {
                "message" => TextKind.Message,
                "gamename" => TextKind.GameName,
                "mission" => TextKind.Mission,
                "scenetext" => TextKind.SceneText,
                "scenesprite" => TextKind.SceneSprite,
                "prefabtext" => TextKind.PrefabText,
                "prefabsprite" => TextKind.PrefabSprite,
                "servermsg" => TextKind.ServerMessage,
                _ => throw row.Error($"unknown kind \"{row[0]}\" (message, gamename, mission, scenetext, scenesprite, prefabtext, prefabsprite, servermsg)"),
            };
            string scope = row.Text(1, "scope (\"-\" for none)");
            string name = row.Text(2, "name");
            bool scoped = kind is TextKind.SceneText or TextKind.SceneSprite or TextKind.PrefabText or TextKind.PrefabSprite or TextKind.ServerMessage;
            if (scoped == (scope == "-"))
                throw row.Error(scoped ? $"a {row[0]} needs a scope" : $"a {row[0]} has no scope: write \"-\"");
            if (kind == TextKind.ServerMessage && scope.Split('/') is not [{ Length: > 0 }, { Length: > 0 }])
                throw row.Error("a servermsg scope is \"scene/message type\", e.g. Common/1");
            if (kind is TextKind.Message && !IsIdentifier(name))
                throw row.Error($"message name \"{name}\" is not an identifier");
            if (kind is TextKind.GameName or TextKind.Mission && !int.TryParse(name, out _))
                throw row.Error($"a {row[0]} is named by a number, not \"{name}\"");
            if (!seen.TryAdd((kind, scope, name), row.Line))
                throw row.Error($"{row[0]} {scope} {name} is already on line {seen[(kind, scope, name)]}");
            var texts = new string[languages.Count];
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i] = row.Text(3 + i, $"the {languages[i].Key} text");
                if (kind == TextKind.Mission && texts[i].Split('|').Length != 4)
                    throw row.Error($"a mission's {languages[i].Key} text is \"name | content 1 | content 2 | content 3\"");
            }
            entries.Add(new TextEntry(kind, scope, name, texts, row.Line));
        }
        return new TextTable(languages, entries);
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}

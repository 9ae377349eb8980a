/*
 * Writes the text table as nested XML, repeating the same sections for each language. The
 * language's index runs through all the helpers and picks the column of Texts, which works because
 * an entry's texts stand in the order of Languages. Entries are filtered again by kind and scope
 * for each section, so grouping never depends on equal scopes being neighbours in the table.
 * Section elements are written even when they have no entries.
 */
using System.Xml;

namespace Tovrik.Content;

/// <summary>
/// Multilingual.xml: one <c>Language</c> element per language with its scene widgets, messages,
/// game names, missions, template widgets and server messages, each section grouped by scope in
/// the order the scopes first appear in the text table.
/// </summary>
public static class MultilingualXml
{
    /// <summary>
    /// Each WriteStartElement here needs its own WriteEndElement, as the calls alone set the
    /// nesting.
    /// </summary>
    public static byte[] Build(TextTable table) => XmlText.Write(w =>
    {
        w.WriteStartElement("LanguageType");
        for (int lang = 0; lang < table.Languages.Count; lang++)
        {
            var language = table.Languages[lang];
            w.WriteStartElement("Language");
            w.WriteAttributeString("Name", language.Key);
            w.WriteAttributeString("Text", language.DisplayText);
            w.WriteAttributeString("DefaultSelect", language.IsDefault ? "1" : "0");

            // Scenes carry their scope in "name" and templates further down in "Name"; XML names
            // are case-sensitive, so the two are not interchangeable.
            WriteWidgets(w, table, lang, "LanguageInScene", "Scene", "name", TextKind.SceneText, TextKind.SceneSprite);
            w.WriteStartElement("LanguageInMessage");
            foreach (var e in Of(table, TextKind.Message))
                XmlText.Empty(w, "Message", ("Index", e.Name), ("Content", e.Texts[lang]));
            w.WriteEndElement();
            w.WriteStartElement("LanguageForGameName");
            foreach (var e in Of(table, TextKind.GameName))
                XmlText.Empty(w, "GameName", ("Id", e.Name), ("Name", e.Texts[lang]));
            w.WriteEndElement();
            w.WriteStartElement("LanguageForMission");
            foreach (var e in Of(table, TextKind.Mission))
            {
                // Needs four parts: "A | b | c | d" gives Name "A" and Content_1 to Content_3 "b",
                // "c", "d". TextTable.Load refuses a mission with another count; entries passed to
                // TextTable.With must keep to it too.
                string[] parts = [.. e.Texts[lang].Split('|').Select(p => p.Trim())];
                XmlText.Empty(w, "Mission", ("Id", e.Name), ("Name", parts[0]),
                    ("Content_1", parts[1]), ("Content_2", parts[2]), ("Content_3", parts[3]));
            }
            w.WriteEndElement();
            WriteWidgets(w, table, lang, "LanguageInPrefab", "Prefab", "Name", TextKind.PrefabText, TextKind.PrefabSprite);
            WriteServerMessages(w, table, lang);
            w.WriteEndElement();
        }
        w.WriteEndElement();
    });

    /// <summary>
    /// Keeps table order, so entries added by TextTable.With come after those from the file.
    /// </summary>
    private static IEnumerable<TextEntry> Of(TextTable table, TextKind kind) => table.Entries.Where(e => e.Kind == kind);

    /// <summary>
    /// Writes one section with an element per scope, holding up to two groups: texts, then sprites.
    /// The caller supplies the element and attribute names, so scenes and templates share this
    /// code.
    /// </summary>
    private static void WriteWidgets(XmlWriter w, TextTable table, int lang, string section, string element,
        string nameAttribute, TextKind textKind, TextKind spriteKind)
    {
        w.WriteStartElement(section);
        // Takes scopes from both kinds together, so one that has only sprites still gets its
        // element.
        var scopes = table.Entries.Where(e => e.Kind == textKind || e.Kind == spriteKind).Select(e => e.Scope).Distinct();
        foreach (string scope in scopes)
        {
            w.WriteStartElement(element);
            w.WriteAttributeString(nameAttribute, scope);
            var texts = table.Entries.Where(e => e.Kind == textKind && e.Scope == scope).ToList();
            // Unlike the section itself, a group with no entries is left out.
            if (texts.Count > 0)
            {
                w.WriteStartElement("Text");
                foreach (var e in texts)
                    XmlText.Empty(w, "Widget", ("Name", e.Name), ("Content", e.Texts[lang]));
                w.WriteEndElement();
            }
            var sprites = table.Entries.Where(e => e.Kind == spriteKind && e.Scope == scope).ToList();
            if (sprites.Count > 0)
            {
                w.WriteStartElement("Sprite");
                // A sprite's text in this language is written as Path rather than Content, so each
                // language can name a different one.
                foreach (var e in sprites)
                    XmlText.Empty(w, "Widget", ("Name", e.Name), ("Path", e.Texts[lang]));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        w.WriteEndElement();
    }

    /// <summary>
    /// Groups by both halves of the scope: Common/1, Lobby/2, Common/3 give Common with types 1 and
    /// 3, then Lobby with type 2.
    /// </summary>
    private static void WriteServerMessages(XmlWriter w, TextTable table, int lang)
    {
        w.WriteStartElement("LanguageForServerMessage");
        var messages = Of(table, TextKind.ServerMessage).ToList();
        foreach (string scene in messages.Select(e => e.Scope.Split('/')[0]).Distinct())
        {
            w.WriteStartElement("Scene");
            w.WriteAttributeString("Name", scene);
            var ofScene = messages.Where(e => e.Scope.Split('/')[0] == scene).ToList();
            // Types are told apart within one scene only, so type 1 in two scenes gives two
            // MessageIdType elements. Index [1] relies on the "scene/message type" form that
            // TextTable.Load enforces.
            foreach (string type in ofScene.Select(e => e.Scope.Split('/')[1]).Distinct())
            {
                w.WriteStartElement("MessageIdType");
                w.WriteAttributeString("Id", type);
                foreach (var e in ofScene.Where(e => e.Scope.Split('/')[1] == type))
                    XmlText.Empty(w, "Message", ("Id", e.Name), ("MsgContent", e.Texts[lang]));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        w.WriteEndElement();
    }
}

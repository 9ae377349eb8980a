namespace HVX;

/// <summary>Kind of a widget entry; only <see cref="Text"/> and <see cref="Sprite"/> are read from the language file.</summary>
public enum WidgetType
{
    None = 0,
    Text = 1,
    Sprite = 2,
    Sound = 3,
    Bundle = 4,
}

/// <summary>Sections of a language in <c>Multilingual.xml</c>.</summary>
public enum MultlingualXmlType
{
    All = 0,
    LanguageInScene = 1,
    LanguageInPrefab = 2,
    LanguageInMessage = 3,
    LanguageForGameName = 4,
    LanguageForMission = 5,
    LanguageForServerMessage = 6,
}

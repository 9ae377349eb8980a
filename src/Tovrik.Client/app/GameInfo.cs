namespace HVX;

/// <summary>One game of a game list; declared for such lists, not filled by the language file.</summary>
public readonly record struct GameInfo(int GameNo, string StageName, int GameIcon, int GameOrder, string Language);

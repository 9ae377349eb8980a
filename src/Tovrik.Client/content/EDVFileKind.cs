namespace Dovanth5;

/// <summary>What a downloaded file is, told by its extension: it decides the file's cap and its check.</summary>
public enum EDVFileKind
{
    /// <summary>Unknown: only its length is checked.</summary>
    Other = 0,
    /// <summary>A configuration file: it must parse.</summary>
    Xml = 1,
    /// <summary>A plain bundle: it must open and every file in it must read.</summary>
    Bundle = 2,
    /// <summary>A PNG picture: it must decode.</summary>
    Picture = 3,
    /// <summary>An OGG or WAV sound: it must decode.</summary>
    Sound = 4,
}

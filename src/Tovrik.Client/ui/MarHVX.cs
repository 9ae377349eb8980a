namespace HVX.Module;

/// <summary>The kind of an announcement, passed with it.</summary>
public enum MarqueeType
{
    None = 0,
    Player = 1,
    System = 2,
}

/// <summary>
/// A marquee style: text between the markers "\" + <see cref="MarStart"/> + "\" and
/// "\" + <see cref="MarEnd"/> + "\" is drawn in <see cref="MarSize"/> and <see cref="MarColor"/>
/// (hexadecimal digits).
/// </summary>
public class MarHVX
{
    public string MarStart = "";
    public string MarEnd = "";
    public string MarSize = "";
    public string MarColor = "";
}

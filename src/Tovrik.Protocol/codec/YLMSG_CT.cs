namespace Yorlan3;

/// <summary>Cipher type of a message; the Blowfish values name the round count.</summary>
public enum YLMSG_CT
{
    None = 0,
    Blowfish16 = 1,
    Blowfish24 = 2,
    Blowfish32 = 3,
}

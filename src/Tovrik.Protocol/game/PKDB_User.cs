namespace NUV_GamePK;

/// <summary>Table of players; the client receives no rows of it.</summary>
/// <remarks>Column numbers of the text rows; <see cref="TableBegin"/> and <see cref="TableEnd"/> are bounds.</remarks>
public static class PKDB_User
{
    public const int TableBegin = -1;
    public const int UserID = 0;
    public const int GuestKey = 1;
    public const int Avatar = 2;
    public const int Nickname = 3;
    public const int CharLevel = 4;
    public const int TableEnd = 5;
}

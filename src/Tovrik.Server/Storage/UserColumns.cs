using System.Data.Common;

namespace Tovrik.Server.Storage;

/// <summary>The user table's account columns as every store selects and reads them.</summary>
internal static class UserColumns
{
    /// <summary>The columns of <see cref="Read"/>, in its order.</summary>
    public const string Select = "guest_key, avatar, nickname, char_level, diamonds";

    public static StoredUser Read(DbDataReader r, string strUserId) => new()
    {
        UserId = strUserId,
        GuestKey = r.GetString(0),
        Avatar = r.GetInt32(1),
        Nickname = r.GetString(2),
        CharLevel = r.GetInt32(3),
        Diamonds = r.GetInt32(4),
    };
}

using Dovanth5;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>One question asset of a level: its kind and file name.</summary>
public readonly record struct PKAsset(EDVAssetType eKind, string strFile);

/// <summary><c>SVCL_EnterGame</c>: the opponent, the level and the assets its questions need.</summary>
public sealed record PKEnterGame(
    string strEnemyName, int iEnemyAvatar, int iEnemyLevel,
    string strLevelName, int iScoreMax, int iQsCount, int iLevelID, PKAsset[] ary_Assets)
{
    public static PKEnterGame Read(CYLMessage msg)
    {
        var row = PKRow.Decode(msg.GetString(0));
        var assets = new PKAsset[Math.Max(0, msg.IntCount - 1)];
        for (int i = 0; i < assets.Length; i++)
            assets[i] = new PKAsset((EDVAssetType)msg.GetInt(i + 1), msg.GetString(i + 1));
        return new PKEnterGame(row.Str(0), row.Int(1), row.Int(2), row.Str(3), row.Int(4), row.Int(5), row.Int(6), assets);
    }
}

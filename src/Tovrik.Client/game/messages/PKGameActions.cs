using Yorlan3;

namespace NUV_GamePK;

/// <summary><c>GACT.Question</c>: answer time in seconds, picture, sound, text and the four answers.</summary>
public sealed record PKQuestion(int iTimeLimit, string strImg, string strSound, string strText, string[] ary_strAns)
{
    public static PKQuestion Read(CYLMessage msg)
    {
        var ans = new string[PKGameData.COUNT_ANS_SELECT];
        for (int i = 0; i < ans.Length; i++)
            ans[i] = msg.GetString(i + 3);
        return new PKQuestion(msg.GetInt(1), msg.GetString(0), msg.GetString(1), msg.GetString(2), ans);
    }
}

/// <summary><c>GACT.MyAnswer</c>: points of the answer, the player's total, the index picked and the correct one.</summary>
public readonly record struct PKMyAnswer(int iPoints, int iScore, int iPicked, int iCorrect)
{
    public static PKMyAnswer Read(CYLMessage msg) => new(msg.GetInt(1), msg.GetInt(2), msg.GetInt(3), msg.GetInt(4));
}

/// <summary><c>GACT.EnemyAnswer</c>: the opponent's result (above 0 correct) and total.</summary>
public readonly record struct PKEnemyAnswer(int iResult, int iScore)
{
    public static PKEnemyAnswer Read(CYLMessage msg) => new(msg.GetInt(1), msg.GetInt(2));
}

/// <summary><c>GACT.QAResult</c>: the player's answer, the correct one and the opponent's.</summary>
public readonly record struct PKQAResult(int iMine, int iCorrect, int iEnemy)
{
    public static PKQAResult Read(CYLMessage msg) => new(msg.GetInt(1), msg.GetInt(2), msg.GetInt(3));
}

/// <summary><c>GACT.GameFinish</c>: the stars of the win panel.</summary>
public readonly record struct PKGameFinish(int iStars)
{
    public static PKGameFinish Read(CYLMessage msg) => new(msg.GetInt(3));
}

/// <summary>
/// One row of <c>GACT.AnsRecords</c>: the word in Chinese and English, whether it was answered
/// right, and whether it was left unanswered (<see cref="PKDEF.QA_ResultTimeout"/>) rather than answered wrongly.
/// </summary>
public readonly record struct PKAnsRecord(string strCh, string strEn, bool bCorrect, bool bTimeout = false);

/// <summary><c>GACT.AnsRecords</c>: one record per question of the match.</summary>
public sealed record PKAnsRecords(PKAnsRecord[] ary_Records)
{
    public static PKAnsRecords Read(CYLMessage msg)
    {
        var records = new PKAnsRecord[msg.StrCount];
        for (int i = 0; i < records.Length; i++)
        {
            var row = PKRow.Decode(msg.GetString(i));
            int iResult = msg.GetInt(i + 1);
            records[i] = new PKAnsRecord(row.Str(0), row.Str(1), iResult > 0, iResult == PKDEF.QA_ResultTimeout);
        }
        return new PKAnsRecords(records);
    }
}

/// <summary><c>GACT.GameResult</c>: stars, reward and the next level ("" when there is none).</summary>
public readonly record struct PKGameResult(int iStars, int iReward, string strNextLevel)
{
    public static PKGameResult Read(CYLMessage msg) => new(msg.GetInt(3), msg.GetInt(4), msg.GetString(0));
}

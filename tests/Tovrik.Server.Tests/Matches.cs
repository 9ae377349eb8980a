using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>Steps of a match as a client takes them, and the right answer of a question of the built-in vocabulary.</summary>
internal static class Matches
{
    private static readonly Dictionary<string, string> s_answers = BuiltInVocabulary.Create().Questions
        .GroupBy(q => q[PKDB_QASelection.Text] + "|" + q[PKDB_QASelection.Img])
        .ToDictionary(g => g.Key, g => g.First()[PKDB_QASelection.Answer]);

    /// <summary>The index of the right answer among a question's four.</summary>
    public static int Right(Item question)
    {
        string strAnswer = s_answers[question.Strs[2] + "|" + question.Strs[0]];
        return Array.IndexOf(question.Strs, strAnswer, 3) - 3;
    }

    public static int Wrong(Item question) => (Right(question) + 1) % 4;

    /// <summary>From <c>SVCL_EnterGame</c> to the first question: ready, game start, the "GO!".</summary>
    public static Item Begin(TestPlayer p)
    {
        p.Send(PKACT.CLSV_GameReady);
        p.Expect(PKACT.SVCL_GameStart);
        p.Command(GCMD.Next);
        return p.Action(GACT.Question);
    }

    /// <summary>Ready, the start, the "GO!" of both players of a paired match; each one's first question.</summary>
    public static (Item A, Item B) BeginBoth(TestPlayer a, TestPlayer b)
    {
        a.Send(PKACT.CLSV_GameReady);
        b.Send(PKACT.CLSV_GameReady);
        a.Expect(PKACT.SVCL_GameStart);
        b.Expect(PKACT.SVCL_GameStart);
        a.Command(GCMD.Next);
        b.Command(GCMD.Next);
        return (a.Action(GACT.Question), b.Action(GACT.Question));
    }

    /// <summary>From the result back to the lobby, then the first page of hard level 1's list.</summary>
    public static Item AbortToLevelList(TestPlayer p)
    {
        p.Command(GCMD.Abort);
        p.Expect(PKACT.SVCL_LobbyStart);
        p.Send(PKACT.CLSV_SelectGame, [1, 1]);
        return p.Expect(PKACT.SVCL_GameList);
    }

    /// <summary>A whole match against the computer from the first question: every answer right at once; returns the finish.</summary>
    public static Item AnswerAllRight(TestPlayer p, Item first, int iQuestions)
    {
        AnswerRight(p, first, iQuestions);
        return p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish);
    }

    /// <summary>Answers <paramref name="iQuestions"/> questions right at once, from <paramref name="first"/> to the last one's result.</summary>
    public static void AnswerRight(TestPlayer p, Item first, int iQuestions)
    {
        Item q = first;
        for (int i = 0; i < iQuestions; i++)
        {
            if (i > 0)
                q = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
            p.Command(GCMD.Answer, Right(q));
            p.Action(GACT.MyAnswer);
            p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        }
    }

    /// <summary>From the finish through the records to the result, with the two "Next" presses.</summary>
    public static (Item Records, Item Result) ToResult(TestPlayer p)
    {
        p.Command(GCMD.Next);
        Item records = p.Action(GACT.AnsRecords);
        p.Command(GCMD.Next);
        return (records, p.Action(GACT.GameResult));
    }
}

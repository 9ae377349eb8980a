using System.Globalization;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>What a question shows of the two players beyond their marks: the points each earns, and that the opponent is still thinking.</summary>
public sealed partial class LayerGameMain
{
    private SceneObject? m_goEnemyWaiting;
    private bool m_bEnemyAnswered;
    private SceneObject? m_goGainL;
    private SceneObject? m_goGainR;
    private int m_iEnemyRight;
    private int m_iUserRight;

    /// <summary>Questions of this match the opponent answered right.</summary>
    public int enemyRight => m_iEnemyRight;

    /// <summary>Questions of this match the player answered right.</summary>
    public int userRight => m_iUserRight;

    public bool isEnemyWaitingShown => m_goEnemyWaiting is { ActiveInHierarchy: true };

    private void BuildFeedback()
    {
        m_goEnemyWaiting = Panel("Panel_Main_Waiting_R");
        m_goGainL = Panel("Panel_Main_Gain_L");
        m_goGainR = Panel("Panel_Main_Gain_R");
    }

    private void ResetFeedback()
    {
        m_iEnemyRight = 0;
        m_iUserRight = 0;
        m_bEnemyAnswered = false;
        foreach (var go in (ReadOnlySpan<SceneObject?>)[m_goEnemyWaiting, m_goGainL, m_goGainR])
            go?.SetActive(false);
    }

    /// <summary>The player is done with the question (answered, or out of time) and the opponent is not: say so while the clock runs on.</summary>
    private void ShowEnemyWaiting()
    {
        if (!m_bEnemyAnswered)
            m_goEnemyWaiting?.SetActive(true);
    }

    private void EnemyAnswered()
    {
        m_bEnemyAnswered = true;
        m_goEnemyWaiting?.SetActive(false);
    }

    /// <summary>The two totals on the win, draw or lose panel ("Text_Win_Score_L" and "_R" on "Panel_Win").</summary>
    private void SetFinishScores(string strPanel)
    {
        string strWhat = strPanel["Panel_".Length..];
        SetText(Panel("Text_" + strWhat + "_Score_L"), m_iScoreUser.ToString(CultureInfo.InvariantCulture));
        SetText(Panel("Text_" + strWhat + "_Score_R"), m_iScoreEnemy.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Each side of the result: its total and how many of the match's questions it got right ("6 / 8").</summary>
    private void SetResultSides()
    {
        string strOf = " / " + m_iQsCount.ToString(CultureInfo.InvariantCulture);
        SetText(Panel("Text_PageI_Score_L"), m_iScoreUser.ToString(CultureInfo.InvariantCulture));
        SetText(Panel("Text_PageI_Score_R"), m_iScoreEnemy.ToString(CultureInfo.InvariantCulture));
        SetText(Panel("Text_PageI_Right_L"), m_iUserRight.ToString(CultureInfo.InvariantCulture) + strOf);
        SetText(Panel("Text_PageI_Right_R"), m_iEnemyRight.ToString(CultureInfo.InvariantCulture) + strOf);
    }

    /// <summary>"+points" rising from a score; nothing for no points.</summary>
    private static void ShowGain(SceneObject? goGain, int iPoints)
    {
        if (goGain is null || iPoints <= 0)
            return;
        SetText(goGain, "+" + iPoints.ToString(CultureInfo.InvariantCulture));
        // Shown again from hidden, so it rises from the start.
        goGain.SetActive(false);
        goGain.SetActive(true);
    }
}

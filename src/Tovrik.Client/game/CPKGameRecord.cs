using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>One row of the answer records: the word in Chinese and English, and a right or wrong mark, or a clock for no answer in time.</summary>
public sealed class CPKGameRecord
{
    public SceneObject? panel;
    public Text? txtCh;
    public Text? txtEn;
    public SceneObject? goCorrect;
    public SceneObject? goWrong;
    public SceneObject? goTimeout;

    public CPKGameRecord(StageGamePK stage, char cLetter)
    {
        panel = stage.GetCanvas("Panel", "Answer_Bar_" + cLetter);
        txtCh = stage.GetCanvas("Text", "Text_Answer_" + cLetter + "_Ch")?.GetComponent<Text>();
        txtEn = stage.GetCanvas("Text", "Text_Answer_" + cLetter + "_En")?.GetComponent<Text>();
        goCorrect = stage.GetCanvas("UI", "Answer_Bar_" + cLetter + "_o");
        goWrong = stage.GetCanvas("UI", "Answer_Bar_" + cLetter + "_x");
        goTimeout = stage.GetCanvas("UI", "Answer_Bar_" + cLetter + "_t");
    }

    public void Show(PKAnsRecord record)
    {
        panel?.SetActive(true);
        goCorrect?.SetActive(record.bCorrect);
        goWrong?.SetActive(!record.bCorrect && !record.bTimeout);
        goTimeout?.SetActive(!record.bCorrect && record.bTimeout);
        if (txtCh is not null)
            txtCh.Content = record.strCh;
        if (txtEn is not null)
            txtEn.Content = record.strEn;
    }

    public void Hide() => panel?.SetActive(false);
}

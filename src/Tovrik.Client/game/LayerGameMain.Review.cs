using System.Globalization;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>A question of the match as the player saw it, and how it was answered.</summary>
public sealed class PKQuestionSeen(PKQuestion question, int iNumber)
{
    public PKQuestion question = question;
    /// <summary>1 for the match's first question.</summary>
    public int iNumber = iNumber;
    public int iPicked = -1;
    public int iCorrect = -1;

    public string correctWord => (uint)iCorrect < (uint)question.ary_strAns.Length ? question.ary_strAns[iCorrect] : "";
}

/// <summary>One word of the review: the record of a wrongly answered question and what its question showed.</summary>
public readonly record struct PKReviewWord(PKAnsRecord record, PKQuestionSeen? seen);

public sealed partial class LayerGameMain
{
    private readonly List<PKQuestionSeen> m_history = [];
    private PKReviewWord[] m_reviewWords = [];
    private int m_iReviewIndex;
    private SceneObject? m_goReview;
    private Button? m_btnReview;
    private Image? m_imgReviewPicture;
    private Text? m_txtReviewEn;
    private Text? m_txtReviewCh;
    private Text? m_txtReviewCount;
    private Button? m_btnReviewPrev;
    private Button? m_btnReviewNext;
    private Button? m_btnReviewClose;
    private AudioSource? m_reviewSound;

    /// <summary>The questions of the current match, in order.</summary>
    public IReadOnlyList<PKQuestionSeen> history => m_history;

    /// <summary>The words the review panel walks through.</summary>
    public IReadOnlyList<PKReviewWord> reviewWords => m_reviewWords;

    public bool isReviewShowing => m_goReview is { ActiveInHierarchy: true };

    private void BuildReview(StageGamePK stage)
    {
        m_goReview = Panel("Panel_Review");
        m_btnReview = stage.GetCanvas("Button", "Button_Answer_Review")?.GetComponent<Button>();
        m_btnReview?.OnClick.AddListener(OpenReview);
        // With no mistakes it cannot be pressed; its bright icon and caption said otherwise.
        DimWhenDisabled.AddTo(m_btnReview, bReadableLabel: true);
        m_imgReviewPicture = stage.GetCanvas("Image", "Image_Review_Picture")?.GetComponent<Image>();
        m_txtReviewEn = Panel("Text_Review_En")?.GetComponent<Text>();
        m_txtReviewCh = Panel("Text_Review_Ch")?.GetComponent<Text>();
        m_txtReviewCount = Panel("Text_Review_Count")?.GetComponent<Text>();
        m_btnReviewPrev = stage.GetCanvas("Button", "Button_Review_Prev")?.GetComponent<Button>();
        m_btnReviewNext = stage.GetCanvas("Button", "Button_Review_Next")?.GetComponent<Button>();
        m_btnReviewPrev?.OnClick.AddListener(() => ShowReviewWord(m_iReviewIndex - 1));
        m_btnReviewNext?.OnClick.AddListener(() => ShowReviewWord(m_iReviewIndex + 1));
        DimWhenDisabled.AddTo(m_btnReviewPrev);
        DimWhenDisabled.AddTo(m_btnReviewNext);
        m_btnReviewClose = stage.GetCanvas("Button", "Button_Review_Close")?.GetComponent<Button>();
        m_btnReviewClose?.OnClick.AddListener(() => CloseReview());
        stage.GetCanvas("Button", "Button_Review_Sound")?.GetComponent<Button>()?.OnClick.AddListener(PlayReviewSound);
        m_reviewSound = m_SoundAns?.SceneObject.AddComponent<AudioSource>();
        m_goReview?.SetActive(false);
    }

    /// <summary>Records answered wrongly, each with the question it came from (the records follow the questions' order).</summary>
    private PKReviewWord[] CollectWrongAnswers()
    {
        var list = new List<PKReviewWord>();
        var records = m_records.ary_Records;
        for (int i = 0; i < records.Length; i++)
        {
            if (!records[i].bCorrect)
                list.Add(new PKReviewWord(records[i], i < m_history.Count ? m_history[i] : null));
        }
        return [.. list];
    }

    private void SetReviewButton(PKReviewWord[] words)
    {
        if (m_btnReview is null)
            return;
        m_btnReview.SceneObject.SetActive(true);
        m_btnReview.Interactable = words.Length > 0;
    }

    public void OpenReview()
    {
        if (m_reviewWords.Length == 0 || m_goReview is null || mainStage is not { } stage)
            return;
        m_goReview.SetActive(true);
        stage.PlaySE(ESound.ButtonClick);
        ShowReviewWord(0);
        stage.StartRoutine(FetchReviewSounds());
    }

    /// <summary>The word a question was about: its picture's or sound's name without the extension.</summary>
    public static string WordId(PKReviewWord word)
    {
        string strName = word.seen is null ? "" : word.seen.question.strImg.Length > 0 ? word.seen.question.strImg : word.seen.question.strSound;
        int dot = strName.LastIndexOf('.');
        return dot > 0 ? strName[..dot] : strName;
    }

    // A picture question brought no sound: the spoken word comes from the site's loose sounds, one
    // word after another, each as soon as it is in.
    private System.Collections.IEnumerator FetchReviewSounds()
    {
        foreach (var word in m_reviewWords)
        {
            string strId = WordId(word);
            var stage = mainStage;
            if (strId.Length == 0 || stage?.assetsQA is not { } qa || ReviewAsset(word, nameof(AudioClip)) is not null || !isReviewShowing)
                continue;
            string strFile = strId + PKGameData.EXT_SOUND;
            if (qa.HasAsset(nameof(AudioClip), strFile))
                continue;
            string strFolder = QuestionAssetSource.Folder(Dovanth5.EDVAssetType.Audio, strFile, HVX.GLOBAL.LINK_LIST, stage.Main.downloader.SelectSite()?.siteUrl ?? "");
            yield return qa.LoadAssetWeb(strFolder, strFile, Dovanth5.EDVAssetType.Audio);
            if (isReviewShowing && m_reviewWords[m_iReviewIndex].Equals(word) && m_reviewSound is { Clip: null } source)
            {
                source.Clip = ReviewAsset(word, nameof(AudioClip)) as AudioClip;
                PlayReviewSound();
            }
        }
    }

    /// <returns>Whether the review was up.</returns>
    public bool CloseReview()
    {
        m_reviewSound?.Stop();
        if (m_goReview is not { ActiveSelf: true } review)
            return false;
        review.SetActive(false);
        return true;
    }

    public void ShowReviewWord(int index)
    {
        if ((uint)index >= (uint)m_reviewWords.Length)
            return;
        m_iReviewIndex = index;
        var word = m_reviewWords[index];
        SetText(m_txtReviewEn, word.record.strEn);
        SetText(m_txtReviewCh, word.record.strCh);
        SetText(m_txtReviewCount, (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + m_reviewWords.Length.ToString(CultureInfo.InvariantCulture));
        if (m_btnReviewPrev is not null)
            m_btnReviewPrev.Interactable = index > 0;
        if (m_btnReviewNext is not null)
            m_btnReviewNext.Interactable = index + 1 < m_reviewWords.Length;
        if (m_imgReviewPicture is not null)
        {
            var texture = ReviewAsset(word, nameof(Texture2D)) as Texture2D;
            m_imgReviewPicture.Sprite = texture is null ? null : Sprite.Create(texture, texture.Name);
            m_imgReviewPicture.Enabled = texture is not null;
        }
        if (m_reviewSound is not null)
            m_reviewSound.Clip = ReviewAsset(word, nameof(AudioClip)) as AudioClip;
        PlayReviewSound();
    }

    public int reviewIndex => m_iReviewIndex;

    internal Button? reviewPrevButton => m_btnReviewPrev;

    internal Button? reviewNextButton => m_btnReviewNext;

    public void PlayReviewSound()
    {
        if (m_reviewSound is not { Clip: not null } source)
            return;
        source.Volume = mainStage?.sound?.SE_Volume ?? 1f;
        source.Play();
    }

    // The question's own picture or sound when it had one; else one named after its word (a sound
    // fetched for the review), or after the English word.
    private Asset? ReviewAsset(PKReviewWord word, string strType)
    {
        string strOwn = word.seen is null ? "" : strType == nameof(AudioClip) ? word.seen.question.strSound : word.seen.question.strImg;
        string strExt = strType == nameof(AudioClip) ? PKGameData.EXT_SOUND : PKGameData.EXT_IMG;
        return FindQuestionAsset(strType, strOwn)
            ?? FindQuestionAsset(strType, WordId(word) + strExt)
            ?? FindQuestionAsset(strType, word.record.strEn)
            ?? FindQuestionAsset(strType, word.record.strEn + strExt);
    }

    /// <summary>The button Enter presses on the match's topmost dialog; none outside them.</summary>
    internal Button? DefaultButton()
    {
        if (isGuideShowing)
            return m_btnGuideGo;
        if (isReviewShowing)
            return m_btnReviewNext is { } next && next.IsInteractable() ? next : m_btnReviewClose;
        if (m_panelGameResult is { ActiveInHierarchy: true })
            return m_btnNextLevel is { } level && level.IsInteractable() ? level : m_btnPlayAgain;
        if (m_panelAnsRecords is { ActiveInHierarchy: true })
            return m_btnAnsRecordsOk;
        return m_panelGoNext is { m_panel.ActiveInHierarchy: true } goNext ? goNext.m_btnNext : null;
    }
}

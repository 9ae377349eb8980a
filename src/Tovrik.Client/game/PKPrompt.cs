namespace NUV_GamePK;

/// <summary>What a question shows the player to answer by.</summary>
public enum EQuestionKind
{
    None = 0,
    Picture = 1,
    Sound = 2,
    Text = 3,
}

/// <summary>
/// The line that tells the player what to do with a question, one per kind of question. The
/// texts are the language file's (scene texts of the stage, on the hidden labels named here);
/// "{0}" in one stands for the written word the question shows.
/// </summary>
public static class PKPrompt
{
    public const string WORD = "{0}";

    /// <summary>
    /// The kind of a question by what its frame shows: the picture when it came, else the written
    /// word, else the spoken word; a question showing none of them asks nothing.
    /// </summary>
    public static EQuestionKind KindShown(bool bPicture, string strText, string strSound) =>
        bPicture ? EQuestionKind.Picture
        : strText.Length > 0 ? EQuestionKind.Text
        : strSound.Length > 0 ? EQuestionKind.Sound
        : EQuestionKind.None;

    /// <summary>The scene label holding the prompt of a kind in the current language; null for none.</summary>
    public static string? TextName(EQuestionKind eKind) => eKind switch
    {
        EQuestionKind.Picture => "Text_Prompt_Picture",
        EQuestionKind.Sound => "Text_Prompt_Sound",
        EQuestionKind.Text => "Text_Prompt_Text",
        _ => null,
    };

    /// <summary>The prompt with the word shown put in for <see cref="WORD"/>.</summary>
    public static string Fill(string strPrompt, string strWord) => strPrompt.Replace(WORD, strWord, StringComparison.Ordinal);
}

/*
 * Checks the arithmetic and naming rules of a match by calling static methods with fixed inputs,
 * so no engine world is set up and no state is shared between tests. Pictures, the score bar, the
 * countdown and the records list are checked as numbers. Question assets have two routes:
 * SoundBundle names a bundle or returns null, while Folder and FileName locate a loose file.
 */
using Dovanth5;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Game;

/// <summary>Picture fitting, the score bar, the countdown, the records list and where question assets come from.</summary>
public class MatchRulesTests
{
    /// <summary>
    /// The scale is the smallest of 300/w, 300/h and 1, and the last two figures are the margin on
    /// one side. 200 x 800 scales by 0.375 to 75 x 300, leaving (300 - 75) / 2 = 112.5.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 300, 150, 0, 75)]
    [InlineData(100, 50, 100, 50, 100, 125)]
    [InlineData(300, 300, 300, 300, 0, 0)]
    [InlineData(200, 800, 75, 300, 112.5, 0)]
    public void A_picture_is_letter_boxed_into_a_300_square_and_never_enlarged(float w, float h, float fW, float fH, float fDW, float fDH)
    {
        var mask = new Rect(-150, -150, 300, 300);
        var fit = PictureFit.Fit(w, h, mask);
        Assert.Equal(new PictureFit(fW, fH, fDW, fDH), fit);
        // The mask is centred on the origin, so the two offsets must cancel out; the inset takes 4
        // off each dimension in total.
        var (min, max) = fit.Offsets(mask, PictureFit.MASK_INSET);
        Assert.Equal(fW - 4, max.X - min.X, 3);
        Assert.Equal(fH - 4, max.Y - min.Y, 3);
        Assert.Equal(0, min.X + max.X, 3);
    }

    [Fact]
    public void Score_bar_runs_from_28_to_208()
    {
        // 200 points share 180 px, so a point is worth 0.9 px and 100 points give 28 + 90 = 118. A
        // maximum of zero must yield a change of zero, not a division by zero.
        float f = PKMatchRules.BarChangePerScore(200);
        Assert.Equal(28f, PKMatchRules.BarHeight(f, 0));
        Assert.Equal(118f, PKMatchRules.BarHeight(f, 100));
        Assert.Equal(208f, PKMatchRules.BarHeight(f, 200));
        Assert.Equal(28f, PKMatchRules.BarHeight(PKMatchRules.BarChangePerScore(0), 50));
    }

    /// <summary>
    /// The limit is in seconds and the elapsed time in milliseconds. Only whole elapsed seconds
    /// count: 9999 ms is 9, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(10, 999, 10)]
    [InlineData(10, 5000, 5)]
    [InlineData(10, 9999, 1)]
    [InlineData(10, 10000, 0)]
    public void Remaining_seconds_drop_the_remainder(int iLimit, int iElapsed, int iLeft) =>
        Assert.Equal(iLeft, PKMatchRules.RemainingSeconds(iLimit, iElapsed));

    [Theory]
    [InlineData(40, 40, EMatchOutcome.Draw)]
    [InlineData(41, 40, EMatchOutcome.Win)]
    [InlineData(0, 40, EMatchOutcome.Lose)]
    public void Outcome_from_the_two_totals(int iUser, int iEnemy, EMatchOutcome e) =>
        Assert.Equal(e, PKMatchRules.Outcome(iUser, iEnemy));

    /// <summary>
    /// Five records fit, so the handle is 5/n. Beyond five there are n - 4 steps and a slide of 67
    /// for each extra record: 8 records give 0.625, 4 and 3 * 67 = 201.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, 0, 0f)]
    [InlineData(5, 1f, 0, 0f)]
    [InlineData(8, 0.625f, 4, 201f)]
    [InlineData(10, 0.5f, 6, 335f)]
    public void Records_scroll_bar(int n, float fHandle, int iSteps, float fSlide) =>
        Assert.Equal((fHandle, iSteps, fSlide), PKMatchRules.RecordsScroll(n));

    /// <summary>
    /// The first letter is lower-cased, and the leading digit of "7up" selects the bundle ending in
    /// 9. Null means that no bundle applies.
    /// </summary>
    [Theory]
    [InlineData(EDVAssetType.Audio, "apple", "sound_tvk_a.unity3d")]
    [InlineData(EDVAssetType.Audio, "Zebra", "sound_tvk_z.unity3d")]
    [InlineData(EDVAssetType.Audio, "7up", "sound_tvk_9.unity3d")]
    [InlineData(EDVAssetType.Audio, "apple.ogg", null)]
    [InlineData(EDVAssetType.Texture, "apple", null)]
    public void Spoken_words_without_an_extension_come_from_the_bundle_of_their_first_letter(EDVAssetType e, string strFile, string? strBundle) =>
        Assert.Equal(strBundle, QuestionAssetSource.SoundBundle(e, strFile, ".unity3d"));

    /// <summary>
    /// Pictures use up to two upper-cased letters and sounds one. A link replaces both the site
    /// address and its asset folder, and a picture name without an extension gains .png.
    /// </summary>
    [Theory]
    [InlineData(EDVAssetType.Texture, "apple", false, "http://site/$web/tvk_img_word/AP/", "apple.png")]
    [InlineData(EDVAssetType.Texture, "apple", true, "http://img/AP/", "apple.png")]
    [InlineData(EDVAssetType.Texture, "ox.png", false, "http://site/$web/tvk_img_word/OX/", "ox.png")]
    [InlineData(EDVAssetType.Binary, "a", false, "http://site/$web/tvk_img_word/A/", "a.png")]
    [InlineData(EDVAssetType.Audio, "apple.ogg", false, "http://site/$web/OGG/A/", "apple.ogg")]
    [InlineData(EDVAssetType.Audio, "apple.ogg", true, "http://snd/A/", "apple.ogg")]
    public void Loose_assets_are_fetched_from_the_subfolder_of_their_first_letters(EDVAssetType e, string strFile, bool bLinks, string strFolder, string strName)
    {
        var links = bLinks
            ? new Dictionary<string, string> { [QuestionAssetSource.LINK_IMG_WORD] = "http://img/", [QuestionAssetSource.LINK_SOUND_WORD] = "http://snd/" }
            : [];
        Assert.Equal(strFolder, QuestionAssetSource.Folder(e, strFile, links, "http://site/$web/"));
        Assert.Equal(strName, QuestionAssetSource.FileName(e, strFile));
    }
}

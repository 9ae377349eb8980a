using Dovanth5;
using HVX;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>
/// A level's question assets on a site that drips: each is given up at its time-out on the
/// client's real time (never on the frames), the level tells the server it is ready well inside
/// the server's wait, and a question whose picture did not come shows its text.
/// </summary>
public sealed partial class ShownTests
{
    private static readonly byte[] s_baPicture = File.ReadAllBytes(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "site", "$web", "tvk_img_word"), "*.png", SearchOption.AllDirectories)[0]);

    /// <summary>Pictures and loose sounds from the site's own folders; sound bundles through the downloader, from the site alone.</summary>
    private DripSite RouteTo(DripSite site)
    {
        GLOBAL.LINK_LIST[QuestionAssetSource.LINK_IMG_WORD] = site.Url + "img/";
        GLOBAL.LINK_LIST[QuestionAssetSource.LINK_SOUND_WORD] = site.Url + "ogg/";
        var downloader = m_c.Main.downloader;
        downloader.ClearDownloadSite();
        downloader.AddDownloadSite(site.Url);
        return site;
    }

    private void EnterLevel(params (EDVAssetType Kind, string File)[] assets) =>
        Send(PKACT.SVCL_EnterGame, [0, .. assets.Select(a => (int)a.Kind)],
            [PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, 3, 101001), .. assets.Select(a => a.File)]);

    private void AdvanceWallClock(int iMs) => m_c.WallClock.Advance(TimeSpan.FromMilliseconds(iMs));

    public static TheoryData<EDVAssetType, string, string, string> DrippingAssets => new()
    {
        // kind, name in SVCL_EnterGame, where it is fetched on the site, the type it is filed under
        { EDVAssetType.Texture, "apple.png", "img/AP/apple.png", nameof(Texture2D) },
        { EDVAssetType.Audio, "apple.ogg", "ogg/A/apple.ogg", nameof(AudioClip) },
        { EDVAssetType.Audio, "apple", "v10000/android/sound_tvk_a.bundle", nameof(AudioClip) },
    };

    [Theory]
    [MemberData(nameof(DrippingAssets))]
    public void A_dripping_asset_is_given_up_at_its_time_out_and_its_question_goes_on_without_it(
        EDVAssetType eKind, string strFile, string strPath, string strType)
    {
        using var site = RouteTo(DripSite.Start());
        site.PutDrip(strPath);
        site.Put("img/BL/blue.png", s_baPicture);

        EnterLevel((eKind, strFile), (EDVAssetType.Texture, "blue.png"));
        m_world.Until(() => site.Requests.Contains(strPath), "the dripping request");
        // Two seconds of frames: the time-out is on real time, which has not moved.
        m_world.Frames(120);
        Assert.False(m_c.Traced("Send CLSV_GameReady"));

        AdvanceWallClock(StageGamePK.ASSET_TIMEOUT_MS);
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's other assets", iMaxFrames: 600);
        m_world.Until(() => site.GivenUp(strPath), "the dripping request to close");
        Assert.Contains(m_c.Lines, l => l.StartsWith("Download asset FAIL: ", StringComparison.Ordinal) && l.EndsWith(" (time-out)", StringComparison.Ordinal));
        var qa = m_c.Stage!.assetsQA!;
        Assert.True(qa.HasAsset(nameof(Texture2D), "blue.png"));
        m_world.Frames(30);
        Assert.False(qa.HasAsset(strType, strFile));

        Send(PKACT.SVCL_GameStart, []);
        m_world.Until(() => m_sent.Contains((GCMD.Next, -1)), "the opening countdown's GO!");
        var match = m_c.Match;
        Question(match, 10, strImg: eKind == EDVAssetType.Texture ? strFile : "", strSound: eKind == EDVAssetType.Audio ? strFile : "", strText: "苹果");
        Assert.Equal("苹果", m_c.TextOf("Text_Question"));
        Assert.False(m_c.Obj("Image_Picture").GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_picture_question_whose_picture_did_not_come_shows_no_speaker_for_a_sound_it_has_not()
    {
        var match = StartMatch();
        // As the content makes a picture question: no text, no sound.
        Question(match, 10, strImg: "apple.png", strText: "");
        Assert.False(m_c.Shown("Image_Question_Sound"));
        Assert.Equal("", m_c.TextOf("Text_Question"));
        Question(match, 10, strSound: "apple", strText: "");
        Assert.True(m_c.Shown("Image_Question_Sound"));
    }

    [Fact]
    public void A_lobby_start_while_a_picture_drips_gives_its_request_up_at_once()
    {
        using var site = RouteTo(DripSite.Start());
        site.PutDrip("img/AP/apple.png");

        EnterLevel((EDVAssetType.Texture, "apple.png"));
        m_world.Until(() => site.Requests.Contains("img/AP/apple.png"), "the dripping request");
        Send(PKACT.SVCL_LobbyStart, []);

        m_world.Until(() => site.GivenUp("img/AP/apple.png"), "the dripping request to close");
        Assert.False(m_c.Traced("Send CLSV_GameReady"));
        Assert.False(m_c.Stage!.assetsQA!.HasAsset(nameof(Texture2D), "apple.png"));
    }

    [Fact]
    public void A_level_whose_assets_all_drip_is_ready_when_its_loading_time_is_over()
    {
        using var site = RouteTo(DripSite.Start());
        string[] ary_strWords = ["ant", "bee", "cat", "dog", "elk"];
        foreach (string w in ary_strWords)
            site.PutDrip("img/" + w[..2].ToUpperInvariant() + "/" + w + ".png");

        EnterLevel([.. ary_strWords.Select(w => (EDVAssetType.Texture, w + ".png"))]);
        int iAsked = 0;
        for (int iWaited = 0; iWaited < StageGamePK.LOADING_TIMEOUT_MS; iWaited += StageGamePK.ASSET_TIMEOUT_MS)
        {
            Assert.False(m_c.Traced("Send CLSV_GameReady"));
            m_world.Until(() => site.Requests.Count > iAsked, "the next picture's request");
            iAsked = site.Requests.Count;
            AdvanceWallClock(StageGamePK.ASSET_TIMEOUT_MS);
        }
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the end of the level's loading", iMaxFrames: 600);

        // Three pictures had their time; the rest were not asked for once the loading's time was over.
        int iTried = StageGamePK.LOADING_TIMEOUT_MS / StageGamePK.ASSET_TIMEOUT_MS;
        Assert.Equal(iTried, site.Requests.Count);
        m_world.Until(() => site.Requests.All(site.GivenUp), "the dripping requests to close");
        Assert.Equal(ary_strWords.Length - iTried, m_c.Lines.Count(l => l.EndsWith(" (the level's loading time is over)", StringComparison.Ordinal)));
        // Well inside the server's wait for the players to be ready.
        Assert.True(StageGamePK.LOADING_TIMEOUT_MS <= new Tovrik.Server.Game.GameTimings().Loading / 2);
    }
}

/*
 * Runs the booted client frame by frame and checks what the player would see or hear. The async
 * tests each start a BootedApp of their own, advance its world with Steps or StepUntil, or let
 * Boot bring it to the first stage, and then read texts and states from scene objects looked up by
 * path. Whatever has to influence the start, such as a removed bundle or pending settings, is put
 * in place after StartAsync and before the first step. Language, configuration and stage-loading
 * state is static and so shared by the whole process; the common xUnit collection keeps its tests
 * from running in parallel.
 */
using Dovanth5;
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>The booted app in its first scene: the loading panel, the frame hooks, the global canvas, the base stage and the language switch.</summary>
[Collection("Engine")]
public sealed class AppFlowTests
{
    // Below the canvas inactive objects are found too.
    private static SceneObject Find(string strPath) =>
        (strPath.StartsWith("/GlobalCanvas/", StringComparison.Ordinal)
            ? SceneObject.FindActive("/GlobalCanvas")?.Find(strPath["/GlobalCanvas/".Length..])
            : SceneObject.FindActive(strPath))
        ?? throw new InvalidOperationException(strPath + " not found");

    /// <summary>
    /// Looks the object up again on every call, so the result is the text at that moment; a missing
    /// path throws with its name instead of giving an empty text.
    /// </summary>
    private static string TextOf(string strPath) => Find(strPath).GetComponent<Text>()!.Content;

    [Fact]
    public async Task The_loading_panel_shows_the_boot_and_goes_when_the_stage_is_entered()
    {
        await using var app = await BootedApp.StartAsync();
        // Both objects are fetched before the first step and kept, so the same bar and panel are
        // watched through the whole boot.
        var bar = Find("/GlobalCanvas/Panel_Loading/Image_Loading_Bar").GetComponent<Image>()!;
        var panel = Find("/GlobalCanvas/Panel_Loading");
        var fills = new List<float>();
        var statuses = new List<string>();

        // The condition doubles as a sampler: it records the bar and the status line while the
        // frames run, because these lines are gone once the stage is entered.
        app.W.StepUntil(() =>
        {
            // A hidden panel is not sampled, so the lists hold only what was on screen.
            if (panel.ActiveSelf)
            {
                fills.Add(bar.FillAmount);
                statuses.Add(TextOf("/GlobalCanvas/Panel_Loading/Text_Help"));
            }
            // Both halves count: a current stage that is still loading has not been entered yet.
            return app.W.Core.stageNow is StageGamePK && !DOVANTH.isStageLoading;
        });

        // The first line, before the language file, in the client's own words: never the raw line.
        Assert.Contains(ClientTexts.Get(ClientText.StatusLoadingConfig), statuses);
        Assert.DoesNotContain("Loading Config ...", statuses);
        Assert.Contains("Entering ...", statuses);           // "Loading Game ..." in the language file's words
        Assert.Contains(1f, fills);
        // Pairs each fill with the next one and counts the drops: 0.2, 1, 0, 1 gives the pairs
        // (0.2, 1), (1, 0), (0, 1) and so one drop, which is allowed; a second step backwards
        // would fail.
        Assert.True(fills.Zip(fills.Skip(1)).Count(p => p.Second < p.First) <= 1); // one new bar: the stage entry starts again
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", TextOf("/GlobalCanvas/Panel_Loading/Text_Help"));
    }

    /// <summary>
    /// The zh-TW row ends in zh-CN, so a Chinese system language need not match the file's language
    /// name exactly.
    /// </summary>
    [Theory]
    [InlineData("", "Loading the settings ...", "Vocabulary duel", "en")]   // no language of its own: English, and the file's default
    [InlineData("zh-CN", "正在加载设置……", "词汇对战", "zh-CN")]               // a Chinese computer: Chinese before the file and after it
    [InlineData("zh-TW", "正在加载设置……", "词汇对战", "zh-CN")]
    public async Task A_new_data_folder_starts_in_the_computer_s_language_from_the_first_line_on(string strSystem, string strFirstLine, string strTagline,
        string strLanguage)
    {
        await using var app = await BootedApp.StartAsync(strSystemLanguage: strSystem);
        var lines = new List<(string Line, string Tagline)>();

        app.W.StepUntil(() =>
        {
            // Line and tagline are read in the same frame and stored as a pair, so lines[0] would
            // reveal a panel that mixes two languages at the start.
            if (Find("/GlobalCanvas/Panel_Loading").ActiveSelf)
                lines.Add((TextOf("/GlobalCanvas/Panel_Loading/Text_Help"), TextOf("/GlobalCanvas/Panel_Loading/Text_Tagline")));
            return app.W.Core.stageNow is StageGamePK && !DOVANTH.isStageLoading;
        });

        // One language on the panel: the line and the tagline under the game's name.
        Assert.Equal((strFirstLine, strTagline), lines[0]);
        Assert.Equal(strLanguage, GLOBAL.CurrLanguage);
        // Not a choice of the player's: nothing is stored, so a later start asks the computer again.
        Assert.Equal("", GLOBAL_FUNC.GetLocalSetting(GLOBAL.LanguageKey));
    }

    [Fact]
    public async Task A_stage_whose_bundle_cannot_be_fetched_says_why_in_the_language_shown_and_Retry_enters_it()
    {
        await using var app = await BootedApp.StartAsync();
        // Only this bundle goes, before any frame runs; the rest of the site still answers, so the
        // start gets as far as entering the stage and fails there.
        app.Site.Remove(BootedApp.WebPath + "pk/words.bundle");

        // The pattern also covers the frames in which the dialog does not exist yet, as null never
        // matches it.
        app.W.StepUntil(() => app.W.Canvas.moduleDialog is { ShowingChoice: true });
        var dialog = app.W.Canvas.moduleDialog!;
        // A failed entry leaves no current stage and clears the loading flag, while the loading
        // panel stays up behind the question.
        Assert.Null(app.W.Core.stageNow);
        Assert.False(DOVANTH.isStageLoading);
        Assert.True(Find("/GlobalCanvas/Panel_Loading").ActiveSelf);
        Assert.Equal("The game's update site answered with an error (HTTP 404 Not Found). Please try again later.", dialog.CacheMessage);
        Assert.Contains(app.W.Lines, l => l.StartsWith("[HVXMainCore] EnterStageFailed > StageGamePK DownloadBatch error=-2021 ServerError", StringComparison.Ordinal));

        // The language switch says the question again in the other language, answers included.
        Assert.True(app.W.Main.SetLanguage("zh-CN"));
        Assert.Equal("游戏的更新站点出错了（HTTP 404 Not Found），请稍后再试。", dialog.CacheMessage);
        Assert.Equal("游戏的更新站点出错了（HTTP 404 Not Found），请稍后再试。", TextOf("/GlobalCanvas/Panel_Dialog_General/Panel_Help+/Text_Content"));
        // The general dialog's OK and Cancel buttons serve as Retry and Quit here, so their labels
        // must be switched along with the message.
        Assert.Equal(["重试", "退出"], new[] { dialog.m_goBtnOK_General!, dialog.m_goBtnCancel_General! }.Select(b => b.SceneObject.GetComponentInChildren<Text>()!.Content));

        // The bundle has to be back before the confirmation, since that starts the entry again and
        // would otherwise meet the same 404.
        app.Site.Put(BootedApp.WebPath + "pk/words.bundle", Framework.StageContent.TextBundle("words", "apple banana"));
        dialog.OnPointerConfrim();
        app.W.StepUntil(() => app.W.Core.stageNow is StageGamePK && !DOVANTH.isStageLoading);
        Assert.False(Find("/GlobalCanvas/Panel_Loading").ActiveSelf);

        // A message after it gets the panel's own labels back.
        dialog.ShowMessage(DialogType.GENERAL, "plain");
        // The retry labels last for one question only. The language is still zh-CN from the switch
        // above, hence the Chinese label.
        Assert.Equal("确定", dialog.m_goBtnOK_General!.SceneObject.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public async Task Late_settings_hold_the_boot_with_the_loading_panel_up_until_they_arrive()
    {
        await using var app = await BootedApp.StartAsync();
        var late = new TaskCompletionSource<IReadOnlyDictionary<string, string>>();
        // The task is still pending and is set before the first step, so the boot finds it
        // unfinished and has to wait.
        app.W.Main.m_taskLateSettings = late.Task;
        // A different address is applied first: the gateway list must stay null while the boot
        // waits, and must not contain this address afterwards.
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = "https://not-this-one.example/" });

        app.W.Steps(5);
        Assert.True(Find("/GlobalCanvas/Panel_Loading").ActiveSelf);
        Assert.Equal(ClientTexts.Get(ClientText.StatusStartingServer), TextOf("/GlobalCanvas/Panel_Loading/Text_Help"));
        // No request at all has gone out, so the wait comes before the first contact with the
        // update site.
        Assert.Empty(app.Site.Requests);
        Assert.Null(CONFIG.gatewayURL);

        // Uses the same key as the earlier setting, so the late value replaces it and the list
        // ends up with this single address.
        late.SetResult(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = app.Site.Url });
        app.Boot();
        Assert.Equal([app.Site.Url], CONFIG.gatewayURL!);
    }

    [Fact]
    public async Task Settings_that_fail_to_arrive_stop_the_start_with_the_reason_shown()
    {
        await using var app = await BootedApp.StartAsync();
        // The task has already failed when the boot first looks at it; the exception's message is
        // what must reach both the status line and the log.
        app.W.Main.m_taskLateSettings = Task.FromException<IReadOnlyDictionary<string, string>>(new IOException("port in use"));

        app.W.Steps(5);

        Assert.Equal("The game server could not start: port in use", TextOf("/GlobalCanvas/Panel_Loading/Text_Help"));
        Assert.Contains("[HVXMain] Start > Settings not available: port in use", app.W.Lines);
        Assert.Empty(app.Site.Requests);
    }

    [Fact]
    public async Task The_back_key_and_a_moving_wheel_reach_the_current_stage_only()
    {
        await using var app = await BootedApp.StartAsync();
        var input = new ScriptedInput();
        app.W.Loop.InputSource = input;
        // Given while no stage exists. This input must be dropped and not kept for later, or the
        // counts at the end would be 2 instead of 1.
        input.PressKey(Key.Escape).Scroll(2f);
        app.W.Steps(3);   // no stage yet: nothing to call
        StageGamePK stage = app.Boot();

        // The waits leave time with the key up and the wheel at rest; a stage that was also told
        // of a resting wheel would have more than one entry in Wheels.
        input.PressKey(Key.Escape).Wait(1).Scroll(-1.5f).Wait(2);
        app.W.StepUntil(() => input.IsIdle);
        // Runs on after the script has ended, so that a surplus call would still be counted.
        app.W.Steps(2);

        Assert.Equal(1, stage.Backs);
        Assert.Equal([-1.5f], stage.Wheels);
    }

    [Fact]
    public async Task Entering_a_stage_binds_the_system_objects_and_stops_the_sounds_still_playing()
    {
        await using var app = await BootedApp.StartAsync();
        app.W.Steps(2);
        var sound = Find("SoundManager").GetComponent<SoundManager>()!;
        sound.AddSE(new AudioClip(1, 1000, new float[100_000]) { Name = "long" }, 1f);
        Sound? playing = sound.PlaySE(0, true);
        // Checked before the boot too, so that the false afterwards means a sound cut off and not
        // one that never started.
        Assert.True(playing!.isPlaying);

        StageGamePK stage = app.Boot();

        Assert.False(playing.isPlaying);
        // Identity, not equality: the stage must hold the very objects the running app uses.
        Assert.Same(sound, stage.sound);
        Assert.Same(app.W.Net, stage.network);
        Assert.Same(app.W.Canvas, stage.globalCanvas);
        Assert.NotNull(stage.keyboard);
        Assert.NotNull(stage.aspectRatio);
        Assert.Contains("[HVXBaseStage] Enter", app.W.Lines);
        Assert.Contains("[HVXBaseStage] Ready", app.W.Lines);
    }

    [Fact]
    public async Task The_global_canvas_makes_its_panels_once_and_runs_its_own_small_dialog()
    {
        await using var app = await BootedApp.StartAsync();
        app.W.Steps(2);
        GlobalCanvas canvas = app.W.Canvas;
        ModulePanelDialog dialog = canvas.moduleDialog!;

        // A second Init must leave the existing panels alone; a new dialog here would strand
        // references such as the one taken above.
        canvas.Init();
        Assert.Same(dialog, canvas.moduleDialog);
        Assert.NotNull(canvas.m_Loading);
        Assert.NotNull(canvas.m_ModuleShowLoading);

        // Only the third argument shows in the text, with two decimals and a thousands separator.
        // It is not capped at 100, as the 1234.5 below shows.
        canvas.PreloadingProgress("b", 0.3f, 50f);
        Assert.Equal("50.00%", canvas.m_txtPreloading!.Content);
        canvas.PreloadingProgress("b", 0.3f, 1234.5f);
        Assert.Equal("1,234.50%", canvas.m_txtPreloading.Content);
        canvas.ShowMask();
        Assert.True(canvas.m_goMask!.ActiveSelf);
        canvas.HideMask();
        Assert.False(canvas.m_goMask.ActiveSelf);

        canvas.ShowDialog("Quit the game?");
        Assert.True(canvas.m_goDialog!.ActiveSelf);
        Assert.Equal("Quit the game?", canvas.m_txtDialog!.Content);
        Assert.Same(canvas.m_goDialog, canvas.GetChild("Panel_Confirm"));

        // 1 is the update listener (no effect); any other value quits.
        canvas.SetDialogListener(1);
        canvas.m_ehDialogConfirm!.SceneObject.GetComponent<Button>()!.Click();
        Assert.False(app.W.Loop.QuitRequested);
        canvas.SetDialogListener(2);
        canvas.m_ehDialogConfirm.SceneObject.GetComponent<Button>()!.Click();
        Assert.True(app.W.Loop.QuitRequested);

        canvas.HideDialog();
        // With the panel gone, showing and hiding must do nothing; there is no assertion because
        // an exception would fail the test.
        canvas.m_goDialog = null;
        canvas.ShowDialog("nowhere to show it");
        canvas.HideDialog();
    }

    /// <summary>
    /// The outcome depends on whether any value other than 1 was ever set, not on the last one: 2
    /// then 1 still quits, and so does 0 followed by two 1s.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, false)]
    [InlineData(new[] { 1, 2 }, true)]
    [InlineData(new[] { 2, 1 }, true)]    // the exit listener stays: listeners accumulate
    [InlineData(new[] { 0, 1, 1 }, true)]
    public void The_confirm_dialogs_listeners_accumulate(int[] ary_iFuncs, bool bQuits)
    {
        using var w = new AppWorld(bBoot: false);
        GlobalCanvas canvas = w.Canvas;

        foreach (int iFunc in ary_iFuncs)
            canvas.SetDialogListener(iFunc);
        canvas.ShowDialog("Quit the game?");
        // A single click runs all the listeners attached so far.
        canvas.m_ehDialogConfirm!.SceneObject.GetComponent<Button>()!.Click();

        Assert.Equal(bQuits, w.Loop.QuitRequested);
    }

    [Fact]
    public async Task The_language_switch_relabels_every_shown_text_at_once_and_keeps_the_choice()
    {
        await using var app = await BootedApp.StartAsync();
        var input = new ScriptedInput();
        app.W.Loop.InputSource = input;
        StageGamePK stage = app.Boot();
        HVXMain main = app.W.Main;
        main.SetMultilingualToScene(stage);
        GlobalCanvas canvas = app.W.Canvas;
        // Dialog, waiting panel and status line are all filled before the switch. The first two
        // receive finished texts, not keys, so the switch has to replace strings already on
        // display.
        canvas.moduleDialog!.ShowMessage(DialogType.GENERAL, LANGUAGE.GetString(StringList.Sys_Disconnect), bShowClose: false, bShowConfirm: true, bShowCancel: true);
        canvas.m_ModuleShowLoading!.ShowLoading(15, LANGUAGE.GetString(StringList.Login_LoginGame_Wait), null);
        main.SetStatusText("Loading Game ...");
        app.W.Steps(2);
        const string Dialog = "/GlobalCanvas/Panel_Dialog_General/Panel_Help+/";
        // Reads everything afresh on each call, in the order of the expected arrays. The last
        // entry is the language button, which names the language it would switch to, not the
        // current one.
        string[] Shown() =>
        [
            stage.GetCanvas("Text", "Txt_Title")!.GetComponent<Text>()!.Content,
            TextOf(Dialog + "Text_Dialog_Title"), TextOf(Dialog + "Text_Content"),
            TextOf(Dialog + "Panel_Button/Button_OK/Text_OK"), TextOf(Dialog + "Panel_Button/Button_Cancel/Text_Cancel"),
            TextOf("/GlobalCanvas/Panel_Help_Loading/Panel_Help+/Text_Content"),
            TextOf("/GlobalCanvas/Panel_Loading/Text_Help"),
            TextOf("/GlobalCanvas/Panel_Language/Button_Language/Text"),
        ];
        Assert.Equal(["Word duel", "Message", "Connection lost.", "OK", "Cancel", "Logging in ...", "Entering ...", "简体中文"], Shown());

        input.PressKey(LanguageSwitch.SWITCH_KEY);
        app.W.Steps(3);

        Assert.Equal(["单词对战", "提示", "连接断开了。", "确定", "取消", "正在登录……", "正在进入……", "English"], Shown());
        Assert.Equal("zh-CN", GLOBAL.CurrLanguage);
        Assert.Equal("zh-CN", GLOBAL_FUNC.GetLocalSetting(GLOBAL.LanguageKey));
        Assert.Equal("连接断开了。", LANGUAGE.GetString(StringList.Sys_Disconnect));

        // The way back goes through the button where the way there used the key, so both triggers
        // are covered and the texts must survive a full round trip.
        input.Click("/GlobalCanvas/Panel_Language/Button_Language");
        app.W.StepUntil(() => input.IsIdle);
        app.W.Steps(2);

        Assert.Equal(["Word duel", "Message", "Connection lost.", "OK", "Cancel", "Logging in ...", "Entering ...", "简体中文"], Shown());
        Assert.Equal("en", GLOBAL_FUNC.GetLocalSetting(GLOBAL.LanguageKey));
        // The scripted click also has to have met no trouble on its way to the button.
        Assert.Empty(input.Failures);
    }

    [Fact]
    public async Task A_status_line_that_is_a_text_of_the_language_file_follows_the_switch()
    {
        await using var app = await BootedApp.StartAsync();
        app.Boot();
        HVXMain main = app.W.Main;
        const string Status = "/GlobalCanvas/Panel_Loading/Text_Help";

        // As a boot that stops on Update.xml leaves its message text.
        main.SetStatusText(LANGUAGE.GetString(StringList.Sys_Disconnect));
        Assert.Equal("Connection lost.", TextOf(Status));

        // The second switch starts from the Chinese text, so the line must be recognised in either
        // language.
        Assert.True(main.SwitchLanguage());
        Assert.Equal("连接断开了。", TextOf(Status));
        Assert.True(main.SwitchLanguage());
        Assert.Equal("Connection lost.", TextOf(Status));
    }

    [Fact]
    public async Task The_language_button_waits_for_a_file_with_two_languages()
    {
        // Renames the opening and the closing tag together, which keeps the XML well formed while
        // zh-CN no longer counts as a language.
        await using var app = await BootedApp.StartAsync(BootedApp.Multilingual().Replace("<Language Name=\"zh-CN\"", "<Other Name=\"zh-CN\"").Replace("</Language></LanguageType>", "</Other></LanguageType>"));
        var button = Find("/GlobalCanvas/Panel_Language/Button_Language");

        app.Boot();
        app.W.Steps(2);

        Assert.False(button.ActiveSelf);
        // The switch itself refuses as well, returning false and leaving the language alone, so
        // hiding the button is not the only guard.
        Assert.False(app.W.Main.SwitchLanguage());
        Assert.Equal("en", GLOBAL.CurrLanguage);
    }
}

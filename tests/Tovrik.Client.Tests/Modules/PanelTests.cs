/*
 * Runs the loading panel, the dialog and the waiting panel against objects built from their own
 * definitions. World puts the three definitions on one canvas, and a panel object is created
 * afterwards because its constructor looks up its objects there. The dialog is driven by setting
 * its action events, calling ShowMessage and then clicking, either through scripted input or by a
 * direct call. The waiting panel runs its timer as a routine on the world's host component, so its
 * bar, timeout and late hide move only when the world is stepped.
 */
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>The loading panel, the dialog and the waiting panel over their own definitions, on the manual clock.</summary>
[Collection("Engine")]
public sealed class PanelTests
{
    /// <summary>
    /// Path below the canvas of the dialog's card. Scripted input needs "GlobalCanvas/" in front of
    /// it, while ModuleWorld.Object takes it as it stands.
    /// </summary>
    private const string Card = "Panel_Dialog_General/Panel_Help+/";

    private static ModuleWorld World() =>
        new(ModulePanelLoading.Definition(), ModulePanelDialog.Definition(), ModulePanelShowLoading.Definition());

    [Fact]
    public void Each_panel_finds_every_object_of_its_definition_and_starts_hidden()
    {
        using var world = World();
        // Switched on beforehand so that the hidden state checked at the end is the work of the
        // constructors and not of the definitions.
        foreach (var name in new[] { ModulePanelLoading.PanelName, ModulePanelDialog.PanelName, ModulePanelShowLoading.PanelName })
            world.Object(name).SetActive(true);

        var loading = new ModulePanelLoading();
        var dialog = new ModulePanelDialog();
        var waiting = new ModulePanelShowLoading(world.Host);

        // A lookup that fails leaves a trace line ending in " not exist", so renaming an object in
        // a definition without changing its panel is caught here.
        Assert.DoesNotContain(world.Lines, l => l.EndsWith(" not exist", StringComparison.Ordinal));
        Assert.All([loading.m_goLoadingBG!, dialog.m_goPanelDialog_General!.SceneObject, waiting.m_goLoadingBG!], go => Assert.False(go.ActiveSelf));
        // Title, OK label and Cancel label follow the language.
        Assert.Equal(["Text_Dialog_Title", "Text_OK", "Text_Cancel"], dialog.TextForLanguageList.Select(t => t.Name));
    }

    /// <summary>
    /// Setting the progress is enough to bring up the panel; no separate call shows it. The
    /// fraction goes to the bar unchanged.
    /// </summary>
    [Fact]
    public void Loading_progress_shows_the_panel_and_fills_the_bar()
    {
        using var world = World();
        var loading = new ModulePanelLoading();

        loading.SetLoadingProgress(0.4f);
        loading.SetLoadingShowContent("Loading Config ...");

        Assert.True(loading.m_goLoadingBG!.ActiveSelf);
        Assert.Equal(0.4f, loading.m_goLoadingProgress!.FillAmount);
        Assert.Equal("Loading Config ...", world.Object("Panel_Loading/Text_Help").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_pressed_action_runs_once_and_the_next_dialog_without_one_runs_nothing()
    {
        using var world = World();
        var dialog = new ModulePanelDialog();
        var runs = new List<string>();
        dialog.PointerConfirmEvent = () => runs.Add("confirm");
        dialog.PointerConfirmEvent2 = () => runs.Add("confirm2");
        dialog.PointerCancelEvent = () => runs.Add("cancel");
        dialog.ShowMessage(DialogType.GENERAL, "Connection lost", bShowClose: false, bShowConfirm: true, bShowCancel: true);
        // The panel gets one frame after being shown before the click is aimed at its button.
        world.Step();

        world.Input.Click("GlobalCanvas/" + Card + "Panel_Button/Button_OK");
        world.Play();

        Assert.Equal(["confirm", "confirm2"], runs);
        Assert.False(dialog.Showing);
        Assert.False(world.Object(ModulePanelDialog.PanelName).ActiveSelf);
        Assert.Contains("[ModulePanelDialog] OnClick_General_OK ", world.Lines);

        // No actions are set for this second dialog. The list staying at two entries proves that
        // the first press also dropped its actions, so an old one cannot run for a later message.
        dialog.ShowMessage(DialogType.LOGIN, "Again", bShowClose: false, bShowConfirm: true, bShowCancel: true);
        world.Step();
        world.Input.Click("GlobalCanvas/" + Card + "Panel_Button/Button_OK");
        world.Play();
        Assert.Equal(["confirm", "confirm2"], runs);
        Assert.False(dialog.Showing);
    }

    [Fact]
    public void An_action_that_shows_the_next_dialog_keeps_it_and_its_action()
    {
        using var world = World();
        var dialog = new ModulePanelDialog();
        int retries = 0;
        // The action sets itself again and opens the next dialog while the press is still being
        // handled. The dialog must therefore let go of the old action and hide before it runs the
        // action; doing so afterwards would wipe out the new message. Two presses giving two
        // retries confirm that order.
        void Retry()
        {
            retries++;
            dialog.PointerConfirmEvent = Retry;
            dialog.ShowMessage(DialogType.LOGIN, "Login failed, try again", false, true, false);
        }
        dialog.PointerConfirmEvent = Retry;
        dialog.ShowMessage(DialogType.LOGIN, "Login failed", false, true, false);

        dialog.OnClick_General_Ok();
        dialog.OnClick_General_Ok();

        Assert.Equal(2, retries);
        Assert.True(dialog.Showing);
        Assert.True(world.Object(ModulePanelDialog.PanelName).ActiveSelf);
        Assert.Equal("Login failed, try again", world.Object(Card + "Text_Content").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Show_message_shows_the_asked_buttons_and_the_language_s_title_and_labels()
    {
        using var world = World();
        // The language has to be in place before the dialog is shown, because its title and labels
        // are filled from it by widget name under the prefab's name.
        world.UseLanguage("<Prefab Name=\"Panel_Dialog_General\"><Text><Widget Name=\"Text_Dialog_Title\" Content=\"提示\"/>"
            + "<Widget Name=\"Text_OK\" Content=\"确定\"/><Widget Name=\"Text_Cancel\" Content=\"取消\"/></Text></Prefab>");
        var dialog = new ModulePanelDialog();

        dialog.ShowMessage(PanelDialogType.TASK, "网络已断开", bShowClose: true, bShowConfirm: false, bShowCancel: true);

        Assert.Equal(("网络已断开", "网络已断开"), (dialog.CacheMessage, world.Object(Card + "Text_Content").GetComponent<Text>()!.Content));
        // The order here is OK, Cancel, Close, unlike the arguments of ShowMessage, where close
        // comes first.
        Assert.Equal((false, true, true), (world.Object(Card + "Panel_Button/Button_OK").ActiveSelf,
            world.Object(Card + "Panel_Button/Button_Cancel").ActiveSelf, world.Object(Card + "Button_Close").ActiveSelf));
        Assert.Equal("提示", world.Object(Card + "Text_Dialog_Title").GetComponent<Text>()!.Content);
        Assert.Equal("确定", world.Object(Card + "Panel_Button/Button_OK/Text_OK").GetComponent<Text>()!.Content);
        Assert.Equal("取消", world.Object(Card + "Panel_Button/Button_Cancel/Text_Cancel").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void An_unknown_kind_shows_nothing_yet_counts_as_showing()
    {
        using var world = World();
        var dialog = new ModulePanelDialog();

        dialog.ShowMessage((DialogType)7, "?");

        // Showing is a state of its own and not a reading of the panel's active flag, so callers
        // cannot take one for the other.
        Assert.True(dialog.Showing);
        Assert.False(world.Object(ModulePanelDialog.PanelName).ActiveSelf);
        Assert.Contains("目前没有该类型的弹窗", world.Lines);
    }

    [Theory]
    [InlineData("", TextAnchor.MiddleCenter)]
    [InlineData("from the shop", TextAnchor.MiddleLeft)]
    public void A_mail_message_is_left_aligned_only_with_a_second_text_which_is_not_shown(string strDown, TextAnchor expected)
    {
        using var world = World();
        var dialog = new ModulePanelDialog();
        // The first call has a second text and so sets left alignment. The case with an empty text
        // then proves that the alignment goes back to centre and is not simply left at its
        // default.
        dialog.ShowMailMessage("Your reward", "x");
        dialog.ShowMailMessage("Your reward", strDown);

        var text = world.Object(Card + "Text_Content").GetComponent<Text>()!;
        Assert.Equal((expected, "Your reward"), (text.Alignment, text.Content));
        Assert.Equal((true, false), (world.Object(Card + "Button_Close").ActiveSelf, world.Object(Card + "Panel_Button/Button_OK").ActiveSelf));
    }

    /// <summary>
    /// The action is picked by the name of the button's object, so renaming such a button changes
    /// what it does. A name that is not known runs nothing and leaves a trace line.
    /// </summary>
    [Theory]
    [InlineData("m_btnNormalConfirm", "confirm")]
    [InlineData("m_btnLoginCancel", "cancel")]
    [InlineData("m_btnLoginCloseDialog", "close")]
    [InlineData("m_btnOther", "")]
    public void Named_buttons_given_a_handler_run_their_action(string strButton, string strExpected)
    {
        using var world = World();
        var dialog = new ModulePanelDialog();
        var runs = new List<string>();
        dialog.PointerConfirmEvent = () => runs.Add("confirm");
        dialog.PointerCancelEvent = () => runs.Add("cancel");
        dialog.PointerCloseEvent = () => runs.Add("close");
        var button = new UiButton(strButton, Place.At(TextAnchor.LowerLeft, 100, 40, 10, 10), ModuleStyle.QuietFace, "B").Build(world.Canvas);
        dialog.SetBtnEvent(button);
        world.Step();

        world.Input.Click("GlobalCanvas/" + strButton);
        world.Play();

        Assert.Equal(strExpected == "" ? [] : [strExpected], runs);
        if (strExpected == "")
            Assert.Contains("[LayerPanelDialog] OnClick 点击按钮错误 -> obj.name: m_btnOther", world.Lines);
    }

    [Fact]
    public void Waiting_panel_runs_out_once_after_its_time_and_hides_a_tenth_of_a_second_later()
    {
        using var world = World();
        var waiting = new ModulePanelShowLoading(world.Host);
        var outAt = new List<double>();
        waiting.ShowLoading(15f, "Joining …", () => outAt.Add(world.Loop.Time.TimeAsDouble));
        double start = world.Loop.Time.TimeAsDouble;

        // Half of the 15 seconds, so the bar stands at about 0.5 and fills in proportion to the
        // time passed.
        world.Run(7.5f);
        Assert.Equal(0.5f, waiting.m_ImgLoadingBar!.FillAmount, 1);
        Assert.True(waiting.M_bShow);

        // About 15.1 s have passed in total: the timeout has run, with up to three frames of
        // lateness allowed. The further tenth of a second brings the hide, and the last second
        // shows that the timeout does not run again.
        world.Run(7.6f);
        Assert.Single(outAt);
        Assert.InRange(outAt[0] - start, 15.0, 15.05);
        Assert.Contains("[ModulePanelShowLoading] WaitTimeFunc -> 触发超时Func", world.Lines);
        world.Run(0.1f);
        Assert.False(waiting.M_bShow);
        world.Run(1f);
        Assert.Single(outAt);
    }

    [Fact]
    public void Waiting_panel_hidden_early_fills_its_bar_runs_nothing_and_hides_a_tenth_of_a_second_later()
    {
        using var world = World();
        var waiting = new ModulePanelShowLoading(world.Host);
        int runs = 0;
        waiting.ShowLoading(15f, "Joining …", () => runs++);
        world.Run(3f);

        // The bar jumps to full inside the call itself, whereas the timer routine notices the
        // early end only on the next frame. That is why the trace line is looked for after a step,
        // with the panel still up until its tenth of a second is over.
        waiting.HideLoading();
        Assert.Equal(1f, waiting.m_ImgLoadingBar!.FillAmount);
        world.Step();
        Assert.Contains("[ModulePanelShowLoading] WaitTimeFunc  ->  提前结束计时", world.Lines);
        Assert.True(waiting.M_bShow);
        world.Run(0.1f);
        Assert.False(waiting.M_bShow);
        // Goes well past the original 15 seconds, so a timer that was still alive would have run
        // the callback by now.
        world.Run(15f);
        Assert.Equal(0, runs);

        waiting.HideLoading();
        // Hiding a panel that is already hidden is only traced. The text has to match the log
        // letter by letter, including its spelling of the class name.
        Assert.Contains("[MdoulePanelShowLoading] HideLoading -> Hide调用时机错误 m_goLoadingBG.activeSelf: False", world.Lines);
    }

    [Fact]
    public void Waiting_panel_shown_again_right_after_a_hide_stays_up_on_one_timer()
    {
        using var world = World();
        var waiting = new ModulePanelShowLoading(world.Host);
        int firstRuns = 0, secondRuns = 0;
        waiting.ShowLoading(10f, "Logging in …", () => firstRuns++);
        world.Run(1f);
        waiting.HideLoading();
        world.Step();
        // Comes one frame after the hide, inside the tenth of a second in which the first timer
        // still has its hide to do.
        waiting.ShowLoading(2f, "Joining …", () => secondRuns++);

        // The first timer's late hide must not take the new panel down, nor count its time twice.
        world.Run(1f);
        Assert.True(waiting.M_bShow);
        // One second of the new two gives 0.5. If the old timer were still counting as well, the
        // bar would already be about full.
        Assert.Equal(0.5f, waiting.m_ImgLoadingBar!.FillAmount, 1);
        // 2.2 s in all cover the two seconds and the late hide. Only the second callback has run,
        // as the first was dropped by the early hide.
        world.Run(1.2f);
        Assert.Equal((0, 1), (firstRuns, secondRuns));
        Assert.False(waiting.M_bShow);
    }
}

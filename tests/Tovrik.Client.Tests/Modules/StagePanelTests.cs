/*
 * Runs the client's stage panels headless and checks what a player would see: digits, mask,
 * animation state and alpha. TemplateStage stands for the asset bundle; With and WithDigits must
 * fill it before a panel is constructed over it. The tests then call the panel and advance
 * ModuleWorld's clock with Step or Run, because animations and countdowns move only with those
 * frames. The mask is shared between the fixture and the panels through GlobalCanvas, so a test
 * can read m_mask directly.
 */
using System.Collections;
using System.Numerics;
using Dovanth5;
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>A stage whose assets are the panels' templates, read back from their files as a bundle would give them, and digit sprites.</summary>
public sealed class TemplateStage : CDVStage
{
    public readonly AssetRegistry Assets = new();

    public override Asset? GetAsset(string strType, string strAssetName) => Assets.Find(strType, strAssetName);

    public override SceneObject? CreateFromAsset(string strType, string strAssetName) =>
        GetAsset(strType, strAssetName) is Template template ? template.Instantiate() : null;

    /// <summary>
    /// Writes the definition out as template text and parses it again, so a panel is built from
    /// what survives the round trip and not from the live definition. Returns the stage so that
    /// calls can be chained.
    /// </summary>
    public TemplateStage With(UiNode definition)
    {
        ModuleStyle.RegisterArt();
        var file = SceneFile.Parse(definition.WriteTemplate(), definition.Name + ".json");
        Assets.Add(new Template(file, LoadedAssets.Instance) { Name = definition.Name });
        return this;
    }

    public TemplateStage WithDigits(string strPrefix)
    {
        var art = new Texture2D(4, 4) { Name = strPrefix + "art" };
        // The digit must stay the last character of the name, since Digits in the tests reads the
        // shown number back from there.
        for (int i = 0; i < 10; i++)
            Assets.Add(Sprite.Create(art, strPrefix + i));
        return this;
    }
}

/// <summary>The float window, the countdown panel and the drag watcher, over the stage's assets on the manual clock.</summary>
[Collection("Engine")]
public sealed class StagePanelTests : IDisposable
{
    private readonly ModuleWorld m_world = new(ModulePanelDialog.Definition());
    private readonly TemplateStage m_stage;
    private readonly SceneObject m_mask;

    /// <summary>
    /// The field initialiser has already built the world, so its canvas exists here. The mask
    /// starts inactive, which lets a test that later finds it active credit the panel.
    /// </summary>
    public StagePanelTests()
    {
        m_stage = new SceneObject("Stage").AddComponent<TemplateStage>();
        m_mask = new UiPanel("Image_Mask", Place.Fill) { Style = ModuleStyle.Shade, Active = false }.Build(m_world.Canvas);
        m_world.Canvas.AddComponent<GlobalCanvas>().m_goMask = m_mask;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Joins the last character of each active child's sprite name in child order: Reward2,
    /// Reward5, Reward0 read as "250". Inactive children are skipped, so unused places do not
    /// count. An active child without an image or sprite makes it throw.
    /// </summary>
    private static string Digits(SceneObject group) =>
        string.Concat(group.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Image>()!.Sprite!.Name[^1..]));

    [Fact]
    public void The_float_window_shows_its_mission_and_reward_then_slides_back_to_its_rest_state()
    {
        m_stage.With(ModulePanelFloatWindow.Definition()).WithDigits("Reward");
        var window = new ModulePanelFloatWindow(m_stage);
        m_world.Step();

        Assert.Same(m_world.Canvas, window.m_goFloatWindow!.Parent);
        Assert.Equal(ModuleAnimations.FloatWindowInit, window.m_aniFloatWindow!.GetCurrentStateName());
        window.Show("Pass level 3 · 通过第三关", 250);
        m_world.Step();

        Assert.Equal("Pass level 3 · 通过第三关", window.m_txtFloatWindowMission!.Content);
        Assert.Equal("250", Digits(window.m_goReward!));
        Assert.Equal("Panel_FloatWindow_Show", window.m_aniFloatWindow.GetCurrentStateName());
        m_world.Run(1f);
        Assert.Equal(1f, window.m_goFloatWindow.GetComponent<CanvasGroup>()!.Alpha);

        // Shown again halfway: back to rest, then in again.
        window.Show("Pass level 4", 7);
        m_world.Step();
        m_world.Step();
        // The shorter number must also switch off the places left over from 250, or this would
        // read more than "7".
        Assert.Equal(("Panel_FloatWindow_Show", "7"), (window.m_aniFloatWindow.GetCurrentStateName(), Digits(window.m_goReward!)));
        // No call hides the window; the passing of 3.2 seconds alone must bring it back to rest.
        m_world.Run(3.2f);
        Assert.Equal(ModuleAnimations.FloatWindowInit, window.m_aniFloatWindow.GetCurrentStateName());
    }

    [Fact]
    public void A_countdown_shows_each_second_then_zero_with_the_mask_and_a_second_start_is_ignored()
    {
        m_stage.With(ModulePanelNetworkQuality.Definition()).WithDigits("NetworkQuality");
        var panel = new ModulePanelNetworkQuality(m_stage);
        var number = panel.m_goImageNetworkCD!;
        Assert.False(panel.m_goPanelNetworkQuality!.ActiveSelf);
        var seen = new List<string>();

        panel.StartCountDown(3);
        // Half-way through each second.
        for (int i = 0; i < 250; i++)
        {
            // Samples fall at i = 32, 95, 158 and 221, which gives the four readings for 3, 2, 1
            // and 0.
            if (i % 63 == 32)
                seen.Add(Digits(number));
            // Comes before the first sample at 32, so a restart that took effect would show up in
            // the first reading already.
            if (i == 30)
                panel.StartCountDown(9);
            m_world.Step();
        }

        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.True(m_mask.ActiveSelf);
        Assert.True(panel.m_goPanelNetworkQuality.ActiveSelf);
        // Reaching zero does not free the panel for a new start: the zero stays and no 5 appears.
        panel.StartCountDown(5);
        Assert.Equal("0", Digits(number));
    }

    [Fact]
    public void A_countdown_stopped_and_started_again_at_once_counts_at_one_second_a_step()
    {
        m_stage.With(ModulePanelNetworkQuality.Definition()).WithDigits("NetworkQuality");
        var panel = new ModulePanelNetworkQuality(m_stage);
        panel.StartCountDown(5);
        m_world.Run(0.5f);

        panel.StopCountDown();
        Assert.False(panel.m_goPanelNetworkQuality!.ActiveSelf);
        panel.StartCountDown(5);
        // Two whole seconds of the new countdown pass, so 5 becomes 3. Ticks left over from the
        // stopped one would push the number lower.
        m_world.Run(2.2f);

        Assert.Equal("3", Digits(panel.m_goImageNetworkCD!));
        // The mask belongs to reaching zero, so a countdown still at 3 must not have shown it.
        Assert.False(m_mask.ActiveSelf);
    }

    [Fact]
    public void The_drag_watcher_knows_its_area_and_lights_the_sea_while_over_it()
    {
        // The areas begin at x 0, 400 and 900 and are 200 wide, so sea and hand do not touch and
        // the piece starts over neither.
        SceneObject Area(string strName, float x) =>
            new UiImage(strName, new Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(200, 200)),
                ModuleStyle.Status with { Color = Color.White.WithAlpha(0.02f) }).With<TriggerBox2D>().Build(m_world.Canvas);
        var sea = Area("Sea", 0);
        var hand = Area("Hand", 400);
        var piece = Area("Piece", 900);
        piece.Transform.SizeDelta = new Vector2(40, 40);
        var watcher = piece.AddComponent<ModulePanelDragPai>();
        watcher.Init(sea, hand);
        m_world.Step();

        piece.Transform.AnchoredPosition = new Vector2(50, 50);
        m_world.Step();
        Assert.Equal((true, false), (watcher.GetInSea(), watcher.GetInHand()));
        Assert.Equal(100f / 255f, sea.GetComponent<Image>()!.Color.A, 3);

        piece.Transform.AnchoredPosition = new Vector2(450, 50);
        m_world.Step();
        Assert.Equal((false, true), (watcher.GetInSea(), watcher.GetInHand()));
        // Leaving the sea sets a dimmer alpha of its own, about 0.196, and not the 0.02 the area
        // was built with.
        Assert.Equal(50f / 255f, sea.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void The_dialog_s_final_hides_the_mask_and_takes_the_panel_away()
    {
        var dialog = new ModulePanelDialog();
        // Set by hand because no countdown runs here; otherwise the mask would be hidden already
        // and the check below would prove nothing.
        m_mask.SetActive(true);

        dialog.Final();
        m_world.Step();

        Assert.False(m_mask.ActiveSelf);
        Assert.Null(m_world.Canvas.Find(ModulePanelDialog.PanelName));
    }
}

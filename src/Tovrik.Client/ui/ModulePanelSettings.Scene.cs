using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelSettings
{
    private const float CardW = 720f, CardH = 560f, RowH = 64f, RowGap = 6f, FirstRowY = -92f;

    /// <summary>
    /// The settings panel under the global canvas: a shade that holds the pointer and a card with the
    /// title, five rows (music and effects: − / a bar of tenths / + and on-off; full screen, the
    /// language and larger text: one button each), each with "Image_Focus" behind it where the keys
    /// are, and the Done button. Texts are the English defaults until the language fills them
    /// (template <see cref="PanelName"/>, by object name; "Text_Settings_On" and "Text_Settings_Off"
    /// are the on-off captions).
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.Fill)
    {
        Style = Shade,
        Active = false,
        Children =
        {
            new UiPanel(CardName, Place.Center(CardW, CardH))
            {
                Style = CardFace,
                Children =
                {
                    new UiLabel("Text_Settings_Title", Place.Band(TextAnchor.UpperCenter, 64, -10, 64, 64), "Settings", Title),
                    new UiImage("Image_Divider", Place.Band(TextAnchor.UpperCenter, 2, -76, 28, 28), new UiStyle { Color = CardEdge }),
                    VolumeRow(ESettingsRow.Music, "Music"),
                    VolumeRow(ESettingsRow.Effects, "Sound effects"),
                    ChoiceRow(ESettingsRow.FullScreen, "Full screen", ToggleName, 120),
                    ChoiceRow(ESettingsRow.Language, "Language", LanguageName, 220),
                    ChoiceRow(ESettingsRow.LargeText, "Larger text", ToggleName, 120),
                    new UiPanel(RowName(ESettingsRow.Done), Place.Band(TextAnchor.LowerCenter, RowH + 8, 22, 240, 240))
                    {
                        Children =
                        {
                            Focus(),
                            new UiButton(DoneName, Place.Center(210, 60), ConfirmFace, "Done") { CaptionStyle = Caption, CaptionPlace = OnButton, LabelName = "Text_Settings_Done" },
                        },
                    },
                },
            }.With<CanvasGroup>(),
        },
    }.With<Animator>(a => a.Controller = ModuleAnimations.CardPop);

    private static float RowY(ESettingsRow row) => FirstRowY - (int)row * (RowH + RowGap);

    private static UiPanel Row(ESettingsRow row, string en, params UiNode[] controls)
    {
        var panel = new UiPanel(RowName(row), Place.Band(TextAnchor.UpperCenter, RowH, RowY(row), 28, 28))
        {
            Children =
            {
                Focus(),
                new UiLabel(LabelName(row), Place.At(TextAnchor.MiddleLeft, 200, RowH, 20, 0), en, Body with { Wrap = false, Alignment = TextAnchor.MiddleLeft }),
            },
        };
        foreach (var control in controls)
            panel.Children.Add(control);
        return panel;
    }

    private static UiNode Focus() => new UiImage(FocusName, Place.Fill, new UiStyle { Sprite = RoundSmall, Color = Track }) { Active = false };

    private static UiButton Chip(string name, Place place, string caption, string? labelName = null) =>
        new(name, place, ChipFace, caption) { CaptionStyle = Caption with { TextColor = Ink, FontSize = 26 }, CaptionPlace = OnChip, LabelName = labelName ?? UiButton.DefaultLabelName };

    private static UiNode VolumeRow(ESettingsRow row, string en) => Row(row, en,
        Chip(MinusName, Place.At(TextAnchor.MiddleRight, 52, 48, -386, 0), "−"),
        new UiImage(TrackName, Place.At(TextAnchor.MiddleRight, 166, 18, -210, 0), BarTrack),
        new UiImage(VolumeName, Place.At(TextAnchor.MiddleRight, 160, 12, -213, 0), BarFill) { Fill = 1f },
        Chip(PlusName, Place.At(TextAnchor.MiddleRight, 52, 48, -148, 0), "+"),
        Chip(ToggleName, Place.At(TextAnchor.MiddleRight, 120, 48, -16, 0), "On", ToggleLabelName));

    private static UiNode ChoiceRow(ESettingsRow row, string en, string button, float width) => Row(row, en,
        Chip(button, Place.At(TextAnchor.MiddleRight, width, 48, -16, 0), button == ToggleName ? "Off" : "English", button == ToggleName ? ToggleLabelName : null));
}

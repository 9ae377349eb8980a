namespace NUV_GamePK;

/// <summary>Sound effects of the game; <see cref="PKSounds"/> gives each its asset and volume.</summary>
public enum ESound
{
    None = -1,
    ButtonClick = 0,
    ButtonEffect = 1,
    Slide = 2,
    GoBack = 3,
    VSBoom = 4,
    VSElectry = 5,
    GameStart1 = 6,
    GameStart2 = 7,
    AnsCorrect = 8,
    AnsWrong = 9,
    Warning = 10,
    TimeStart = 11,
    TimeCountdown = 12,
    TimeEnd = 13,
    ResultPassed1 = 14,
    ResultPassed2 = 15,
    ResultFail = 16,
    ResultDraw = 17,
    Max = 18,
}

/// <summary>Asset name and volume ratio of each <see cref="ESound"/>, in its order.</summary>
public static class PKSounds
{
    private static readonly string[] s_ary_strAsset =
    [
        "SND463", "SND143", "SND462", "SND464", "Button66", "4-2-3", "SND180", "tv", "8334",
        "fail", "warning", "ZR606", "testcountdown", "ZR419", "musical", "kidsyeah",
        "Trumpet 10-04", "Trumpet 10-05",
    ];

    /// <summary>Asset names of the effects, indexed by <see cref="ESound"/>.</summary>
    public static ReadOnlySpan<string> Assets => s_ary_strAsset;

    /// <summary>The two trumpets are loud recordings; the rest play at full ratio.</summary>
    public static float Volume(ESound e) => e is ESound.ResultFail or ESound.ResultDraw ? 0.35f : 1f;
}

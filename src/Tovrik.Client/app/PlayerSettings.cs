using System.Globalization;
using Dovanth5;
using Tovrik.Engine;

namespace HVX;

/// <summary>
/// The player's settings on this machine: music and effects volume with their mute, full screen and
/// larger text. Kept in the preferences as one local setting (<see cref="SETTING_KEY"/>, a delimited
/// list of names and values), so a later start has them again. The language is the language
/// button's own setting (<see cref="GLOBAL.LanguageKey"/>).
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The local setting that holds them.</summary>
    public const string SETTING_KEY = "PlayerSettings";

    /// <summary>A volume moves in tenths.</summary>
    public const int VOLUME_STEPS = 10;

    /// <summary>Screen pixels of a text's em that larger text keeps to at least (a tile's label is 15 at 1024 x 768 without it).</summary>
    public const float LARGE_TEXT_PIXELS = 20f;

    private const string MUSIC_VOLUME = "MusicVolume", MUSIC_ON = "MusicOn", EFFECTS_VOLUME = "EffectsVolume", EFFECTS_ON = "EffectsOn",
        FULL_SCREEN = "FullScreen", LARGE_TEXT = "LargeText";

    /// <summary>Tenths of the music's volume, 0..10.</summary>
    public int iMusicVolume = VOLUME_STEPS;
    public bool bMusicOn = true;
    /// <summary>Tenths of the effects' volume, 0..10 (the spoken words follow it too).</summary>
    public int iEffectsVolume = VOLUME_STEPS;
    public bool bEffectsOn = true;
    public bool bFullScreen;
    public bool bLargeText;

    // The window's state last seen, so that a switch by the window's own keys is kept as the player's choice.
    private bool? m_bWindowFullScreen;

    /// <summary>The settings stored on this machine; the defaults for what is not stored or does not read.</summary>
    public static PlayerSettings Load()
    {
        var settings = new PlayerSettings();
        string strStored = GLOBAL_FUNC.GetLocalSetting(SETTING_KEY);
        string[] items;
        try
        {
            items = strStored.Length == 0 ? [] : GLOBAL_FUNC.DecodeData_Ary(strStored, '\t', '\n', false);
        }
        catch (FormatException)
        {
            items = [];
        }
        for (int i = 0; i + 1 < items.Length; i += 2)
        {
            string strValue = items[i + 1];
            switch (items[i])
            {
                case MUSIC_VOLUME: settings.iMusicVolume = Volume(strValue, settings.iMusicVolume); break;
                case MUSIC_ON: settings.bMusicOn = Flag(strValue, settings.bMusicOn); break;
                case EFFECTS_VOLUME: settings.iEffectsVolume = Volume(strValue, settings.iEffectsVolume); break;
                case EFFECTS_ON: settings.bEffectsOn = Flag(strValue, settings.bEffectsOn); break;
                case FULL_SCREEN: settings.bFullScreen = Flag(strValue, settings.bFullScreen); break;
                case LARGE_TEXT: settings.bLargeText = Flag(strValue, settings.bLargeText); break;
            }
        }
        return settings;
    }

    private static int Volume(string str, int iDefault) =>
        int.TryParse(str, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? StepVolume(i, 0) : iDefault;

    private static bool Flag(string str, bool bDefault) => bool.TryParse(str, out bool b) ? b : bDefault;

    /// <summary>Stores the settings; the preferences file is written at the end of the frame.</summary>
    public void Save()
    {
        var inv = CultureInfo.InvariantCulture;
        string[] items =
        [
            MUSIC_VOLUME, iMusicVolume.ToString(inv), MUSIC_ON, bMusicOn.ToString(), EFFECTS_VOLUME, iEffectsVolume.ToString(inv),
            EFFECTS_ON, bEffectsOn.ToString(), FULL_SCREEN, bFullScreen.ToString(), LARGE_TEXT, bLargeText.ToString(),
        ];
        GLOBAL_FUNC.SetLocalSetting(SETTING_KEY, GLOBAL_FUNC.EncodeData_Ary(items, "\t", "\n"));
    }

    /// <summary>A volume in tenths moved by <paramref name="iStep"/>, no further than 0 and <see cref="VOLUME_STEPS"/>.</summary>
    public static int StepVolume(int iVolume, int iStep) => Math.Clamp(iVolume + iStep, 0, VOLUME_STEPS);

    /// <summary>The music's volume, 0..1.</summary>
    public float musicVolume => iMusicVolume / (float)VOLUME_STEPS;

    /// <summary>The effects' volume, 0..1.</summary>
    public float effectsVolume => iEffectsVolume / (float)VOLUME_STEPS;

    /// <summary>Volumes and mutes into the sound manager; what plays follows at once.</summary>
    public void ApplySound(SoundManager? sound)
    {
        if (sound is null)
            return;
        sound.ChangeBGMVolume(musicVolume);
        sound.ChangeSEVolume(effectsVolume);
        sound.ToggleBGM(bMusicOn);
        sound.ToggleSE(bEffectsOn);
    }

    /// <summary>Larger text and full screen into the loop; full screen only where the window can go there, and only to it, so a window started full screen stays so.</summary>
    public void ApplyScreen(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.Ui.MinimumTextPixels = bLargeText ? LARGE_TEXT_PIXELS : 0f;
        if (bFullScreen && loop.Platform.CanFullScreen)
            loop.Platform.FullScreen = true;
        m_bWindowFullScreen = loop.Platform.FullScreen;
    }

    /// <summary>Full screen chosen in the settings: the window follows and the choice is kept.</summary>
    public void SetFullScreen(EngineLoop loop, bool bValue)
    {
        bFullScreen = bValue;
        if (loop.Platform.CanFullScreen)
            loop.Platform.FullScreen = bValue;
        m_bWindowFullScreen = loop.Platform.FullScreen;
        Save();
    }

    /// <summary>Once a frame: a switch of the window by its own keys (F11) is the player's choice too.</summary>
    public void FollowWindow(PlatformServices platform)
    {
        bool bNow = platform.FullScreen;
        if (m_bWindowFullScreen == bNow)
            return;
        bool bChanged = m_bWindowFullScreen is not null;
        m_bWindowFullScreen = bNow;
        if (bChanged && platform.CanFullScreen && bFullScreen != bNow)
        {
            bFullScreen = bNow;
            Save();
        }
    }
}

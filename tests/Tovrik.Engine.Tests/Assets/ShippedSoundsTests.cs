using System.Buffers.Binary;

namespace Tovrik.Engine.Tests.Assets;

/// <summary>
/// The committed sound files under assets/sounds, as the game will decode them: every asset name the
/// game asks for is there, decodes, and is free of the faults a listener would hear (clipping, DC,
/// a click where an effect starts or ends or where a loop wraps round).
/// </summary>
public class ShippedSoundsTests
{
    private static readonly string[] EffectNames =
    [
        "SND463", "SND143", "SND462", "SND464", "Button66", "4-2-3", "SND180", "tv", "8334",
        "fail", "warning", "ZR606", "testcountdown", "ZR419", "musical", "kidsyeah", "Trumpet 10-04", "Trumpet 10-05",
    ];

    private static readonly string[] MusicNames = ["Yellow_Rose_of_Berkeley", "110", "FS_musical_059", "FS_musical_060", "FS_suavity_082"];

    /// <summary>-1 dBFS.</summary>
    private const float PeakLimit = 0.891f;

    public static TheoryData<string> Effects() => new(EffectNames);

    public static TheoryData<string> Music() => new(MusicNames);

    /// <summary>
    /// Decodes a shipped file and checks it came out exactly as long as the file says: the granule
    /// position of its last page. Extra frames at the end of a loop are a hiccup at every lap.
    /// </summary>
    private static AudioClip Load(string folder, string name)
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sounds", folder, name + ".ogg"));
        var clip = AudioClip.FromOgg(ogg, name);
        int lastPage = ogg.AsSpan().LastIndexOf("OggS"u8);
        long declared = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(lastPage + 6));
        Assert.Equal(declared, clip.FrameCount);
        return clip;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_decodes_clean_and_starts_and_ends_in_silence(string name)
    {
        var clip = Load("effects", name);

        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, 0.1f, 4f);
        AssertClean(clip);
        int ms = clip.Frequency / 1000 * clip.Channels;
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{name} starts on {clip.Samples[0]}");
        float tail = clip.Samples[^ms..].Max(MathF.Abs);
        Assert.True(tail < 0.01f, $"{name} ends on {tail}");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Loop_decodes_clean_and_wraps_without_a_click(string name)
    {
        var clip = Load("music", name);

        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 30f, 60f);
        AssertClean(clip);
        int frames = clip.FrameCount;
        for (int c = 0; c < clip.Channels; c++)
        {
            // Round the loop point, sample to sample: the step from the last frame back to the
            // first is like the steps beside it (a cut-off waveform would jump far above them), or
            // too small to hear.
            float At(int frame) => clip.Samples[((frame % frames + frames) % frames) * 2 + c];
            float wrap = MathF.Abs(At(0) - At(-1));
            float beside = 0;
            for (int i = -16; i <= 16; i++)
            {
                if (i != 0)
                    beside = MathF.Max(beside, MathF.Abs(At(i) - At(i - 1)));
            }
            Assert.True(wrap <= MathF.Max(3 * beside, 0.01f), $"{name} channel {c} wraps with a step of {wrap} among steps up to {beside}");
        }
    }

    private static void AssertClean(AudioClip clip)
    {
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak < PeakLimit, $"{clip.Name} peaks at {peak}");
        for (int c = 0; c < clip.Channels; c++)
        {
            double sum = 0;
            for (int i = c; i < clip.Samples.Length; i += clip.Channels)
                sum += clip.Samples[i];
            double dc = sum / clip.FrameCount;
            Assert.True(Math.Abs(dc) < 0.002, $"{clip.Name} channel {c} has a DC offset of {dc}");
        }
    }
}

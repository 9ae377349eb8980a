/*
 * Checks how AudioClip turns WAV and OGG Vorbis bytes into interleaved float samples, and which
 * input it refuses with InvalidDataException. WAV input is built in memory by TestMedia.Wav from
 * the sample bytes that Pcm16 and Float32 lay out, while OGG input comes from fixture files, some
 * altered in place. The later tests cover the OGG length, worked out from the packets without
 * decoding, and the moment at which a clip is decoded. FrameCount counts one sample per channel as
 * one frame, while Samples holds all channels.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Tovrik.Engine.Tests.Assets;

public class AudioClipTests
{
    /// <summary>
    /// WAV stores samples little-endian whatever the machine, hence the explicit writer.
    /// </summary>
    private static byte[] Pcm16(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    private static byte[] Float32(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    /// <summary>
    /// Each row gives the file, then the expected channels, rate and samples. 16-bit values are
    /// divided by 32768, so -32768 gives exactly -1 while 32767 stays just below 1. 8-bit values
    /// are (v - 128) / 128, so 192 gives 0.5. In the last row a stereo frame takes four bytes, so
    /// the two left over don't make one.
    /// </summary>
    public static TheoryData<byte[], int, int, float[]> Wavs() => new()
    {
        // 16-bit stereo: two frames, full scale both ways.
        { TestMedia.Wav(1, 2, 8000, 16, Pcm16(0, 16384, -32768, 32767)), 2, 8000, [0f, 0.5f, -1f, 32767 / 32768f] },
        // 8-bit is unsigned around 128.
        { TestMedia.Wav(1, 1, 11025, 8, [128, 0, 255, 192]), 1, 11025, [0f, -1f, 127 / 128f, 0.5f] },
        // Float, non-finite samples silenced.
        { TestMedia.Wav(3, 1, 44100, 32, Float32(0.25f, -0.75f, float.NaN)), 1, 44100, [0.25f, -0.75f, 0f] },
        // Extensible header naming PCM.
        { TestMedia.Wav(1, 1, 8000, 16, Pcm16(-16384), extensible: true), 1, 8000, [-0.5f] },
        // An odd-sized chunk before the data is skipped with its pad byte.
        { TestMedia.Wav(1, 1, 8000, 16, Pcm16(8192), chunkBeforeData: [1, 2, 3]), 1, 8000, [0.25f] },
        // A cut last frame is dropped.
        { TestMedia.Wav(1, 2, 8000, 16, [.. Pcm16(100, 200), 7, 7]), 2, 8000, [100 / 32768f, 200 / 32768f] },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void FromWav_decodes_to_float_samples(byte[] wav, int channels, int rate, float[] samples)
    {
        var clip = AudioClip.FromWav(wav, "w");

        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        Assert.Equal(samples, clip.Samples);
        // The first division is between integers and gives whole frames: 4 samples / 2 channels =
        // 2 frames, and 2 / 8000 = 0.00025 s.
        Assert.Equal(samples.Length / channels / (float)rate, clip.Length, 6);
    }

    public static TheoryData<byte[]> BadWavs()
    {
        var good = TestMedia.Wav(1, 1, 8000, 16, Pcm16(1, 2));
        // 36 bytes are the 12-byte RIFF header and the 24-byte fmt chunk, so the data chunk is
        // gone. The RIFF size is then set to 28 to match, leaving the missing chunk as the only
        // fault.
        var noData = good[..36];
        BinaryPrimitives.WriteInt32LittleEndian(noData.AsSpan(4), noData.Length - 8);
        var zeroChannels = (byte[])good.Clone();
        // Low byte of the 16-bit channel count.
        zeroChannels[22] = 0;
        var badBlock = (byte[])good.Clone();
        // Low byte of the block size, which must be 2 for 16-bit mono.
        badBlock[32] = 3;
        return new()
        {
            "RIFF....AVI "u8.ToArray(),
            noData,
            zeroChannels,
            badBlock,
            TestMedia.Wav(1, 1, 8000, 24, [1, 2, 3]), // 24-bit is not supported
            TestMedia.Wav(2, 1, 8000, 16, Pcm16(1)),  // ADPCM
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void FromWav_refuses_what_it_cannot_play(byte[] wav)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav));
    }

    [Fact]
    public void FromOgg_decodes_the_fixture_tone()
    {
        // tone.ogg: 0.25 s of a 440 Hz sine at half scale, mono, 22050 Hz (sox + oggenc).
        var clip = AudioClip.FromBytes(TestMedia.Fixture("tone.ogg"), "tone");

        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        // 0.25 * 22050 = 5512.5, of which 5512 are whole frames.
        Assert.Equal(5512, clip.FrameCount);
        Assert.Equal(0.25f, clip.Length, 3);
        float peak = clip.Samples.Max(MathF.Abs);
        // Vorbis is lossy, so the peak is only near the 0.5 of the source.
        Assert.InRange(peak, 0.4f, 0.6f);
        // Counts upward zero crossings, one per period: 440 * 0.25 = 110, with two either way for
        // the ends.
        int rising = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0)
                rising++;
        }
        Assert.InRange(rising, 108, 112); // 440 Hz for 0.25 s
    }

    [Fact]
    public void FromOgg_stops_where_the_stream_says_it_ends()
    {
        // pink-overrun.ogg: 19805 frames of stereo pink noise at 44100 Hz (sox + oggenc), as the
        // reference decoder (oggdec) gives them; NVorbis alone hands out 19840, the rest of the last block.
        var clip = AudioClip.FromBytes(TestMedia.Fixture("pink-overrun.ogg"));

        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        Assert.Equal(19805, clip.FrameCount);
    }

    [Theory]
    [InlineData("cut inside the headers")]
    [InlineData("headers garbled")]
    [InlineData("not OGG at all")]
    public void FromOgg_refuses_a_damaged_file(string damage)
    {
        var ogg = TestMedia.Fixture("tone.ogg");
        // The audio page starts at byte 3381, so a cut at 1000 falls in the headers. The garbled
        // range runs from inside the first page into the second, and the first page's checksum no
        // longer matches.
        byte[] bad = damage switch
        {
            "cut inside the headers" => ogg[..1000],
            "headers garbled" => ogg.Select((b, i) => i is >= 40 and < 400 ? (byte)(b ^ 0x5A) : b).ToArray(),
            _ => "ID3\u0004 an mp3"u8.ToArray(),
        };

        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bad));
    }
    /// <summary>
    /// An .ogg file added to sounds/music becomes a case by itself; if the folder is missing,
    /// GetFiles throws and the cases can't be listed. The paths are relative, and the test joins
    /// them to the base directory again.
    /// </summary>
    public static TheoryData<string> Streams() => new(
        new[] { "Fixtures/tone.ogg", "Fixtures/pink-overrun.ogg" }
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "sounds", "music"), "*.ogg").Select(f => Path.GetRelativePath(AppContext.BaseDirectory, f))));

    [Theory]
    [MemberData(nameof(Streams))]
    public void The_length_worked_out_from_the_packets_is_what_the_decoder_gives(string file)
    {
        var stream = OggVorbisCheck.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)));
        // Decodes with NVorbis directly, so the count is the decoder's own, without AudioClip's
        // cut at the stream's end.
        using var decoder = new VorbisReader(new MemoryStream(stream.Pages), closeOnDispose: true);
        var buffer = new float[4096 * stream.Channels];
        long samples = 0;
        int read;
        // ReadSamples counts floats over all channels, hence the division by the channel count
        // below.
        while ((read = decoder.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples += read;

        Assert.Equal(samples / stream.Channels, stream.DecodedFrames);
    }

    [Fact]
    public void An_ogg_clip_is_decoded_when_its_samples_are_first_asked_for()
    {
        // The frame count is known while IsDecoded is still false, so it can't come from decoded
        // samples.
        var clip = AudioClip.FromOgg(TestMedia.Fixture("pink-overrun.ogg"));
        Assert.False(clip.IsDecoded);
        Assert.Equal(19805, clip.FrameCount);

        // A reader streams the same samples in any chunks, and stops at the clip's end.
        var streamed = new List<float>();
        using (var reader = clip.OpenReader())
        {
            // One less than 1554 gives an odd room of 1553 floats. The reader must fill only whole
            // stereo frames, or left and right would swap in the next chunk.
            var chunk = new float[2 * 777];
            int read;
            while ((read = reader.Read(chunk.AsSpan(0, chunk.Length - 1))) > 0)
            {
                Assert.Equal(0, read % 2);
                streamed.AddRange(chunk[..read]);
            }
            // Position counts frames, not floats, and a null Error tells a normal end from a
            // broken stream.
            Assert.Equal((19805L, (string?)null), (reader.Position, reader.Error));
        }
        // Must come before Samples is touched: reading that property is what decodes the clip.
        Assert.False(clip.IsDecoded);

        Assert.Equal(streamed, clip.Samples);
        Assert.True(clip.IsDecoded);
        Assert.Equal(2 * 19805, clip.Samples.Length);
    }

    [Fact]
    public void A_stream_with_a_page_missing_is_decoded_at_once_since_only_decoding_tells_its_length()
    {
        // tone.ogg's audio page (at 3381) numbered 3 instead of 2: the page before it looks lost.
        var ogg = TestMedia.Fixture("tone.ogg");
        // The page's sequence number is at +18 and its checksum at +22.
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(3381 + 18), 3);
        // An Ogg checksum is computed with its own field set to zero, so the old value is cleared
        // first. The page is the last in the file, so the span to the end covers just that page.
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(3381 + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(3381 + 22), OggCrc.Compute(ogg.AsSpan(3381)));

        var clip = AudioClip.FromOgg(ogg);

        Assert.True(clip.IsDecoded);
        // The gap in numbering costs no audio: every sample matches the untouched file's.
        Assert.Equal(AudioClip.FromOgg(TestMedia.Fixture("tone.ogg")).Samples, clip.Samples);
    }
}

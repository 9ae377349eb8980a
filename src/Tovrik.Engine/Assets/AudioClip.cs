using System.Buffers.Binary;
using NVorbis;

namespace Tovrik.Engine;

/// <summary>
/// Sound: interleaved float PCM in -1..1, <see cref="Channels"/> samples per frame. A clip read
/// from OGG Vorbis keeps the encoded stream and decodes it when its samples are first asked for
/// (<see cref="Samples"/>, <see cref="OpenReader"/>): loading the music of a stage costs no decoding
/// and no 4 bytes per sample, and its length is known from the stream's packets at once.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly Lock _lock = new();
    private float[]? _samples;
    private OggVorbisCheck? _stream;
    private int _frames;

    /// <summary>A clip over interleaved samples; the array is taken, not copied.</summary>
    public AudioClip(int channels, int frequency, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"AudioClip::.ctor == {samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
        _frames = samples.Length / channels;
    }

    private AudioClip(OggVorbisCheck stream, int frames)
    {
        Channels = stream.Channels;
        Frequency = stream.Rate;
        _stream = stream;
        _frames = frames;
    }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Interleaved samples, <c>FrameCount * Channels</c> of them; an encoded clip is decoded (once) by the first call.</summary>
    public float[] Samples
    {
        get
        {
            if (_samples is { } samples)
                return samples;
            lock (_lock)
            {
                if (_samples is null)
                {
                    var decoded = new float[(long)_frames * Channels];
                    using (var reader = OpenReader())
                        reader.Read(decoded);
                    _samples = decoded;
                    // The samples stand for the stream from now on.
                    _stream = null;
                }
                return _samples;
            }
        }
    }

    /// <summary>False while the clip holds only its encoded stream.</summary>
    public bool IsDecoded => _samples is not null;

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _frames;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)FrameCount / Frequency);

    /// <summary>
    /// Reads the clip's samples from the start, decoding an encoded clip as it goes (without
    /// keeping the samples): what a backend streams from. Any thread; each reader is its own.
    /// </summary>
    public AudioClipReader OpenReader()
    {
        lock (_lock)
            return _samples is { } samples ? new AudioClipReader(samples, Channels) : new AudioClipReader(_stream!, Channels, _frames);
    }

    protected override void OnRelease()
    {
        lock (_lock)
        {
            _samples = [];
            _stream = null;
            _frames = 0;
        }
    }

    /// <summary>Decodes OGG Vorbis or RIFF WAV, told apart by their signatures.</summary>
    /// <exception cref="InvalidDataException">Neither format, or damaged.</exception>
    public static AudioClip FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.AsSpan().StartsWith("OggS"u8))
            return FromOgg(data, name);
        if (data.AsSpan().StartsWith("RIFF"u8))
            return FromWav(data, name);
        throw new InvalidDataException("AudioClip::FromBytes == neither OGG nor WAV data");
    }

    /// <summary>Longest clip decoded, in samples over all channels (128 MiB of floats, over six minutes of 44.1 kHz stereo).</summary>
    public const int MaxSamples = 1 << 25;

    /// <summary>Longest sound file worth reading: <see cref="MaxSamples"/> of 32-bit WAV, with room for its header (OGG is far shorter).</summary>
    public const long MaxFileBytes = 4L * MaxSamples + (1 << 20);

    private const int ReadChunk = 1 << 16;

    /// <summary>
    /// Reads the first logical stream of an OGG Vorbis file. Its headers are checked now; a
    /// regular stream (every page there, in order, every packet audio) is decoded when its samples
    /// are first asked for, an irregular one now, since only decoding tells its length.
    /// </summary>
    /// <exception cref="InvalidDataException">Not OGG Vorbis, damaged, or longer than <see cref="MaxSamples"/>.</exception>
    public static AudioClip FromOgg(byte[] ogg, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ogg);
        if (!ogg.AsSpan().StartsWith("OggS"u8))
            throw new InvalidDataException("AudioClip::FromOgg == not an OGG file");
        var stream = OggVorbisCheck.Read(ogg);
        int channels = stream.Channels;
        // Each packet gives at most half a long block per channel; the decoder drains one more block at the end.
        long limit = Math.Min(MaxSamples, ((long)stream.AudioPackets + 2) * (stream.BlockSize1 / 2) * channels);
        if (stream.DecodedFrames >= 0)
        {
            CheckCount(stream.DecodedFrames * channels, limit);
            return new AudioClip(stream, (int)OggVorbisCheck.TrimmedLength(stream.DecodedFrames, stream.LastGranule, stream.BlockSize1)) { Name = name };
        }
        try
        {
            using var reader = new VorbisReader(new MemoryStream(stream.Pages, writable: false), closeOnDispose: true);
            if (reader.Channels != channels || reader.SampleRate != stream.Rate)
                throw new InvalidDataException("AudioClip::FromOgg == the stream's headers do not match");

            // Decoded in chunks, so that only what the stream really holds is allocated.
            var chunks = new List<float[]>();
            long count = 0;
            int chunkSize = ReadChunk - ReadChunk % channels;
            while (true)
            {
                var chunk = new float[chunkSize];
                int filled = 0, read;
                while (filled < chunk.Length && (read = reader.ReadSamples(chunk, filled, chunk.Length - filled)) > 0)
                    filled += read;
                if (filled > 0)
                {
                    count += filled;
                    CheckCount(count, limit);
                    chunks.Add(filled == chunk.Length ? chunk : chunk[..filled]);
                }
                if (filled < chunk.Length)
                    break;
            }
            // Without the end flag the decoder keeps the last block's padding; the last granule says where the sound ends.
            long frames = OggVorbisCheck.TrimmedLength(count / channels, stream.LastGranule, stream.BlockSize1);
            var samples = new float[frames * channels];
            int at = 0;
            foreach (var chunk in chunks)
            {
                int n = Math.Min(chunk.Length, samples.Length - at);
                chunk.AsSpan(0, n).CopyTo(samples.AsSpan(at));
                at += n;
            }
            return new AudioClip(channels, stream.Rate, samples) { Name = name };
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("AudioClip::FromOgg == damaged OGG: " + e.Message, e);
        }
    }

    private static void CheckCount(long count, long limit)
    {
        if (count > limit)
            throw new InvalidDataException(count > MaxSamples
                ? $"AudioClip::FromOgg == longer than {MaxSamples} samples"
                : "AudioClip::FromOgg == damaged OGG: more samples than its packets can hold");
    }

    private const ushort WaveFormatPcm = 1;
    private const ushort WaveFormatFloat = 3;
    private const ushort WaveFormatExtensible = 0xFFFE;

    /// <summary>Decodes a RIFF WAV file holding 8- or 16-bit integer PCM or 32-bit float samples.</summary>
    /// <exception cref="InvalidDataException">Not such a file, or damaged.</exception>
    public static AudioClip FromWav(byte[] wav, string name = "")
    {
        ArgumentNullException.ThrowIfNull(wav);
        ReadOnlySpan<byte> data = wav;
        if (data.Length < 12 || !data.StartsWith("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("AudioClip::FromWav == not a RIFF WAVE file");

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Streaming writers leave the size at its maximum; the chunk then runs to the end of the file.
            int available = (int)Math.Min(size, (uint)(data.Length - body));

            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException("AudioClip::FromWav == format chunk too short");
                ReadOnlySpan<byte> fmt = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == WaveFormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (available < 26)
                        throw new InvalidDataException("AudioClip::FromWav == extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("AudioClip::FromWav == data chunk before the format chunk");
                float[] samples = DecodePcm(data.Slice(body, available), format, channels, rate, bits, blockAlign);
                return new AudioClip(channels, rate, samples) { Name = name };
            }

            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            if (next > data.Length)
                break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "AudioClip::FromWav == no data chunk" : "AudioClip::FromWav == no format chunk");
    }

    private static float[] DecodePcm(ReadOnlySpan<byte> pcm, ushort format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels <= 0 || rate <= 0)
            throw new InvalidDataException($"AudioClip::FromWav == {channels} channels at {rate} Hz");
        int bytesPerSample = (format, bits) switch
        {
            (WaveFormatPcm, 8) => 1,
            (WaveFormatPcm, 16) => 2,
            (WaveFormatFloat, 32) => 4,
            _ => throw new InvalidDataException($"AudioClip::FromWav == format {format} with {bits} bits is not supported"),
        };
        if (blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"AudioClip::FromWav == block size {blockAlign} does not match {channels} x {bits} bits");

        // A truncated last frame is dropped.
        int frames = pcm.Length / blockAlign;
        var samples = new float[frames * channels];
        switch (bytesPerSample)
        {
            case 1:
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = (pcm[i] - 128) / 128f;
                break;
            case 2:
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
                break;
            default:
                for (int i = 0; i < samples.Length; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4));
                    samples[i] = float.IsFinite(v) ? v : 0f;
                }
                break;
        }
        return samples;
    }
}

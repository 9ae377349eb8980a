using System.Buffers.Binary;
using NVorbis;

namespace Tovrik.Engine;

/// <summary>Decoded sound: interleaved float PCM in -1..1, <see cref="Channels"/> samples per frame.</summary>
public sealed class AudioClip : Asset
{
    private float[] _samples;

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
    }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Interleaved samples, <c>FrameCount * Channels</c> of them.</summary>
    public float[] Samples => _samples;

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)FrameCount / Frequency);

    protected override void OnRelease() => _samples = [];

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

    /// <summary>Decodes the first logical stream of an OGG Vorbis file.</summary>
    /// <exception cref="InvalidDataException">Not OGG Vorbis, or damaged.</exception>
    public static AudioClip FromOgg(byte[] ogg, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ogg);
        if (!ogg.AsSpan().StartsWith("OggS"u8))
            throw new InvalidDataException("AudioClip::FromOgg == not an OGG file");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
                throw new InvalidDataException("AudioClip::FromOgg == stream without channels or rate");

            // TotalSamples comes from the last page's granule position, which a damaged file may not
            // have; it only sizes the first buffer.
            long expected = reader.TotalSamples;
            int capacity = expected > 0 && expected * channels < int.MaxValue / 2 ? (int)(expected * channels) : rate * channels;
            var samples = new float[Math.Max(capacity, channels)];
            int count = 0;
            while (true)
            {
                if (count == samples.Length)
                    Array.Resize(ref samples, checked(samples.Length * 2));
                int read = reader.ReadSamples(samples, count, samples.Length - count);
                if (read <= 0)
                    break;
                count += read;
            }
            count -= count % channels;
            if (count != samples.Length)
                Array.Resize(ref samples, count);
            return new AudioClip(channels, rate, samples) { Name = name };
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

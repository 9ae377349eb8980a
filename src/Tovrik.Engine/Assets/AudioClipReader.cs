using NVorbis;

namespace Tovrik.Engine;

/// <summary>
/// Reads an <see cref="AudioClip"/>'s interleaved samples in order, from its samples or by decoding
/// its encoded stream a packet at a time. It gives exactly <see cref="AudioClip.FrameCount"/> frames:
/// a stream the decoder cannot finish reads as silence from where it stopped (see <see cref="Error"/>).
/// </summary>
public sealed class AudioClipReader : IDisposable
{
    private readonly float[]? _samples;
    private VorbisReader? _decoder;
    private readonly int _channels;
    private readonly long _frames;
    private long _position;

    internal AudioClipReader(float[] samples, int channels)
    {
        _samples = samples;
        _channels = channels;
        _frames = samples.Length / channels;
    }

    internal AudioClipReader(OggVorbisCheck stream, int channels, long frames)
    {
        _channels = channels;
        _frames = frames;
        try
        {
            _decoder = new VorbisReader(new MemoryStream(stream.Pages, writable: false), closeOnDispose: true);
            if (_decoder.Channels != channels || _decoder.SampleRate != stream.Rate)
                Fail("the stream's headers do not match");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
        }
    }

    public int Channels => _channels;

    /// <summary>Frames of the clip.</summary>
    public long Frames => _frames;

    /// <summary>Frames read so far.</summary>
    public long Position => _position;

    /// <summary>Why the decoder stopped before the end (the rest is silence); null while it has not.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the next whole frames; returns the samples written (a
    /// multiple of <see cref="Channels"/>), fewer than asked only at the end, 0 after it.
    /// </summary>
    public int Read(Span<float> buffer)
    {
        long wanted = Math.Min((_frames - _position) * _channels, buffer.Length - buffer.Length % _channels);
        if (wanted <= 0)
            return 0;
        var target = buffer[..(int)wanted];
        if (_samples is not null)
        {
            _samples.AsSpan((int)(_position * _channels), target.Length).CopyTo(target);
        }
        else
        {
            int filled = 0;
            while (filled < target.Length && _decoder is { } decoder)
            {
                int read;
                try
                {
                    read = decoder.ReadSamples(target[filled..]);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Fail(e.Message);
                    break;
                }
                if (read <= 0)
                    break;
                filled += read;
            }
            target[filled..].Clear();
        }
        _position += target.Length / _channels;
        return target.Length;
    }

    private void Fail(string message)
    {
        Error ??= "damaged OGG: " + message;
        _decoder?.Dispose();
        _decoder = null;
    }

    public void Dispose()
    {
        _decoder?.Dispose();
        _decoder = null;
    }
}

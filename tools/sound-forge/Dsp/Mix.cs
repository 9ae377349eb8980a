namespace Tovrik.SoundForge.Dsp;

/// <summary>A stereo (or mono) bus with a reverb send: voices are added at a time, gain and pan.</summary>
public sealed class Mix
{
    public Mix(int sampleRate, double seconds, int channels)
    {
        SampleRate = sampleRate;
        int n = (int)Math.Ceiling(seconds * sampleRate);
        Channels = Enumerable.Range(0, channels).Select(_ => new float[n]).ToArray();
        Send = new float[n];
    }

    public int SampleRate { get; }

    public float[][] Channels { get; }

    /// <summary>Mono input of the reverb.</summary>
    public float[] Send { get; }

    public int Length => Send.Length;

    /// <param name="pan">-1 left .. 1 right, constant power; ignored on a mono bus.</param>
    public void Add(float[] voice, double atSeconds, double gain, double pan = 0, double reverb = 0)
    {
        int start = (int)Math.Round(atSeconds * SampleRate);
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        double[] gains = Channels.Length == 1 ? [gain] : [gain * Math.Cos(angle) * Math.Sqrt(2), gain * Math.Sin(angle) * Math.Sqrt(2)];
        for (int i = 0; i < voice.Length; i++)
        {
            int j = start + i;
            if (j < 0)
                continue;
            if (j >= Length)
                break;
            for (int c = 0; c < Channels.Length; c++)
                Channels[c][j] += (float)(voice[i] * gains[c]);
            Send[j] += (float)(voice[i] * gain * reverb);
        }
    }

    /// <summary>Runs the reverb over the send into the bus.</summary>
    public void ApplyReverb(Reverb reverb, double wet)
    {
        var right = Channels.Length > 1 ? Channels[1] : new float[Length];
        reverb.Process(Send, Channels[0], right, wet);
        if (Channels.Length == 1)
        {
            // A mono bus takes both sides of the room.
            for (int i = 0; i < Length; i++)
                Channels[0][i] = Channels[0][i] + right[i];
        }
    }

    /// <summary>
    /// Folds everything past <paramref name="loopSamples"/> back onto the start: the sum of all laps of
    /// an endlessly repeated loop, so tails that ring over the loop point sound at its beginning.
    /// </summary>
    public float[][] Fold(int loopSamples)
    {
        var result = Channels.Select(_ => new float[loopSamples]).ToArray();
        for (int c = 0; c < Channels.Length; c++)
        {
            for (int i = 0; i < Length; i++)
                result[c][i % loopSamples] += Channels[c][i];
        }
        return result;
    }
}

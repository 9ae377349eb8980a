/*
 * Cuts a sound into overlapping frames, transforms each with the in-place Fft and splits the
 * energy of its bins at a frequency. One buffer is refilled for every frame, so nothing of a frame
 * outlives its entry in the result.
 */
using System.Numerics;

namespace Tovrik.SoundForge.Dsp;

/// <summary>Short-time spectra, enough to tell how much of a sound lies above a frequency.</summary>
public static class BandShares
{
    /// <summary>
    /// Must stay a power of two, since Fft halves and doubles its way through the length.
    /// </summary>
    public const int FrameSize = 2048;

    /// <summary>
    /// For each frame (hop of half a frame, Hann window) of the mono sum: its share of energy above
    /// <paramref name="splitHz"/> and its level in dBFS.
    /// </summary>
    public static List<(double HighShare, double LevelDb)> HighShares(float[][] channels, int sampleRate, double splitHz)
    {
        // The first channel sets the length, so the others must be at least as long.
        int n = channels[0].Length;
        var frames = new List<(double, double)>();
        var window = Enumerable.Range(0, FrameSize).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize)).ToArray();
        // Rounded down to a whole bin: 5000 Hz at 44100 Hz gives 232.
        int split = (int)(splitHz / sampleRate * FrameSize);
        var buffer = new Complex[FrameSize];
        // A tail that does not fill a frame is left out, and a sound under 2048 samples gives an
        // empty list.
        for (int start = 0; start + FrameSize <= n; start += FrameSize / 2)
        {
            double sq = 0;
            for (int i = 0; i < FrameSize; i++)
            {
                double x = 0;
                foreach (var ch in channels)
                    x += ch[start + i];
                x /= channels.Length;
                // The level is summed before the window is applied, so the window does not lower
                // it.
                sq += x * x;
                buffer[i] = new Complex(x * window[i], 0);
            }
            Fft(buffer);
            double low = 0, high = 0;
            // Bin 0 is the constant offset, and for real input the upper half mirrors the lower.
            for (int k = 1; k < FrameSize / 2; k++)
            {
                double e = buffer[k].Magnitude * buffer[k].Magnitude;
                if (k >= split)
                    high += e;
                else
                    low += e;
            }
            // The floor of 1e-30 makes a silent frame's share 0 instead of NaN.
            frames.Add((high / Math.Max(low + high, 1e-30), Loudness.Db(Math.Sqrt(sq / FrameSize))));
        }
        return frames;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the samples in bit-reversed order, as the butterflies below expect; i < j swaps
        // each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}

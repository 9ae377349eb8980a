/*
 * Filters a signal one sample at a time, with coefficients that the factories and Set methods
 * compute and the last two inputs and outputs as memory. That memory belongs to one signal, so
 * each channel needs its own instance.
 */
namespace Tovrik.SoundForge.Dsp;

/// <summary>Second-order filter in direct form I with the usual audio-cookbook designs.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Setting new coefficients leaves this history alone, so a filter can be retuned in the middle
    /// of a signal.
    /// </summary>
    private double _x1, _x2, _y1, _y2;

    private Biquad() { }

    public static Biquad LowPass(double fs, double f, double q = 0.7071) => new Biquad().SetLowPass(fs, f, q);

    public static Biquad HighPass(double fs, double f, double q = 0.7071) => new Biquad().SetHighPass(fs, f, q);

    public static Biquad Raw(double b0, double b1, double b2, double a0, double a1, double a2) => new Biquad().Set(b0, b1, b2, a0, a1, a2);

    public static Biquad BandPass(double fs, double f, double q) => new Biquad().SetBandPass(fs, f, q);

    public Biquad SetLowPass(double fs, double f, double q)
    {
        Prepare(fs, f, q, out double cos, out double alpha);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double fs, double f, double q)
    {
        Prepare(fs, f, q, out double cos, out double alpha);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public Biquad SetBandPass(double fs, double f, double q)
    {
        Prepare(fs, f, q, out double cos, out double alpha);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Sets the raw coefficients, normalised by <paramref name="a0"/>.</summary>
    public Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 makes the output's own coefficient 1, which is why Process has no a0; a0
        // must not be zero.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }

    private static void Prepare(double fs, double f, double q, out double cos, out double alpha)
    {
        // The clamp keeps the angle between 0 and pi, so the sine and, for a positive q, alpha
        // stay positive. At 44100 Hz the highest frequency is 21609; q is not checked and must not
        // be zero.
        double w = 2 * Math.PI * Math.Clamp(f, 1, fs * 0.49) / fs;
        cos = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * q);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    /// <summary>
    /// Overwrites the buffer and carries the history on from earlier calls; Mastering.RemoveDc
    /// relies on this to settle the filter with a first lap.
    /// </summary>
    public void Process(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (float)Process(buffer[i]);
    }
}

namespace Tovrik.SoundForge.Dsp;

/// <summary>
/// A small stereo room after Schroeder and Moorer: eight damped combs and four all-passes per side,
/// the right side's delays a little longer so that the tail is wide. Gives the dry synth voices a
/// soft space without smearing the rhythm.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Comb[] _combsL, _combsR;
    private readonly AllPass[] _allPassL, _allPassR;

    /// <param name="room">Feedback of the combs, 0.7 to 0.9: the length of the tail.</param>
    /// <param name="damp">High-frequency loss in the tail, 0 to 1.</param>
    public Reverb(int sampleRate, double room = 0.8, double damp = 0.5)
    {
        double scale = sampleRate / 44100.0;
        _combsL = CombTunings.Select(t => new Comb((int)(t * scale), room, damp)).ToArray();
        _combsR = CombTunings.Select(t => new Comb((int)((t + StereoSpread) * scale), room, damp)).ToArray();
        _allPassL = AllPassTunings.Select(t => new AllPass((int)(t * scale))).ToArray();
        _allPassR = AllPassTunings.Select(t => new AllPass((int)((t + StereoSpread) * scale))).ToArray();
    }

    /// <summary>Adds the reverberation of <paramref name="input"/> (a mono send) to the stereo output.</summary>
    public void Process(float[] input, float[] outL, float[] outR, double wet)
    {
        for (int i = 0; i < input.Length; i++)
        {
            double x = input[i] * 0.015;
            double l = 0, r = 0;
            foreach (var c in _combsL)
                l += c.Process(x);
            foreach (var c in _combsR)
                r += c.Process(x);
            foreach (var a in _allPassL)
                l = a.Process(l);
            foreach (var a in _allPassR)
                r = a.Process(r);
            outL[i] += (float)(l * wet);
            outR[i] += (float)(r * wet);
        }
    }

    private sealed class Comb(int length, double feedback, double damp)
    {
        private readonly double[] _buffer = new double[length];
        private int _pos;
        private double _store;

        public double Process(double x)
        {
            double y = _buffer[_pos];
            _store = y * (1 - damp) + _store * damp;
            _buffer[_pos] = x + _store * feedback;
            if (++_pos == _buffer.Length)
                _pos = 0;
            return y;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly double[] _buffer = new double[length];
        private int _pos;

        public double Process(double x)
        {
            double b = _buffer[_pos];
            double y = b - x;
            _buffer[_pos] = x + b * 0.5;
            if (++_pos == _buffer.Length)
                _pos = 0;
            return y;
        }
    }
}

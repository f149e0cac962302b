using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

internal enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One oscillator with its own phase. Square and saw use polyBLEP corrections so that high notes
/// do not fold back into harsh aliasing; the square is offset so that narrow duties carry no DC
/// (a DC step would thump at every note start). Noise at a frequency above 0 is sample-and-hold
/// noise, the classic pitched "chip" noise; at 0 it is white.
/// </summary>
internal struct Oscillator
{
    private readonly Wave _wave;
    private readonly double _duty;
    private double _phase;
    private uint _rng;
    private float _held;

    public Oscillator(Wave wave, double duty = 0.5, uint seed = 0x9E3779B9u, double phase = 0)
    {
        _wave = wave;
        _duty = Math.Clamp(duty, 0.01, 0.99);
        _phase = phase - Math.Floor(phase);
        _rng = seed == 0 ? 0x9E3779B9u : seed;
        _held = 0;
    }

    /// <summary>The next sample at <paramref name="hz"/>, advancing the phase by one sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double hz)
    {
        double dt = hz / SynthMath.SampleRate;
        double p = _phase;
        float v;
        switch (_wave)
        {
            case Wave.Sine:
                v = SynthMath.Sine(p);
                break;
            case Wave.Square:
            {
                double s = p < _duty ? 1.0 : -1.0;
                s += Blep(p, dt);
                double q = p - _duty;
                if (q < 0) q += 1;
                s -= Blep(q, dt);
                v = (float)(s - (2 * _duty - 1));
                break;
            }
            case Wave.Triangle:
            {
                // Shifted a quarter cycle so that a note starts at zero rather than at a peak.
                double q = p + 0.25;
                if (q >= 1) q -= 1;
                v = (float)(1 - 4 * Math.Abs(q - 0.5));
                break;
            }
            case Wave.Saw:
            {
                double q = p + 0.5;
                if (q >= 1) q -= 1;
                v = (float)(2 * q - 1 - Blep(q, dt));
                break;
            }
            default:
                if (hz <= 0 || p + dt >= 1 || _held == 0) _held = NextNoise();
                v = _held;
                break;
        }
        p += dt;
        if (p >= 1) p -= Math.Floor(p);
        _phase = p;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float NextNoise()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2.0f / (1 << 24)) - 1.0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

internal enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One oscillator: <see cref="Next"/> returns a sample and advances the phase by
/// <paramref name="dt"/> cycles (frequency divided by the sample rate). The waveforms are small
/// structs so that the note loop is compiled once per waveform with the oscillator inlined.
/// </summary>
internal interface IWaveform
{
    float Next(double dt);
}

internal struct SineWave() : IWaveform
{
    private readonly float[] _table = SynthMath.SineTable;
    private double _p;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        float v = SynthMath.Sine(_table, _p);
        _p += dt;
        if (_p >= 1) _p -= 1;
        return v;
    }
}

/// <summary>
/// Pulse with a given duty, polyBLEP-corrected so that high notes do not fold back into harsh
/// aliasing, and offset so that narrow duties carry no DC (a DC step thumps at every note start).
/// </summary>
internal struct PulseWave(double duty) : IWaveform
{
    private readonly double _duty = Math.Clamp(duty, 0.01, 0.99);
    private double _p;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        double p = _p;
        double s = p < _duty ? 1.0 : -1.0;
        s += PolyBlep.At(p, dt);
        double q = p - _duty;
        if (q < 0) q += 1;
        s -= PolyBlep.At(q, dt);
        p += dt;
        if (p >= 1) p -= 1;
        _p = p;
        return (float)(s - (2 * _duty - 1));
    }
}

/// <summary>Triangle starting at zero (a quarter cycle in), so a note never begins on a peak.</summary>
internal struct TriangleWave : IWaveform
{
    private double _p;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        double q = _p + 0.25;
        if (q >= 1) q -= 1;
        float v = (float)(1 - 4 * Math.Abs(q - 0.5));
        _p += dt;
        if (_p >= 1) _p -= 1;
        return v;
    }
}

/// <summary>Rising saw starting at zero, polyBLEP-corrected at its drop.</summary>
internal struct SawWave : IWaveform
{
    private double _p;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        double q = _p + 0.5;
        if (q >= 1) q -= 1;
        float v = (float)(2 * q - 1 - PolyBlep.At(q, dt));
        _p += dt;
        if (_p >= 1) _p -= 1;
        return v;
    }
}

/// <summary>
/// Noise from a xorshift generator. At a frequency above 0 each value is held for one cycle,
/// the classic pitched chip noise; at 0 it is white.
/// </summary>
internal struct NoiseWave(uint seed) : IWaveform
{
    private uint _rng = seed == 0 ? 0x9E3779B9u : seed;
    private double _p = 1;
    private float _held;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        if (dt <= 0 || _p >= 1)
        {
            uint x = _rng;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _rng = x;
            _held = (x >> 8) * (2.0f / (1 << 24)) - 1.0f;
            if (_p >= 1) _p -= Math.Floor(_p);
        }
        _p += dt;
        return _held;
    }
}

internal static class PolyBlep
{
    /// <summary>Correction around a unit step at phase 0, for phase <paramref name="t"/> and increment <paramref name="dt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double At(double t, double dt)
    {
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

/*
 * Shapes the timbre of synthesized notes one sample at a time, with an optional cutoff glide. A
 * stage pairs a filter core, which holds the coefficients and past samples, with a sweep that
 * counts samples. On each call the stage ticks the sweep first, recomputes the coefficients only
 * when the cutoff has moved, and then filters the sample. Everything is a mutable struct carrying
 * running state, so one value serves one continuous signal and must see its samples in order.
 */
using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

internal enum FilterKind { None, LowPass1, HighPass1, LowPass, HighPass, BandPass }

/// <summary>A filter setting: kind, cutoff in Hz (optionally swept to <see cref="CutoffEnd"/>), resonance.</summary>
internal readonly record struct FilterSetting(FilterKind Kind, double Cutoff, double CutoffEnd = 0, double Q = 0.707)
{
    public static readonly FilterSetting None = new(FilterKind.None, 0);
}

/// <summary>One-pole low- or high-pass: gentle 6 dB/octave smoothing, nearly free.</summary>
internal struct OnePole
{
    private float _a;
    private float _z;
    private readonly bool _high;

    public OnePole(double cutoff, bool highPass)
    {
        _high = highPass;
        _a = 0;
        _z = 0;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        // Keeps the cutoff below half the sample rate, at most 21609 Hz. Only the coefficient
        // changes here and _z stays, so a sweep can retune mid-note without a jump.
        double c = Math.Clamp(cutoff, 1, SynthMath.SampleRate * 0.49);
        _a = (float)(1 - Math.Exp(-2 * Math.PI * c / SynthMath.SampleRate));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _z += _a * (x - _z);
        // The high-pass is what remains after subtracting the smoothed signal, so both kinds share
        // one state.
        return _high ? x - _z : _z;
    }
}

/// <summary>Second-order section with the usual cookbook low-, high- and band-pass designs.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;
    private readonly FilterKind _kind;

    public Biquad(FilterKind kind, double cutoff, double q)
    {
        // Must be set before SetCutoff, which picks its design from it.
        _kind = kind;
        _b0 = _b1 = _b2 = _a1 = _a2 = 0;
        _x1 = _x2 = _y1 = _y2 = 0;
        SetCutoff(cutoff, q);
    }

    public void SetCutoff(double cutoff, double q)
    {
        double f = Math.Clamp(cutoff, 10, SynthMath.SampleRate * 0.45);
        double w = 2 * Math.PI * f / SynthMath.SampleRate;
        double cos = Math.Cos(w);
        // The floor on q keeps the division finite; a larger q gives a smaller alpha and a sharper
        // resonance.
        double alpha = Math.Sin(w) / (2 * Math.Max(0.1, q));
        double b0, b1, b2;
        switch (_kind)
        {
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            default:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
        }
        double a0 = 1 + alpha;
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0); _a2 = (float)((1 - alpha) / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older sample is shifted first; the other way round, both slots would hold the newest
        // one.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>A filter as one step of the note loop; structs, so the loop is compiled per filter type.</summary>
internal interface IFilterStage
{
    /// <summary>
    /// Changes the stage's state, so call it on a variable and not on a readonly field, where it
    /// would advance a copy.
    /// </summary>
    float Process(float x);
}

internal struct NoFilter : IFilterStage
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Process(float x) => x;
}

/// <summary>Exponential cutoff sweep, recomputed every 32 samples (fine enough to be inaudible).</summary>
internal struct CutoffSweep
{
    public const int UpdateEvery = 32;
    private readonly double _ratio;
    private int _updatesLeft;
    private int _countdown;
    public double Cutoff;

    public CutoffSweep(FilterSetting setting, double sweepSeconds)
    {
        Cutoff = setting.Cutoff;
        int frames = setting.CutoffEnd > 0 ? Math.Max(UpdateEvery, SynthMath.Frames(sweepSeconds)) : 0;
        // Whole steps only: a sweep of 0.01 s is 441 frames, giving 13 updates, so the end cutoff
        // is reached after 416 samples.
        _updatesLeft = frames / UpdateEvery;
        // Equal ratios make the glide even in pitch: 8000 to 500 Hz in 13 updates multiplies by
        // about 0.81 each time.
        _ratio = _updatesLeft > 0 ? Math.Pow(setting.CutoffEnd / setting.Cutoff, 1.0 / _updatesLeft) : 1;
        _countdown = UpdateEvery;
    }

    /// <summary>Advances one sample; true when the cutoff has just moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Tick()
    {
        if (_updatesLeft == 0 || --_countdown > 0) return false;
        _countdown = UpdateEvery;
        _updatesLeft--;
        Cutoff *= _ratio;
        return true;
    }
}

internal struct OnePoleStage(FilterSetting setting, double sweepSeconds) : IFilterStage
{
    /// <summary>
    /// Any kind other than HighPass1 acts as a low-pass here, and the setting's Q has no effect.
    /// </summary>
    private OnePole _f = new(setting.Cutoff, setting.Kind == FilterKind.HighPass1);
    private CutoffSweep _sweep = new(setting, sweepSeconds);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        if (_sweep.Tick()) _f.SetCutoff(_sweep.Cutoff);
        return _f.Process(x);
    }
}

internal struct BiquadStage(FilterSetting setting, double sweepSeconds) : IFilterStage
{
    private Biquad _f = new(setting.Kind, setting.Cutoff, setting.Q);
    private CutoffSweep _sweep = new(setting, sweepSeconds);
    /// <summary>
    /// Kept because each retune rebuilds all coefficients and needs the resonance again.
    /// </summary>
    private readonly double _q = setting.Q;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        if (_sweep.Tick()) _f.SetCutoff(_sweep.Cutoff, _q);
        return _f.Process(x);
    }
}

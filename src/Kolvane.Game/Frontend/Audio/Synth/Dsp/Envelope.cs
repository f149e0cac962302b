using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

/// <summary>
/// Attack, decay, sustain, release. Attack rises linearly; decay falls exponentially towards the
/// sustain level and is within 1 % of it after <see cref="Decay"/> seconds; release falls linearly
/// to exactly zero, so a note never ends on a step. Times in seconds, sustain 0 to 1.
/// With sustain 0 the shape is a plain percussive hit.
/// </summary>
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    public static Adsr Hit(double attack, double decay, double release = 0.01) => new(attack, decay, 0, release);
}

/// <summary>Sample-by-sample generator of one <see cref="Adsr"/> shape with the gate held for a fixed time.</summary>
internal struct EnvelopeGen
{
    private readonly int _attack;
    private readonly int _gate;
    private readonly int _release;
    private readonly double _sustain;
    private readonly double _decayCoef;
    private double _level;
    private double _releaseStep;
    private int _n;

    public EnvelopeGen(Adsr shape, double gateSeconds)
    {
        _attack = Math.Max(1, SynthMath.Frames(shape.Attack));
        _gate = Math.Max(1, SynthMath.Frames(gateSeconds));
        _release = Math.Max(1, SynthMath.Frames(shape.Release));
        _sustain = Math.Clamp(shape.Sustain, 0, 1);
        double decayFrames = Math.Max(1, shape.Decay * SynthMath.SampleRate);
        _decayCoef = Math.Exp(Math.Log(0.01) / decayFrames);
        _level = 0;
        _releaseStep = 0;
        _n = 0;
    }

    /// <summary>Frames from note-on until the release has reached zero.</summary>
    public readonly int TotalFrames => _gate + _release;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int n = _n++;
        if (n < _gate)
        {
            if (n < _attack) _level = (n + 1) / (double)_attack;
            else _level = _sustain + (_level - _sustain) * _decayCoef;
            if (n == _gate - 1) _releaseStep = _level / _release;
        }
        else
        {
            _level -= _releaseStep;
            if (_level < 0 || n >= _gate + _release - 1) _level = 0;
        }
        return (float)_level;
    }
}

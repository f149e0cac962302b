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

/// <summary>
/// One <see cref="Adsr"/> shape with the gate held for a fixed time, as three stretches in each of
/// which the level follows one affine step, level = level × Mul + Add: attack (linear rise),
/// decay towards sustain (exponential), release (linear fall to exactly zero). Note loops run
/// stretch by stretch, so the envelope costs one multiply-add per sample and no branches.
/// </summary>
internal readonly struct EnvelopeGen
{
    public readonly int Attack;
    public readonly int Gate;
    public readonly int Release;
    public readonly double Sustain;
    public readonly double DecayCoef;

    public EnvelopeGen(Adsr shape, double gateSeconds)
    {
        Gate = Math.Max(1, SynthMath.Frames(gateSeconds));
        Attack = Math.Min(Gate, Math.Max(1, SynthMath.Frames(shape.Attack)));
        Release = Math.Max(1, SynthMath.Frames(shape.Release));
        Sustain = Math.Clamp(shape.Sustain, 0, 1);
        double decayFrames = Math.Max(1, shape.Decay * SynthMath.SampleRate);
        DecayCoef = Math.Exp(Math.Log(0.01) / decayFrames);
    }

    /// <summary>Frames from note-on until the release has reached zero.</summary>
    public int TotalFrames => Gate + Release;

    /// <summary>The level at the end of the gate (where the release starts), computed in closed form.</summary>
    public double LevelAtGate => Gate == Attack ? 1.0 : Sustain + (1 - Sustain) * Math.Pow(DecayCoef, Gate - Attack);

    /// <summary>
    /// The stretch that frame <paramref name="n"/> falls in: its end frame and its affine step.
    /// The attack climbs 1/A per frame and reaches 1 on its last frame; the release falls from
    /// the level the gate ended on and reaches zero on its last frame.
    /// </summary>
    public (int End, double Mul, double Add) Stretch(int n)
    {
        if (n < Attack) return (Attack, 1, 1.0 / Attack);
        if (n < Gate) return (Gate, DecayCoef, Sustain * (1 - DecayCoef));
        return (Gate + Release, 1, -LevelAtGate / Release);
    }
}

using System.Runtime.CompilerServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

/// <summary>Shared constants and small helpers of the synthesizer.</summary>
internal static class SynthMath
{
    public const int SampleRate = 44100;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Constant-power pan: 0 = hard left, 0.5 = centre, 1 = hard right.</summary>
    public static (float Left, float Right) Pan(double pan)
    {
        double a = Math.Clamp(pan, 0, 1) * Math.PI / 2;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }

    /// <summary>
    /// A cheap sine through <see cref="SineTable"/> with linear interpolation; phase in cycles, [0, 1).
    /// The caller passes the table: hot loops keep it in a local or field so that they never touch
    /// a static field per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float[] table, double phase)
    {
        double x = phase * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        i &= TableSize - 1;
        float a = table[i];
        return a + (table[i + 1] - a) * frac;
    }

    private const int TableSize = 4096;

    /// <summary>One cycle of sine in 4096 steps plus a guard entry for interpolation.</summary>
    public static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

/// <summary>
/// Whole-buffer operations: mixing, level, limiting, fades and conversion to 16-bit PCM.
/// The long ones run on SIMD vectors: the music's buffers hold millions of samples. The loops
/// are compiled fully optimised on first use, because at start-up they run long before the
/// tiered compiler would promote them, and vector code is very slow unoptimised.
/// </summary>
internal static class Signal
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> x)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(x);
        var max = Vector<float>.Zero;
        foreach (var v in vectors) max = Vector.Max(max, Vector.Abs(v));
        float p = 0;
        for (int k = 0; k < Vector<float>.Count; k++) p = Math.Max(p, max[k]);
        for (int i = vectors.Length * Vector<float>.Count; i < x.Length; i++) p = Math.Max(p, Math.Abs(x[i]));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> x, float gain)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(x);
        for (int i = 0; i < vectors.Length; i++) vectors[i] *= gain;
        for (int i = vectors.Length * Vector<float>.Count; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>dst += src × gain, element by element (the spans must not overlap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        if (src.Length > dst.Length) throw new ArgumentException("source longer than destination", nameof(src));
        var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..src.Length]);
        var s = MemoryMarshal.Cast<float, Vector<float>>(src);
        for (int i = 0; i < s.Length; i++) d[i] += s[i] * gain;
        for (int i = s.Length * Vector<float>.Count; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>
    /// The limiter's curve for one sample: identity up to <paramref name="knee"/>, then a
    /// tanh-shaped bend (a Padé approximation, flat at 1 from three "room" widths on).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Limit(float v, float knee)
    {
        float a = Math.Abs(v);
        if (a <= knee) return v;
        float room = 1 - knee;
        float t = Math.Min((a - knee) / room, 3f);
        float t2 = t * t;
        float bent = knee + room * (t * (27 + t2) / (27 + 9 * t2));
        return v < 0 ? -bent : bent;
    }

    /// <summary>Scales so that the loudest sample sits at <paramref name="peak"/> (0 to 1).</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p > 0) Scale(x, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeIn(Span<float> x, int channels, int frames)
    {
        int n = Math.Min(frames, x.Length / channels);
        for (int f = 0; f < n; f++)
        {
            float g = f / (float)n;
            for (int c = 0; c < channels; c++) x[f * channels + c] *= g;
        }
    }

    /// <summary>Linear fade to silence over the last frames; the very last frame is exactly zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeOut(Span<float> x, int channels, int frames)
    {
        int total = x.Length / channels;
        int n = Math.Min(frames, total);
        for (int k = 0; k < n; k++)
        {
            int f = total - 1 - k;
            float g = k / (float)n;
            for (int c = 0; c < channels; c++) x[f * channels + c] *= g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm16(ReadOnlySpan<float> x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            pcm[i] = ToInt16(x[i]);
        }
        return pcm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToInt16(float x)
    {
        float v = Math.Clamp(x, -1f, 1f) * 32767f;
        return (short)(v >= 0 ? v + 0.5f : v - 0.5f);
    }

    /// <summary>
    /// The music's last step in one vector pass: scale by <paramref name="gain"/>, soft-limit above
    /// <paramref name="knee"/>, scale to <paramref name="peak"/> and write interleaved 16-bit frames.
    /// Each left/right pair is packed into one 32-bit lane (left in the low half, as a
    /// little-endian file stores it), which interleaves without any shuffling.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LimitToStereoPcm(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, float knee, float peak, Span<short> pcm)
    {
        if (right.Length != left.Length || pcm.Length != left.Length * 2) throw new ArgumentException("buffer sizes disagree");
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException();
        var frames = MemoryMarshal.Cast<short, int>(pcm);
        var l = MemoryMarshal.Cast<float, Vector<float>>(left);
        var r = MemoryMarshal.Cast<float, Vector<float>>(right);
        var o = MemoryMarshal.Cast<int, Vector<int>>(frames);
        float scale = peak * 32767f;
        var low = new Vector<int>(0xFFFF);
        for (int i = 0; i < l.Length; i++)
        {
            var li = Vector.ConvertToInt32(Rounded(LimitVector(l[i] * gain, knee) * scale));
            var ri = Vector.ConvertToInt32(Rounded(LimitVector(r[i] * gain, knee) * scale));
            o[i] = (li & low) | (ri << 16);
        }
        for (int i = l.Length * Vector<float>.Count; i < left.Length; i++)
        {
            pcm[2 * i] = ToInt16(Limit(left[i] * gain, knee) * peak);
            pcm[2 * i + 1] = ToInt16(Limit(right[i] * gain, knee) * peak);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector<float> Rounded(Vector<float> v)
        => v + Vector.ConditionalSelect(Vector.LessThan(v, Vector<float>.Zero), new Vector<float>(-0.5f), new Vector<float>(0.5f));

    // Vector form of Limit. Marked optimised as well as inlined: if the compiler keeps it a call
    // it must not run as unoptimised vector code at start-up.
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector<float> LimitVector(Vector<float> v, float knee)
    {
        var a = Vector.Abs(v);
        var over = Vector.GreaterThan(a, new Vector<float>(knee));
        if (over == Vector<int>.Zero) return v;
        float room = 1 - knee;
        var t = Vector.Min((a - new Vector<float>(knee)) / room, new Vector<float>(3f));
        var t2 = t * t;
        var bent = new Vector<float>(knee) + room * (t * (new Vector<float>(27f) + t2) / (new Vector<float>(27f) + 9f * t2));
        var signed = Vector.ConditionalSelect(Vector.LessThan(v, Vector<float>.Zero), -bent, bent);
        return Vector.ConditionalSelect(over, signed, v);
    }
}

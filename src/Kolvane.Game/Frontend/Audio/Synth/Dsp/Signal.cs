namespace Kolvane.Game.Frontend.Audio.Synth.Dsp;

/// <summary>Whole-buffer operations: level, limiting, fades and conversion to 16-bit PCM.</summary>
internal static class Signal
{
    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (float v in x)
        {
            float a = Math.Abs(v);
            if (a > p) p = a;
        }
        return p;
    }

    public static void Scale(Span<float> x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Scales so that the loudest sample sits at <paramref name="peak"/> (0 to 1).</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p > 0) Scale(x, peak / p);
    }

    /// <summary>
    /// Soft limiter: transparent below <paramref name="knee"/>, above it a tanh curve that bends
    /// smoothly towards 1 and never reaches it, so peaks are rounded instead of clipped.
    /// </summary>
    public static void SoftLimit(Span<float> x, float knee)
    {
        float room = 1 - knee;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i];
            float a = Math.Abs(v);
            if (a <= knee) continue;
            float bent = knee + room * MathF.Tanh((a - knee) / room);
            x[i] = v < 0 ? -bent : bent;
        }
    }

    /// <summary>Linear fade from silence over the first frames (interleaved channels fade together).</summary>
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

    public static short[] ToPcm16(ReadOnlySpan<float> x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            float v = Math.Clamp(x[i], -1f, 1f) * 32767f;
            pcm[i] = (short)MathF.Round(v);
        }
        return pcm;
    }
}

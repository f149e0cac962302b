namespace Kolvane.Game.Frontend.Audio.Synth;

/// <summary>
/// A rendered sound: signed 16-bit samples, interleaved when <see cref="Channels"/> is 2.
/// <see cref="Loop"/> marks music that is meant to repeat end to start.
/// </summary>
public sealed record PcmClip(string Name, int SampleRate, int Channels, short[] Samples, bool Loop)
{
    /// <summary>Length in seconds (frames divided by the sample rate); computed, so it stays right after a <c>with</c>.</summary>
    public double Seconds => Channels > 0 && SampleRate > 0 ? (double)Samples.Length / Channels / SampleRate : 0;

    /// <summary>Number of sample frames (one sample per channel).</summary>
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;
}

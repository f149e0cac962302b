using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Audio;

/// <summary>
/// The game's audio output while the device is still being opened on another worker: the game
/// is made meanwhile, and its first sound request waits for the device (or, without one, goes
/// to a silent output).
/// </summary>
internal sealed class OpeningAudioOutput(Task<RaylibAudioOutput?> opening) : IAudioOutput
{
    private readonly SilentAudioOutput silent = new();

    private IAudioOutput Out => opening.Result ?? (IAudioOutput)silent;

    public bool DeviceReady => Out.DeviceReady;

    public int Play(string clip, float volume, bool loop) => Out.Play(clip, volume, loop);

    public void Stop(int voice) => Out.Stop(voice);

    public void Pause(int voice) => Out.Pause(voice);

    public void Resume(int voice) => Out.Resume(voice);

    public void SetVolume(int voice, float volume) => Out.SetVolume(voice, volume);

    public bool IsPlaying(int voice) => Out.IsPlaying(voice);
}

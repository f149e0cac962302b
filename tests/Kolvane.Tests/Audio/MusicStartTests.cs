/*
 * Checks that AudioManager starts a track at the volume the music setting allows, both the first
 * time and after a stop. A recording output keeps the calls as text in one ordered list, so a
 * track that starts loud and is corrected a moment later is still caught.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Audio;

public class MusicStartTests
{
    /// <summary>Every voice started and every volume change, in order, as the device hears them.</summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        /// <summary>
        /// Raised before it is returned, so voices are numbered from 1 and no two share a number.
        /// </summary>
        private int next;
        public List<string> Heard { get; } = new();
        public bool DeviceReady => true;
        public int Play(string clip, float volume, bool loop) { Heard.Add($"play {clip} {volume}"); return ++next; }
        public void Stop(int voice) => Heard.Add("stop");
        public void Pause(int voice) => Heard.Add("pause");
        public void Resume(int voice) => Heard.Add("resume");
        public void SetVolume(int voice, float volume) => Heard.Add($"volume {volume}");
        public bool IsPlaying(int voice) => true;
    }

    [Theory]
    [InlineData(1, 0f)]   // music off: silent from the first sample
    [InlineData(0, 0.8f)]
    public void A_track_starts_at_the_volume_the_music_setting_gives_it_every_time(int bgm, float heard)
    {
        var audio = new RecordingAudio();
        using var g = new TestGame(audio: audio);
        // Set before the first PlayMusic, because the starting volume itself is under test.
        Vars.bgm = bgm;
        var music = AudioManager.Instance!;
        var bgmClip = AudioManager.Clip("snd_bgm_arcade");
        music.PlayMusic(bgmClip, 0.8f);            // a new game
        g.Frames(1);
        music.StopMusic();
        music.PlayMusic(bgmClip, 0.8f);            // a restart after it was stopped
        g.Frames(1);
        var plays = audio.Heard.Where(h => h.StartsWith("play snd_bgm_arcade", StringComparison.Ordinal)).ToArray();
        // Both sides format the same float by interpolation, so the decimal separator matches in
        // any culture.
        Assert.Equal([$"play snd_bgm_arcade {heard}", $"play snd_bgm_arcade {heard}"], plays);
        Assert.DoesNotContain(audio.Heard, h => h.StartsWith("volume", StringComparison.Ordinal) && h != $"volume {heard}");
    }
}

using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Audio;

/// <summary>One effect or music voice: an object named "Audio: " + clip with its output voice.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public float volume;
    internal int Voice;
    public bool isPlaying => Voice != 0 && !IsDestroyed && !paused && !stopped;
    private bool paused;
    private bool stopped = true;

    public void Play()
    {
        if (clip == null) return;
        var audio = App.Current.Audio;
        if (Voice != 0) audio.Stop(Voice);
        Voice = audio.Play(clip.name, volume, loop);
        paused = false;
        stopped = false;
    }

    public void Stop()
    {
        if (Voice != 0) App.Current.Audio.Stop(Voice);
        Voice = 0;
        stopped = true;
        paused = false;
    }

    public void Pause()
    {
        if (Voice == 0 || stopped) return;
        App.Current.Audio.Pause(Voice);
        paused = true;
    }

    public void UnPause()
    {
        if (Voice == 0 || stopped) { Play(); return; }
        App.Current.Audio.Resume(Voice);
        paused = false;
    }

    public void SetVolume(float v)
    {
        volume = v;
        if (Voice != 0) App.Current.Audio.SetVolume(Voice, v);
    }

    protected internal override void OnDestroy()
    {
        if (Voice != 0) App.CurrentOrNull?.Audio.Stop(Voice);
    }
}

public sealed class ClipInfo
{
    public AudioSource source = null!;
    public float defaultVolume;
}

/// <summary>
/// Plays the effects (each on an effect voice object of its own while it sounds) and the one
/// looping music track, applying the music and effect settings. A voice whose clip has ended is
/// stopped and kept for the next effect, so steady play makes no new objects for its sounds.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public List<ClipInfo> _activeAudio = new();
    public AudioSource? _activeMusic;
    public Node? soundObj;
    public float bgmVolume;
    public string bgmName = "";

    /// <summary>
    /// Every effect asked to play since the last dump, as (name, volume); kept only when the host
    /// keeps them (<see cref="AppServices.KeepSoundRequests"/>), else always empty.
    /// </summary>
    public List<(string Name, float Volume)> Requested { get; } = new();

    private bool keepRequests = true;

    protected override void Awake()
    {
        keepRequests = App.CurrentOrNull?.Services.KeepSoundRequests ?? true;
        _activeAudio = new List<ClipInfo>();
        Node.LocalPosition = Vector3.Zero;
        var table = new Node("soundSource");
        var src = table.AddBehaviour<SoundSource>();
        src.Register();
    }

    /// <summary>The table's clip of that name (creating the manager and table on first use).</summary>
    public static AudioClip Clip(string name)
    {
        var _ = Instance;
        return Vars.soundSource?.getSnd(name) ?? new AudioClip(name, 1f);
    }

    /// <summary>Shorthand for the common request: look the clip up by name and play it.</summary>
    public static AudioSource? PlaySound(string name, float volume) => Instance?.Play(Clip(name), volume);

    public AudioSource? Play(AudioClip clip, float volume)
    {
        if (Vars.snd == 1) return null;
        if (keepRequests) Requested.Add((clip.name, volume));
        var voice = takeVoice(clip.name);
        var source = voice.Source;
        Setup(source, clip, false, volume);
        source.Play();
        voice.Left = clip.length;
        voice.Info.defaultVolume = volume;
        _activeAudio.Add(voice.Info);
        soundingVoices.Add(voice);
        return source;
    }

    private readonly Stack<EffectVoice> idleVoices = new();
    private readonly List<EffectVoice> soundingVoices = new();
    private readonly Dictionary<string, string> voiceNames = new();

    private EffectVoice takeVoice(string clipName)
    {
        if (!voiceNames.TryGetValue(clipName, out var name)) voiceNames[clipName] = name = "Audio: " + clipName;
        while (idleVoices.Count > 0)
        {
            var idle = idleVoices.Pop();
            if (idle.Source.IsDestroyed) continue;
            idle.Source.Node.Name = name;
            idle.Source.Node.LocalPosition = Node.LocalPosition;
            return idle;
        }
        var obj = Node.Add(new Node(name) { LocalPosition = Node.LocalPosition });
        return new EffectVoice(obj.AddBehaviour<AudioSource>());
    }

    /// <summary>Counts the sounding effects down; one whose clip has ended is stopped and kept for the next effect.</summary>
    private void countVoices(float dt)
    {
        for (var i = soundingVoices.Count - 1; i >= 0; i--)
        {
            var voice = soundingVoices[i];
            if (voice.Source.IsDestroyed)
            {
                soundingVoices.RemoveAt(i);
                continue;
            }
            voice.Left -= dt;
            if (voice.Left > 0) continue;
            voice.Source.Stop();
            soundingVoices.RemoveAt(i);
            _activeAudio.Remove(voice.Info);
            idleVoices.Push(voice);
        }
    }

    /// <summary>
    /// Starts a looping track (the same track already set up is left as it is). The music setting
    /// applies from the first sample: with music off the track starts at volume 0. While the music
    /// is held (<see cref="HoldMusic"/>) the track is set up but waits for the release.
    /// </summary>
    public AudioSource PlayMusic(AudioClip clip, float volume)
    {
        bgmVolume = volume;
        if (_activeMusic == null)
        {
            bgmName = clip.name;
            soundObj = Node.Add(new Node("Audio: " + clip.name) { LocalPosition = Node.LocalPosition });
            _activeMusic = soundObj.AddBehaviour<AudioSource>();
            Setup(_activeMusic, clip, true, MusicVolume);
            StartUnlessHeld();
            return _activeMusic;
        }
        if (bgmName == clip.name) return _activeMusic;
        bgmName = clip.name;
        _activeMusic.Stop();
        soundObj!.Name = "Audio: " + clip.name;
        Setup(_activeMusic, clip, true, MusicVolume);
        StartUnlessHeld();
        return _activeMusic;
    }

    /// <summary>The music voice's volume under the setting: 0 with music off.</summary>
    private float MusicVolume => Vars.bgm == 1 ? 0 : bgmVolume;

    private void StartUnlessHeld()
    {
        if (holds > 0) playOnRelease = true;
        else _activeMusic!.Play();
    }

    public void StopMusic()
    {
        if (_activeMusic == null) return;
        bgmName = "";
        playOnRelease = false;
        _activeMusic.Stop();
    }

    public void PauseMusic()
    {
        // A pause asked for while the music is held keeps it quiet after the release too.
        playOnRelease = false;
        _activeMusic?.Pause();
    }

    public void UnpauseMusic()
    {
        if (holds > 0)
        {
            playOnRelease = bgmName.Length > 0;
            return;
        }
        if (_activeMusic != null && !_activeMusic.isPlaying) _activeMusic.UnPause();
    }

    private int holds;
    private bool playOnRelease;

    /// <summary>True while something (a full-window advert) holds the music.</summary>
    public bool MusicHeld => holds > 0;

    /// <summary>
    /// Holds the music (a full-window advert is up): a playing track pauses, and one that starts
    /// meanwhile waits. Every hold is ended by one <see cref="ReleaseMusic"/>.
    /// </summary>
    public void HoldMusic()
    {
        if (holds++ > 0) return;
        playOnRelease = _activeMusic is { isPlaying: true };
        _activeMusic?.Pause();
    }

    /// <summary>Ends a hold: the last one lets the track go on, unless the game stopped or paused it meanwhile.</summary>
    public void ReleaseMusic()
    {
        if (holds == 0 || --holds > 0) return;
        var play = playOnRelease && bgmName.Length > 0;
        playOnRelease = false;
        if (play) UnpauseMusic();
    }

    protected internal override void Update(float dt)
    {
        countVoices(dt);
        _activeAudio.RemoveAll(c => c.source.IsDestroyed);
        _activeMusic?.SetVolume(MusicVolume);
    }

    private static void Setup(AudioSource s, AudioClip clip, bool loop, float volume)
    {
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
    }
}

/// <summary>One effect voice of the audio manager: its source and the seconds its clip still sounds.</summary>
public sealed class EffectVoice(AudioSource source)
{
    public AudioSource Source { get; } = source;
    internal ClipInfo Info { get; } = new() { source = source };

    /// <summary>Seconds of the clip still to sound.</summary>
    internal float Left;
}

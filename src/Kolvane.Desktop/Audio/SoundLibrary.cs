using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Frontend.Audio.Synth;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Audio;

/// <summary>
/// The synthesized clips, rendered on worker threads from process start so that the window
/// opens without waiting for them. A clip is handed out once for loading onto the device and
/// then forgotten (the device holds its copy); its length stays known.
/// </summary>
internal sealed class SoundLibrary
{
    private readonly Dictionary<string, Task<PcmClip>> renders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> lengths = new(StringComparer.Ordinal);
    private readonly HashSet<string> taken = new(StringComparer.Ordinal);

    private SoundLibrary()
    {
    }

    /// <summary>Starts rendering every clip; the long music first.</summary>
    public static SoundLibrary Start()
    {
        var lib = new SoundLibrary();
        foreach (var name in SoundBank.ClipNames.OrderByDescending(n => n == "snd_bgm_arcade"))
            lib.renders[name] = Task.Run(() => SoundBank.Render(name));
        return lib;
    }

    public IEnumerable<string> Names => renders.Keys;

    public bool Contains(string name) => renders.ContainsKey(name);

    /// <summary>The clip's length in seconds, waiting for its render if needed; 1 s for an unknown name.</summary>
    public float LengthOf(string name)
    {
        lock (lengths)
        {
            if (lengths.TryGetValue(name, out var known)) return (float)known;
        }
        if (!renders.TryGetValue(name, out var task)) return 1f;
        var seconds = task.Result.Seconds;
        lock (lengths) lengths[name] = seconds;
        return (float)seconds;
    }

    /// <summary>Clips rendered and not handed out yet (main thread, once per frame).</summary>
    public IEnumerable<PcmClip> TakeFinished()
    {
        foreach (var (name, task) in renders)
        {
            if (taken.Contains(name) || !task.IsCompleted) continue;
            taken.Add(name);
            if (task.IsFaulted)
            {
                Log.Error($"sound {name} could not be rendered: {task.Exception?.GetBaseException().Message}");
                continue;
            }
            lock (lengths) lengths[name] = task.Result.Seconds;
            yield return task.Result;
        }
    }

    /// <summary>One clip now (rendering it on this thread's wait if needed), unless already taken.</summary>
    public PcmClip? Take(string name)
    {
        if (!renders.TryGetValue(name, out var task) || taken.Contains(name)) return null;
        taken.Add(name);
        lock (lengths) lengths[name] = task.Result.Seconds;
        return task.Result;
    }

    /// <summary>Installs the lengths as the sound table's clip lengths.</summary>
    public void InstallLengths() => SoundSource.LengthOf = LengthOf;

    /// <summary>Writes every clip as a WAV file into a folder (no device needed).</summary>
    public static int Export(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var all = SoundBank.RenderAll();
            foreach (var (name, clip) in all)
            {
                var path = Path.Combine(dir, name + ".wav");
                var tmp = path + ".tmp";
                File.WriteAllBytes(tmp, Wav.Encode(clip));
                File.Move(tmp, path, overwrite: true);
            }
            Console.WriteLine($"wrote {all.Count} sounds to {Path.GetFullPath(dir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kolvane: cannot write sounds to {dir}: {e.Message}");
            return 1;
        }
    }
}

using System.Collections.Concurrent;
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
    private readonly ConcurrentDictionary<string, Lazy<PcmClip>> renders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> lengths = new(StringComparer.Ordinal);
    private readonly HashSet<string> taken = new(StringComparer.Ordinal);
    private Task? background;

    private readonly Task<AssetCache?> cacheTask;

    /// <param name="cache">the start-up cache, still being set up (finding the font takes a moment)</param>
    public SoundLibrary(Task<AssetCache?>? cache = null)
    {
        cacheTask = cache ?? Task.FromResult<AssetCache?>(null);
        foreach (var name in SoundBank.ClipNames)
            renders[name] = new Lazy<PcmClip>(() => Produce(name), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AssetCache? cache => cacheTask.Result;

    /// <summary>The clip from the cache, else rendered now (and cached for the next start).</summary>
    private PcmClip Produce(string name)
    {
        if (cache?.LoadClip(name) is { } cached) return cached;
        var clip = SoundBank.Render(name);
        cache?.SaveClip(clip);
        return clip;
    }

    /// <summary>
    /// Renders every clip on one background thread, the short effects first and the long music
    /// last. Started once the first frame is up, so that it competes neither with opening the
    /// window nor with painting the art; a clip asked for before its turn renders on the spot.
    /// </summary>
    public void StartRendering()
    {
        background ??= Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            foreach (var name in SoundBank.ClipNames.OrderBy(n => n == "snd_bgm_arcade"))
            {
                try
                {
                    if (!renders.TryGetValue(name, out var lazy)) continue;
                    if (!KeepSamples && cache?.ClipSeconds(name) is { } known)
                    {
                        // Only the length is needed, and the cached file's header has it.
                        lock (lengths) lengths[name] = known;
                        renders.TryRemove(name, out _);
                        continue;
                    }
                    var clip = lazy.Value;
                    if (KeepSamples) continue;
                    lock (lengths) lengths[name] = clip.Seconds;
                    renders.TryRemove(name, out _);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    Log.Error($"sound {name} could not be rendered: {e.Message}");
                }
            }
        }, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// False when no device will ever take the samples (no sound card): each clip is then
    /// dropped as soon as its length is known.
    /// </summary>
    public bool KeepSamples { get; set; } = true;

    public IEnumerable<string> Names => SoundBank.ClipNames;

    public bool Contains(string name) => renders.ContainsKey(name);

    /// <summary>The clip's length in seconds, rendering it now if needed; 1 s for an unknown name.</summary>
    public float LengthOf(string name)
    {
        lock (lengths)
        {
            if (lengths.TryGetValue(name, out var known)) return (float)known;
        }
        if (!renders.TryGetValue(name, out var lazy)) return 1f;
        var seconds = !KeepSamples && cache?.ClipSeconds(name) is { } fromHeader ? fromHeader : lazy.Value.Seconds;
        lock (lengths) lengths[name] = seconds;
        return (float)seconds;
    }

    /// <summary>Clips rendered and not handed out yet (main thread, once per frame).</summary>
    public IEnumerable<PcmClip> TakeFinished()
    {
        if (renders.IsEmpty) yield break;
        foreach (var (name, lazy) in renders.ToArray())
        {
            if (taken.Contains(name) || !lazy.IsValueCreated) continue;
            taken.Add(name);
            lock (lengths) lengths[name] = lazy.Value.Seconds;
            yield return lazy.Value;
            // The device holds its own copy: let the samples go.
            renders.TryRemove(name, out _);
        }
    }

    /// <summary>One clip now (rendering it on the spot if its turn has not come), unless already taken.</summary>
    public PcmClip? Take(string name)
    {
        if (!renders.TryGetValue(name, out var lazy) || taken.Contains(name)) return null;
        taken.Add(name);
        var clip = lazy.Value;
        lock (lengths) lengths[name] = clip.Seconds;
        renders.TryRemove(name, out _);
        return clip;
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

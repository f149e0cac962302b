using Kolvane.Game.Data;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Audio;

/// <summary>The sound table: one clip per named sound, looked up by name.</summary>
public sealed class SoundSource : Behaviour
{
    // Fields in the table's order; lengths are those of the synthesized clips.
    public AudioClip snd_title = null!;
    public AudioClip snd_bgm_arcade = null!;
    public AudioClip snd_btn = null!;
    public AudioClip snd_rot = null!;
    public AudioClip snd_move = null!;
    public AudioClip snd_park = null!;
    public AudioClip snd_break = null!;
    public AudioClip snd_lineUp = null!;
    public AudioClip snd_makeBlock = null!;
    public AudioClip snd_gameover = null!;
    public AudioClip snd_levelup = null!;
    public AudioClip snd_battleWin = null!;
    public AudioClip snd_effect = null!;
    public AudioClip snd_effect_boom = null!;
    public AudioClip snd_continue = null!;
    public AudioClip snd_clear = null!;
    public AudioClip snd_chain = null!;
    public AudioClip snd_stars = null!;

    public static readonly string[] Names =
    {
        "snd_title", "snd_bgm_arcade", "snd_btn", "snd_rot", "snd_move", "snd_park", "snd_break",
        "snd_lineUp", "snd_makeBlock", "snd_gameover", "snd_levelup", "snd_battleWin", "snd_effect",
        "snd_effect_boom", "snd_continue", "snd_clear", "snd_chain",
        "snd_stars",
    };

    // Lengths come from the synthesized clips, rendered once per process; an effect object lives
    // exactly as long as its clip, headless or in the window.
    private static readonly Lazy<IReadOnlyDictionary<string, float>> clipLengths = new(() =>
        Synth.SoundBank.RenderAll().ToDictionary(kv => kv.Key, kv => (float)kv.Value.Seconds));

    /// <summary>The length of a clip in seconds (a host may swap in its own table).</summary>
    public static Func<string, float> LengthOf { get; set; } =
        n => clipLengths.Value.TryGetValue(n, out var s) ? s : 1f;

    private readonly Dictionary<string, AudioClip> byName = new(StringComparer.Ordinal);

    public SoundSource()
    {
        foreach (var n in Names)
        {
            var clip = new AudioClip(n, LengthOf(n));
            byName[n] = clip;
            GetType().GetField(n)!.SetValue(this, clip);
        }
    }

    protected internal override void Start() { }

    /// <summary>Registers the table; called when its object is created.</summary>
    public void Register()
    {
        Vars.soundSource = this;
        App.Current.DontDestroyOnLoad(Node);
    }

    /// <summary>The clip of that name; any other name gives the button sound.</summary>
    public AudioClip getSnd(string name) => byName.TryGetValue(name, out var c) ? c : snd_btn;
}

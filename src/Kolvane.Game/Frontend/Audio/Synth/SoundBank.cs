using System.Collections.Concurrent;
using Kolvane.Game.Frontend.Audio.Synth.Effects;
using Kolvane.Game.Frontend.Audio.Synth.Music;

namespace Kolvane.Game.Frontend.Audio.Synth;

/// <summary>
/// Every clip of the game's sound table, synthesized on request. Rendering is deterministic:
/// the same name always gives the same samples.
/// </summary>
public static class SoundBank
{
    // In the order of the sound table's fields.
    private static readonly (string Name, Func<string, PcmClip> Recipe)[] Recipes =
    [
        ("snd_title", JingleSounds.Title),
        (MusicName, ArcadeTheme.Render),
        ("snd_btn", UiSounds.Button),
        ("snd_rot", UiSounds.Hold),
        ("snd_move", UiSounds.Move),
        ("snd_park", BoardSounds.Park),
        ("snd_break", BoardSounds.Break),
        ("snd_lineUp", BoardSounds.LineUp),
        ("snd_makeBlock", BoardSounds.MakeBlock),
        ("snd_gameover", JingleSounds.GameOver),
        ("snd_levelup", JingleSounds.LevelUp),
        ("snd_battleWin", JingleSounds.BattleWin),
        ("snd_effect", BattleSounds.Attack),
        ("snd_effect_boom", BattleSounds.Boom),
        ("snd_continue", JingleSounds.Continue),
        ("snd_clear", JingleSounds.Clear),
        ("snd_chain", BoardSounds.Chain),
        ("snd_stars", UiSounds.Stars),
    ];

    private const string MusicName = "snd_bgm_arcade";

    private static readonly string[] Names = Array.ConvertAll(Recipes, r => r.Name);

    /// <summary>The clip names, in the order of the sound table.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(Names);

    /// <summary>Renders one clip. Names are matched exactly (case matters, as in the sound table).</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="ClipNames"/>.</exception>
    public static PcmClip Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (clipName, recipe) in Recipes)
            if (clipName == name) return recipe(clipName);
        throw new ArgumentException($"no sound named '{name}'", nameof(name));
    }

    /// <summary>
    /// Renders every clip, spread over the available cores. The music is by far the longest job,
    /// so it starts first, itself split over the cores, and the effects fill the gaps.
    /// Enumerates in the order of <see cref="ClipNames"/>.
    /// </summary>
    public static IReadOnlyDictionary<string, PcmClip> RenderAll()
    {
        var done = new ConcurrentDictionary<string, PcmClip>();
        string[] order = [MusicName, .. Names.Where(n => n != MusicName)];
        Parallel.ForEach(
            Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering),
            name => done[name] = name == MusicName ? ArcadeTheme.Render(name, parallel: true) : Render(name));
        var result = new Dictionary<string, PcmClip>(Names.Length);
        foreach (string name in Names) result[name] = done[name];
        return result;
    }
}

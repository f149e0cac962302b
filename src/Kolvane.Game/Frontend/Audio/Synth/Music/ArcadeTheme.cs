using Kolvane.Game.Frontend.Audio.Synth.Dsp;

namespace Kolvane.Game.Frontend.Audio.Synth.Music;

/// <summary>
/// The game music: an original chiptune in A minor at 140 beats per minute, 32 bars of 4/4 in
/// four sections A A' B A'', about 55 seconds, looping from the last bar's E chord straight back
/// into the opening A minor. At 140 bpm a sixteenth is exactly 4725 frames, so every note starts
/// on a whole frame and the loop is exactly 32 × 16 × 4725 frames.
/// </summary>
internal static class ArcadeTheme
{
    public const int Bpm = 140;
    public const int StepFrames = SynthMath.SampleRate * 60 / Bpm / 4;
    public const int StepsPerBar = 16;
    public const int Bars = 32;
    public const int LoopFrames = Bars * StepsPerBar * StepFrames;
    private const double StepSeconds = (double)StepFrames / SynthMath.SampleRate;

    private enum Section { A, A2, B, A3 }

    private static Section SectionOf(int bar) => (Section)(bar / 8);

    // One chord per bar.
    private static readonly string[] Chords =
    [
        "Am", "F", "C", "G", "Am", "F", "G", "E",
        "Am", "F", "C", "G", "Am", "F", "E", "Am",
        "Dm", "G", "C", "Am", "Dm", "G", "F", "E",
        "Am", "F", "C", "G", "Am", "F", "G", "E",
    ];

    // The hook: a pickup on A, a climb through the chord and the dotted "long-short" fall that
    // every answer phrase repeats.
    private static readonly string[] HookA =
    [
        "a4:1 a4:1 c5:2 e5:2 a5:3 g5:1 e5:2 c5:2 e5:2",
        "f5:3 e5:1 d5:2 c5:2 a4:4 c5:2 d5:2",
        "e5:2 g5:2 c6:4 b5:2 g5:2 e5:2 g5:2",
        "b5:3 a5:1 g5:2 d5:2 g5:6 r:2",
        "a4:1 a4:1 c5:2 e5:2 a5:3 g5:1 e5:2 c5:2 e5:2",
        "f5:3 e5:1 d5:2 c5:2 a4:2 c5:2 f5:2 a5:2",
        "g5:3 f5:1 e5:2 d5:2 b4:2 d5:2 g5:2 b5:2",
        "g#5:4 e5:2 b4:2 g#4:4 b4:2 d5:2",
    ];

    // Second half of A': the hook answered downward, resolving home before the bridge.
    private static readonly string[] AnswerA2 =
    [
        "a5:2 g5:2 e5:2 c5:2 d5:2 e5:2 c5:2 a4:2",
        "c5:2 d5:2 f5:4 e5:2 d5:2 c5:4",
        "b5:3 a5:1 g#5:2 e5:2 b4:2 e5:2 g#5:2 b5:2",
        "a5:6 e5:2 c5:2 e5:2 a4:4",
    ];

    // The bridge: longer, singing notes over a half-time beat, building up to a run on E.
    private static readonly string[] BridgeB =
    [
        "f5:6 e5:2 d5:4 a4:4",
        "b4:4 d5:4 g5:6 f5:2",
        "e5:6 d5:2 c5:4 g4:4",
        "a4:4 c5:4 e5:8",
        "f5:4 a5:4 d6:6 c6:2",
        "b5:6 a5:2 g5:4 d5:4",
        "a5:6 g5:2 f5:4 c5:4",
        "e5:2 g#5:2 b5:2 e6:2 d6:2 b5:2 g#5:2 e5:2",
    ];

    // A high, slow counter-line over the last hook section, two chord tones a bar, so the return
    // of the hook sounds like a climax rather than a repeat.
    private static readonly string[] CounterA3 =
    [
        "e6:8 c6:8", "c6:8 a5:8", "g5:8 c6:8", "b5:8 d6:8",
        "e6:8 c6:8", "a5:8 c6:8", "b5:8 g5:8", "g#5:8 b5:8",
    ];

    private static string LeadBar(int bar) => SectionOf(bar) switch
    {
        Section.A or Section.A3 => HookA[bar % 8],
        Section.A2 => bar % 8 < 4 ? HookA[bar % 8] : AnswerA2[bar % 8 - 4],
        _ => BridgeB[bar % 8],
    };

    // Chord tones, low to high, in the arpeggio's register; the bass takes the root's pitch class.
    private static int[] ChordTones(string chord) => chord switch
    {
        "Am" => [57, 60, 64],
        "F" => [53, 57, 60],
        "C" => [55, 60, 64],
        "G" => [55, 59, 62],
        "E" => [56, 59, 64],
        "Dm" => [57, 62, 65],
        _ => throw new ArgumentException(chord),
    };

    private static int BassRoot(string chord) => chord switch
    {
        "Am" => 45, "F" => 41, "C" => 48, "G" => 43, "E" => 40, "Dm" => 38,
        _ => throw new ArgumentException(chord),
    };

    // The second voice takes the highest tone of the bar's chord at least a minor third below the
    // melody, so it always agrees with the chord (a plain scale third would clash on the E chord).
    private static int HarmonyBelow(int midi, string chord)
    {
        int[] tones = ChordTones(chord);
        for (int m = midi - 3; m > midi - 15; m--)
            foreach (int t in tones)
                if ((m - t) % 12 == 0) return m;
        return midi - 12;
    }

    // ---- Instruments -------------------------------------------------------------------------

    private static readonly Tone Lead = new()
    {
        Wave = Wave.Square, Duty = 0.25, Env = new Adsr(0.004, 0.18, 0.65, 0.05), Gain = 0.22,
        VibratoHz = 5.5, VibratoCents = 14, VibratoDelay = 0.16,
        Filter = new FilterSetting(FilterKind.LowPass1, 6000),
    };

    private static readonly Tone BridgeLead = Lead with
    {
        Duty = 0.5, Gain = 0.19, Env = new Adsr(0.01, 0.3, 0.7, 0.08),
        Filter = new FilterSetting(FilterKind.LowPass1, 3500),
    };

    private static readonly Tone Counter = new()
    {
        Wave = Wave.Triangle, Env = new Adsr(0.02, 0.6, 0.35, 0.25), Gain = 0.09,
        VibratoHz = 5, VibratoCents = 10, VibratoDelay = 0.25,
    };

    private static readonly Tone Harmony = Lead with { Duty = 0.125, Gain = 0.085, VibratoCents = 8 };

    private static readonly Tone Bass = new()
    {
        Wave = Wave.Square, Duty = 0.5, Env = new Adsr(0.003, 0.15, 0.7, 0.03), Gain = 0.26,
        Filter = new FilterSetting(FilterKind.LowPass, 750, Q: 0.8),
    };

    private static readonly Tone Arp = new()
    {
        Wave = Wave.Square, Duty = 0.125, Env = new Adsr(0.002, 0.09, 0.25, 0.02), Gain = 0.065,
        Filter = new FilterSetting(FilterKind.LowPass1, 5000),
    };

    private static readonly Tone PadVoice = new()
    {
        Wave = Wave.Saw, Env = new Adsr(0.12, 0.5, 0.7, 0.35), Gain = 0.05,
        Filter = new FilterSetting(FilterKind.LowPass, 1400, Q: 0.7),
    };

    private static readonly Tone Kick = new()
    {
        Wave = Wave.Sine, Hz = 165, HzEnd = 48, Glide = 0.1, Env = Adsr.Hit(0.001, 0.25, 0.02), Gain = 0.55,
    };

    private static readonly Tone SnareNoise = new()
    {
        Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.001, 0.16, 0.02), Gain = 0.36,
        Filter = new FilterSetting(FilterKind.BandPass, 1900, Q: 0.7),
    };

    private static readonly Tone SnareBody = new()
    {
        Wave = Wave.Triangle, Hz = 210, HzEnd = 160, Glide = 0.05, Env = Adsr.Hit(0.001, 0.07, 0.01), Gain = 0.28,
    };

    private static readonly Tone Hat = new()
    {
        Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.0005, 0.035, 0.005), Gain = 0.14,
        Filter = new FilterSetting(FilterKind.HighPass, 7500, Q: 0.7),
    };

    private static readonly Tone OpenHat = Hat with { Env = Adsr.Hit(0.001, 0.2, 0.02), Gain = 0.1 };

    private static readonly Tone Crash = new()
    {
        Wave = Wave.Noise, Hz = 0, Env = Adsr.Hit(0.002, 1.1, 0.05), Gain = 0.16,
        Filter = new FilterSetting(FilterKind.HighPass, 4500, 7000, Q: 0.6),
    };

    // ---- Drum patterns: one character per sixteenth, '.' silent, 'x' hit, 'X' accent, 'o' open hat.

    private static (string Kick, string Snare, string Hat) Drums(int bar)
    {
        bool fill = bar % 8 == 7;
        return SectionOf(bar) switch
        {
            Section.A => ("x.......x.x.....", fill ? "....x.......xxxx" : "....x.......x...", "X.x.X.x.X.x.X.x."),
            Section.B => ("x.........x.....", fill ? "........x...xxxx" : "........x.......", "X.x.X.x.X.x.X.x."),
            _ => ("x.....x.x.......", fill ? "....x.......xxxx" : "....x.......x...", "XxXxXxXxXxXxXxo."),
        };
    }

    // ---- Rendering ---------------------------------------------------------------------------

    public static PcmClip Render(string name) => Render(name, parallel: false);

    public static PcmClip Render(string name, bool parallel)
    {
        var mix = new LoopMix(LoopFrames);
        for (int bar = 0; bar < Bars; bar++)
        {
            int barStep = bar * StepsPerBar;
            AddLead(mix, bar, barStep);
            AddBass(mix, bar, barStep);
            AddArpAndPad(mix, bar, barStep);
            AddDrums(mix, bar, barStep);
        }
        return mix.Finish(name, delay: 3 * StepFrames, feedback: 0.35f, wet: 0.3f, peak: 0.89f, parallel);
    }

    private static double Gate(int steps) => steps <= 2 ? steps * StepSeconds * 0.85 : steps * StepSeconds - 0.05;

    private static void AddLead(LoopMix mix, int bar, int barStep)
    {
        string text = LeadBar(bar);
        if (Phrase.Steps(text) != StepsPerBar) throw new InvalidOperationException($"bar {bar + 1} is not 16 steps");
        var section = SectionOf(bar);
        var voice = section == Section.B ? BridgeLead : Lead;
        bool harmony = section is Section.A2 or Section.A3;
        foreach (var note in Phrase.Parse(text, barStep))
        {
            int start = note.Step * StepFrames;
            double gate = Gate(note.Length);
            mix.Add(voice with { Hz = SynthMath.MidiToHz(note.Midi) }, start, gate, pan: 0.45, echoSend: 0.55f);
            if (harmony)
                mix.Add(Harmony with { Hz = SynthMath.MidiToHz(HarmonyBelow(note.Midi, Chords[bar])) }, start, gate, pan: 0.7, echoSend: 0.25f);
        }
        if (section == Section.A3)
            foreach (var note in Phrase.Parse(CounterA3[bar % 8], barStep))
                mix.Add(Counter with { Hz = SynthMath.MidiToHz(note.Midi) }, note.Step * StepFrames, Gate(note.Length), pan: 0.75, echoSend: 0.3f);
    }

    private static void AddBass(LoopMix mix, int bar, int barStep)
    {
        int root = BassRoot(Chords[bar]);
        // A: bouncing octaves in eighths. B: a dotted groove on root and fifth.
        (int Step, int Length, int Offset)[] pattern = SectionOf(bar) == Section.B
            ? [(0, 3, 0), (3, 3, 0), (6, 2, 12), (8, 3, 7), (11, 3, 7), (14, 2, 12)]
            : [(0, 2, 0), (2, 2, 12), (4, 2, 0), (6, 2, 12), (8, 2, 0), (10, 2, 12), (12, 2, 0), (14, 2, 12)];
        foreach (var (step, length, offset) in pattern)
        {
            var tone = Bass with { Hz = SynthMath.MidiToHz(root + offset) };
            mix.Add(tone, (barStep + step) * StepFrames, length * StepSeconds * 0.8, pan: 0.5);
        }
    }

    private static void AddArpAndPad(LoopMix mix, int bar, int barStep)
    {
        int[] tones = ChordTones(Chords[bar]);
        int[] four = [tones[0], tones[1], tones[2], tones[0] + 12];
        var section = SectionOf(bar);
        if (section == Section.B)
        {
            // The bridge trades the running arpeggio for eighths and a soft saw pad.
            int[] order = [0, 2, 1, 3, 0, 2, 1, 3];
            for (int k = 0; k < 8; k++)
                mix.Add(Arp with { Hz = SynthMath.MidiToHz(four[order[k]]) }, (barStep + 2 * k) * StepFrames, StepSeconds * 1.2, pan: 0.3);
            double[] pans = [0.3, 0.5, 0.7];
            for (int k = 0; k < 3; k++)
                mix.Add(PadVoice with { Hz = SynthMath.MidiToHz(tones[k]) }, barStep * StepFrames, StepsPerBar * StepSeconds - 0.1, pans[k]);
            return;
        }
        int[] pattern = section == Section.A
            ? [0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3]
            : [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 3];
        for (int s = 0; s < StepsPerBar; s++)
            mix.Add(Arp with { Hz = SynthMath.MidiToHz(four[pattern[s]]) }, (barStep + s) * StepFrames, StepSeconds * 0.6, pan: 0.3);
    }

    private static void AddDrums(LoopMix mix, int bar, int barStep)
    {
        var (kick, snare, hat) = Drums(bar);
        bool fill = bar % 8 == 7;
        for (int s = 0; s < StepsPerBar; s++)
        {
            int at = (barStep + s) * StepFrames;
            // Four noise variants per drum are enough to keep repeats from sounding sampled.
            uint seed = (uint)((barStep + s) % 4 + 1) * 2654435761u;
            if (kick[s] != '.') mix.Add(Kick, at, 0.2, pan: 0.5);
            if (snare[s] != '.')
            {
                // A fill swells across the last four sixteenths of a section.
                float level = fill && s >= 12 ? 0.45f + 0.18f * (s - 12) : 1f;
                mix.Add(SnareNoise with { Seed = seed, Gain = SnareNoise.Gain * level }, at, 0.14, pan: 0.52);
                mix.Add(SnareBody with { Gain = SnareBody.Gain * level }, at, 0.06, pan: 0.5);
            }
            switch (hat[s])
            {
                case 'X': mix.Add(Hat with { Seed = seed ^ 0x5bd1e995u }, at, 0.03, pan: 0.62); break;
                case 'x': mix.Add(Hat with { Seed = seed ^ 0x5bd1e995u, Gain = Hat.Gain * 0.6 }, at, 0.03, pan: 0.62); break;
                case 'o': mix.Add(OpenHat with { Seed = seed ^ 0x5bd1e995u }, at, 0.18, pan: 0.62); break;
            }
        }
        // A crash marks the start of the two later hook sections.
        if (bar is 8 or 24) mix.Add(Crash with { Seed = 77 }, barStep * StepFrames, 1.0, pan: 0.4);
    }
}

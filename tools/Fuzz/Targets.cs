/*
 * Describes the parsers the fuzzer exercises and decides, for each input, whether the parser
 * behaved. Every builder pairs handmade or game-encoded seed inputs with tokens of the format and
 * a check, and the driver runs the seeds unchanged before it asks the mutator for variants. A
 * check returns null both for a sound result and for a refusal in the parser's own manner, whether
 * a flag, a null or a dedicated exception. Anything else comes back as a short text that the
 * driver counts as a failure. Accepted inputs are judged further by recounting, range checks or a
 * write-and-read-again round trip.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kolvane.Game.Data;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services.Net;

namespace Kolvane.Fuzz;

/// <summary>One parser under test: good inputs to start from, tokens of its format, and its oracle.</summary>
/// <param name="Check">Null when the parser behaved; otherwise what went wrong.</param>
internal sealed record Target(string Name, IReadOnlyList<byte[]> Corpus, IReadOnlyList<byte[]> Tokens, Func<byte[], string?> Check);

/// <summary>
/// The driver calls Check without a catch of its own, so a parser's exception has to be turned into
/// text here or it would end the whole run. A corpus must hold at least one entry, because the
/// mutator picks its starting input by indexing into it.
/// </summary>
internal static class Targets
{
    /// <summary>
    /// The builders run once, when this type is first used, and array order is the order in which
    /// the driver tests and prints. The driver's parser filter compares against the Name given
    /// inside each builder, not the method name.
    /// </summary>
    public static readonly Target[] All = [Level(), Prefs(), Device(), Cloud(), Script(), WavFile()];

    /// <summary>
    /// GetBytes writes no byte order mark, so seeds that need one get it joined on in front.
    /// </summary>
    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[][] Tokens(params string[] t) => t.Select(U).ToArray();

    /// <summary>
    /// The type name leads because the driver groups failures by their first 48 characters. Keeping
    /// the first line of the message keeps a report to one line.
    /// </summary>
    private static string Threw(Exception e) => $"threw {e.GetType().Name}: {e.Message.Split('\n')[0]}";

    // ---- level files --------------------------------------------------------------------

    private static Target Level()
    {
        var corpus = new List<byte[]>();
        foreach (var n in new[] { 1, 2, 77, 500, 1499, 1500, 10001, 10015, 10030 })
        {
            // A map that does not load is skipped; the handwritten level added after the loop
            // keeps the corpus from being empty.
            if (TextResources.Load("map/" + n) is { } text) corpus.Add(U(text));
        }
        corpus.Add(U("{\"startSpeed\":\"20\",\"maxSpeed\":96,\"lineUp\":3,\"makeBlock\":\"0\",\"increaseSpeed\":5,\"upSpeed\":\"2.5\"}\n{\"mission1\":\"8_0\",\"mission2\":\"2_10\"}\n81,82,0,\n"));
        return new Target("level", corpus,
            Tokens("\"startSpeed\":", "\"maxSpeed\":", "\"upSpeed\":\"NaN\"", "\"lineUp\":", "80,", "89,", "90,", "-1,", "\n\n", "0,0,0,0,0,0,0,0,0,0,0,0,"),
            input =>
            {
                // Invalid UTF-8 becomes replacement characters here instead of an exception, so
                // damaged bytes still reach the parser as text.
                var text = Encoding.UTF8.GetString(input);
                bool ok;
                LevelFile? file;
                string error;
                try
                {
                    ok = LevelFile.TryParse(text, out file, out error);
                }
                catch (Exception e)
                {
                    return Threw(e);
                }
                // A refusal has to come with both an error text and a null file; missing either
                // one is reported.
                if (!ok) return error.Length > 0 && file == null ? null : "refused without a reason";
                if (file == null) return "accepted without a file";
                if (file.Cubes.GetLength(0) != Levels.Rows || file.Cubes.GetLength(1) != Levels.Columns) return "board of the wrong size";
                // Recounts the diamonds independently of the parser. Codes 80 to 89 count, both
                // ends included, so a row starting 81,82,0 gives two and a 90 gives none.
                var dia = 0;
                foreach (var c in file.Cubes) if (c is >= 80 and <= 89) dia++;
                if (dia != file.TotalDia) return $"diamond count {file.TotalDia} for {dia} diamond cells";
                foreach (var key in LevelFile.NumericStatus)
                {
                    if (LevelFile.Text(file.Status, key) is not { } v) continue;
                    // Parsing alone is not enough: "NaN" parses, and "1e999" parses to infinity,
                    // so finiteness is tested separately. A key absent from the status is skipped.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        return $"accepted a status \"{key}\" of {v}";
                }
                return null;
            });
    }

    // ---- prefs.json ---------------------------------------------------------------------

    private static Target Prefs()
    {
        var full = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["arcadeBestScore"] = 12370, ["autoLogin"] = 1, ["bgm"] = 0, ["classicBestScore"] = 88,
            ["clearLevel"] = string.Concat(Enumerable.Range(0, 1500).Select(i => i < 40 ? "1," : "0,")), ["controllType"] = 1,
            ["hand"] = 0, ["loadGame"] = 1, ["multiLose"] = 3, ["multiPoint"] = 23, ["multiWin"] = 4, ["playTime"] = 2,
            ["snd"] = 1, ["star"] = -30, ["servicesServer"] = "http://127.0.0.1:7707", ["name"] = "Ünïcødé \"quoted\" \\",
        };
        var good = PreferenceFile.Serialize(full);
        var small = PreferenceFile.Serialize(new SortedDictionary<string, object> { ["bgm"] = 1, ["star"] = 30 });
        // Covers the encodings as well as the content: UTF-8 with and without a mark,
        // little-endian UTF-16 with its mark, and big-endian UTF-16 without one.
        var corpus = new List<byte[]>
        {
            good, small, Join([0xEF, 0xBB, 0xBF], small),
            Join([0xFF, 0xFE], Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(small))),
            Encoding.BigEndianUnicode.GetBytes(Encoding.UTF8.GetString(small)),
            U("{\"values\":{\"x\":1},\"format\":1,\"extra\":[1,{\"a\":null}]}"),
        };
        return new Target("prefs", corpus, Tokens("\"format\":", "\"values\":", "\"bgm\":", "\"clearLevel\":\""), input =>
        {
            PreferenceFile file;
            try
            {
                file = PreferenceFile.Parse(input);
            }
            catch (Exception e)
            {
                return Threw(e);
            }
            if (file.Unusable != null && file.Values.Count > 0) return "unusable, yet values were kept";
            foreach (var (k, v) in file.Values)
            {
                // A null value fails this pattern too, since neither int nor string matches null.
                if (v is not (int or string)) return $"key {k} holds a {v?.GetType().Name}";
            }
            // What was read is written back and must read back whole and the same.
            var again = PreferenceFile.Parse(PreferenceFile.Serialize(file.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal)));
            if (!again.Whole) return $"the values read do not write back whole ({again.Unusable ?? again.Damage ?? string.Join(",", again.Dropped)})";
            // Equal counts plus every re-read pair found in the first result means the two sets
            // are the same. Equals also compares the boxed type, so the number 1 coming back as
            // the text "1" is a change.
            if (again.Values.Count != file.Values.Count || again.Values.Any(kv => !Equals(file.Values.GetValueOrDefault(kv.Key), kv.Value)))
                return "the values read changed on the way back";
            return null;
        });
    }

    // ---- device.json --------------------------------------------------------------------

    private static Target Device()
    {
        var good = U("{\"version\":1,\"deviceId\":\"d0123456789abcdef0123456789abcdef\",\"deviceSecret\":\"Qk3xQz4eBmNuDMGbdRzrn6wjvs8uxCJqeIJ5m9f4jvFoHmT8\"}");
        // Besides the good file: one with a mark and trailing newline, one with leading blanks and
        // its closing brace cut off, and one with an id of exactly 8 characters, the shortest the
        // check allows.
        var corpus = new List<byte[]> { good, Join([0xEF, 0xBB, 0xBF], good, [(byte)'\n']), Join(U("  \n"), good[..^1]), U("{\"deviceId\":\"abcdefgh\"}") };
        return new Target("device", corpus, Tokens("\"deviceId\":\"", "\"deviceSecret\":\"", "\"version\":"), input =>
        {
            DeviceIdentity? identity;
            try
            {
                identity = DeviceIdentity.Parse(input);
            }
            catch (Exception e)
            {
                return Threw(e);
            }
            // Null is this parser's refusal and carries no reason, so there is nothing more to
            // judge.
            if (identity == null) return null;
            var id = identity.DeviceId;
            if (id.Length is < 8 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return $"accepted the device id \"{id}\"";
            return null;
        });
    }

    // ---- cloud-save content -------------------------------------------------------------

    private static Target Cloud()
    {
        // Needs nine numbers, in the order of the slots. The progress list goes in unescaped, so
        // it must hold nothing that JSON would need escaped.
        static string Text(string clear, params int[] v) =>
            $"{{\"bgm\":\"{v[0]}\",\"snd\":\"{v[1]}\",\"controllType\":\"{v[2]}\",\"hand\":\"{v[3]}\",\"clearLevel\":\"{clear}\",\"arcadeBestScore\":\"{v[4]}\",\"classicBestScore\":\"{v[5]}\",\"multiWin\":\"{v[6]}\",\"multiLose\":\"{v[7]}\",\"multiPoint\":\"{v[8]}\"}}";
        // The seeds include a 1500-entry progress list, an empty one, and both ends of the int
        // range.
        var corpus = new List<byte[]>
        {
            CloudSave.ToBytes(Text("1,1,0,", 0, 1, 0, 1, 12370, 88, 4, 3, 23)),
            CloudSave.ToBytes(Text(string.Concat(Enumerable.Repeat("1,", 1500)), 0, 0, 0, 0, 0, 0, 0, 0, 0)),
            CloudSave.ToBytes(Text("", -1, 2147483647, -2147483648, 0, 0, 0, 0, 0, 0)),
        };
        return new Target("cloud", corpus, Tokens("\"clearLevel\":\"", "\"bgm\":\"", "\"1\"", "\\u0031"), input =>
        {
            var text = CloudSave.FromBytes(input);
            CloudSave.Content? content;
            string problem;
            try
            {
                content = CloudSave.Parse(text, out problem);
            }
            catch (Exception e)
            {
                return Threw(e);
            }
            if (content == null) return problem.Length > 0 ? null : "refused without a reason";
            if (content.Ints.Count != CloudSave.LeadingKeys.Length + CloudSave.TrailingKeys.Length) return "accepted without every number";
            // Must come before the rewrite below: a quote or backslash in the list would break the
            // JSON that Text builds.
            if (!content.ClearLevel.All(c => char.IsAsciiDigit(c) || c is ',' or '-')) return "accepted a progress list with other characters";
            // What was accepted, written again in the game's own form, must be accepted the same.
            var v = CloudSave.LeadingKeys.Concat(CloudSave.TrailingKeys).Select(k => content.Ints[k]).ToArray();
            // The values fill Text's slots by position, so LeadingKeys followed by TrailingKeys
            // has to run in the same order as the names written there.
            var again = CloudSave.Parse(Text(content.ClearLevel, v), out var why);
            if (again == null) return $"its own form is refused ({why})";
            return null;
        });
    }

    // ---- automation scripts -------------------------------------------------------------

    private static Target Script()
    {
        var corpus = new List<byte[]>
        {
            U("# a script\nscene TITLE\nwait 0.5\nframes 3\nkey tap Space\nkey down Left\nkey up Left\nclick playBtn\npress l_btn\nrelease l_btn\ndump\n"),
            U("scene LEVEL  # comment\npointer 10 -20.5\npointer down 0 0\npointer up 0 0\nwheel -2\ntext Hello World\npref bgm 1\npref clearLevel \"1,0,\"\nvar level 12\nvar isTest true\nrow 0 11,11,0,0,0,0,0,0,0,0,91,\nnext 3 2\ninspect board\nscreenshot a.png\n"),
        };
        return new Target("script", corpus, Tokens("wait ", "frames ", "key tap ", "pointer ", "row ", "next ", "pref ", "var ", " #", "\"", "1e309", "-1"), input =>
        {
            try
            {
                // The full name is needed because Script alone means the builder method inside
                // this class. The result is dropped: parsing without an unexpected exception is
                // the whole test.
                Kolvane.Game.Platform.Automation.Script.Parse(Encoding.UTF8.GetString(input), "fuzz");
                return null;
            }
            catch (ScriptException)
            {
                // ScriptException is the parser's way to refuse a script, so it counts as good
                // behaviour; other exception types are failures.
                return null;
            }
            catch (Exception e)
            {
                return Threw(e);
            }
        });
    }

    // ---- cached sound clips ---------------------------------------------------------------

    private static Target WavFile()
    {
        // The ramp peaks at 599 * 37 = 22163, which fits a short without wrapping.
        var mono = new Kolvane.Game.Frontend.Audio.Synth.PcmClip("snd_btn", 44100, 1, Enumerable.Range(0, 600).Select(i => (short)(i * 37)).ToArray(), Loop: false);
        var stereo = new Kolvane.Game.Frontend.Audio.Synth.PcmClip("snd_bgm_title", 44100, 2, new short[800], Loop: true);
        var corpus = new List<byte[]> { Kolvane.Game.Frontend.Audio.Synth.Wav.Encode(mono), Kolvane.Game.Frontend.Audio.Synth.Wav.Encode(stereo) };
        return new Target("wav", corpus, Tokens("RIFF", "WAVE", "fmt ", "data", "LIST", "INFO", "INAM", "smpl"), input =>
        {
            try
            {
                var clip = Kolvane.Game.Frontend.Audio.Synth.Wav.Decode(input);
                // The channel test comes first so that the remainder never divides by zero.
                // Samples are counted over all channels: 800 in stereo is 400 per channel, while
                // 801 would leave one over.
                if (clip.Channels < 1 || clip.SampleRate <= 0 || clip.Samples.Length % clip.Channels != 0) return "accepted a clip of impossible shape";
                return null;
            }
            catch (InvalidDataException)
            {
                return null;
            }
            catch (Exception e)
            {
                return Threw(e);
            }
        });
    }
}

using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;

namespace Kolvane.Game.Platform.Automation;

/// <summary>
/// Describes the running game as one JSON object: what a player could see and what the rules
/// hold. The fields are documented in docs/automation.md; later areas add fields through
/// <see cref="IDumpSource"/>, never rename existing ones.
/// </summary>
public static class Dumper
{
    private static readonly JsonSerializerOptions LineOptions = new() { WriteIndented = false };

    /// <summary>Builds a dump and forgets the sounds it reports (each is reported once), unless told to keep them.</summary>
    public static JsonObject Build(App app, bool forgetSounds = true)
    {
        var d = new JsonObject
        {
            ["frame"] = app.Frame,
            ["time"] = Math.Round(app.Time, 6),
            ["scene"] = app.ActiveScene?.Name,
        };

        var vars = VarsObject();
        foreach (var source in app.FindAll<IDumpSource>())
        {
            if (source is Behaviour { IsDestroyed: true }) continue;
            source.WriteDump(d);
            source.WriteVars(vars);
        }

        d["vars"] = vars;
        d["prefs"] = PrefsObject(app.Prefs);

        var audio = app.FindBehaviour<AudioManager>();
        var sounds = new JsonArray();
        if (audio != null)
        {
            foreach (var (name, volume) in audio.Requested) sounds.Add(new JsonArray(name, Round(volume)));
            if (forgetSounds) audio.Requested.Clear();
        }
        d["sounds"] = sounds;
        var music = audio?._activeMusic;
        d["music"] = new JsonObject
        {
            ["name"] = audio?.bgmName ?? "",
            ["playing"] = music?.isPlaying ?? false,
            ["volume"] = Round(music?.volume ?? 0f),
        };

        var visible = app.AllNodes().Where(n => n.IsPanel && n.ActiveInHierarchy).Select(n => n.Name)
            .Distinct().Order(StringComparer.Ordinal);
        d["visible"] = new JsonArray(visible.Select(v => (JsonNode?)v).ToArray());
        d["toasts"] = new JsonArray(app.Toasts.Visible.Select(t => (JsonNode?)t.Text).ToArray());
        return d;
    }

    /// <summary>A dump as one line of JSON.</summary>
    public static string Line(App app) => Build(app).ToJsonString(LineOptions);

    public static string ToLine(JsonNode node) => node.ToJsonString(LineOptions);

    /// <summary>
    /// Values of the <c>vars</c> section that a game controller holds, each after the Vars field it
    /// follows, with the value written where no controller fills it in (<see cref="IDumpSource.WriteVars"/>).
    /// </summary>
    private static readonly (string After, string Name, bool Default)[] ControllerVars =
    [
        (nameof(Vars.multiPoint), "isCrash", false),
    ];

    /// <summary>Every field of Vars but the sound table, by its own name, with the controller's values at their defaults.</summary>
    public static JsonObject VarsObject()
    {
        var o = new JsonObject();
        foreach (var f in typeof(Vars).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.Name == nameof(Vars.soundSource) || f.IsLiteral) continue;
            o[f.Name] = f.GetValue(null) switch
            {
                int i => i,
                float x => x,
                bool b => b,
                string s => s,
                int[] a => new JsonArray(a.Select(v => (JsonNode?)v).ToArray()),
                null => null,
                var other => other.ToString(),
            };
            foreach (var (after, name, value) in ControllerVars)
            {
                if (after == f.Name) o[name] = value;
            }
        }
        return o;
    }

    public static JsonObject PrefsObject(IPreferenceStore prefs)
    {
        var o = new JsonObject();
        foreach (var (k, v) in prefs.Snapshot())
        {
            o[k] = v switch { int i => i, string s => s, _ => v.ToString() };
        }
        return o;
    }

    /// <summary>One node as the inspect step reports it: place, state and its widget's own fields.</summary>
    public static JsonObject Inspect(Node n)
    {
        var o = new JsonObject
        {
            ["inspect"] = n.Name,
            ["type"] = n.GetType().Name,
            ["active"] = n.ActiveInHierarchy,
            ["activeSelf"] = n.ActiveSelf,
            ["position"] = Vec(n.LocalPosition),
            ["world"] = Vec(n.WorldPosition),
            ["scale"] = Vec(n.LocalScale),
            ["depth"] = n.Depth,
            ["children"] = n.Children.Count,
        };
        switch (n)
        {
            case Sprite s:
                o["sprite"] = s.SpriteName;
                o["width"] = Round(s.Width);
                o["height"] = Round(s.Height);
                o["alpha"] = Round(s.Alpha);
                o["color"] = s.Color.ToString();
                o["enabled"] = s.Enabled;
                break;
            case Label l:
                o["text"] = l.Text;
                o["fontSize"] = l.FontSize;
                o["color"] = l.Color.ToString();
                o["outline"] = l.Outline;
                o["alpha"] = Round(l.Alpha);
                o["enabled"] = l.Enabled;
                break;
            case Picture p:
                o["width"] = Round(p.Width);
                o["height"] = Round(p.Height);
                o["alpha"] = Round(p.Alpha);
                o["enabled"] = p.Enabled;
                o["image"] = p.Image == null ? null : new JsonArray(p.Image.Width, p.Image.Height);
                break;
            case TextField tf:
                o["text"] = tf.Text;
                o["focused"] = tf.Focused;
                o["width"] = Round(tf.Width);
                o["height"] = Round(tf.Height);
                o["enabled"] = tf.Enabled;
                break;
            case TouchArea t:
                o["width"] = Round(t.Width);
                o["height"] = Round(t.Height);
                o["enabled"] = t.Enabled;
                o["pressed"] = t.IsPressed;
                o["live"] = t.IsLive;
                break;
        }
        var behaviours = new JsonArray();
        foreach (var b in n.Behaviours)
        {
            behaviours.Add(b.GetType().Name);
            switch (b)
            {
                case SpringPosition sp:
                    o["spring"] = new JsonObject { ["target"] = Vec(sp.Target), ["strength"] = Round(sp.Strength), ["enabled"] = sp.enabled };
                    break;
                case TweenPosition tw:
                    o["tween"] = new JsonObject { ["from"] = Vec(tw.From), ["to"] = Vec(tw.To), ["duration"] = Round(tw.Duration), ["enabled"] = tw.enabled };
                    break;
                case Animator an:
                    o["animation"] = new JsonObject
                    {
                        ["playing"] = an.Playing,
                        ["played"] = new JsonArray(an.Played.Select(p => (JsonNode?)p).ToArray()),
                    };
                    break;
            }
        }
        o["behaviours"] = behaviours;
        return o;
    }

    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Floats print with their shortest round-trip form; this only trims float noise from sums.
    private static float Round(float v) => MathF.Round(v, 4);
}

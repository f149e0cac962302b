using System.Numerics;

namespace Kolvane.Game.Platform;

/// <summary>One named animation: a duration and a function of the node and normalised time 0..1.</summary>
public sealed record AnimationClip(string Name, float Duration, Action<Node, float> Apply, bool Loop = false);

/// <summary>Plays named animations on its node ("COMBO", "ReadyAnim", "end_3" …).</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private float elapsed;

    public string? Playing { get; private set; }
    public bool IsPlaying => Playing != null;

    /// <summary>Every clip started since the scene began, in order (dumps and tests).</summary>
    public List<string> Played { get; } = new();

    public Animator Add(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool Has(string clip) => clips.ContainsKey(clip);

    /// <summary>Starts a clip from its beginning; an unknown name is ignored.</summary>
    public void Play(string clip)
    {
        if (!clips.TryGetValue(clip, out var c)) return;
        Playing = clip;
        Played.Add(clip);
        elapsed = 0;
        c.Apply(Node, 0);
    }

    public void Stop() => Playing = null;

    protected internal override void Update(float dt)
    {
        if (Playing == null) return;
        var c = clips[Playing];
        elapsed += dt;
        var t = c.Duration <= 0 ? 1 : elapsed / c.Duration;
        if (t >= 1 && !c.Loop)
        {
            c.Apply(Node, 1);
            Playing = null;
            return;
        }
        c.Apply(Node, c.Loop ? t % 1f : t);
    }
}

public enum Ease { Linear, OutCubic, InOutQuad, OutBack }

public static class Easing
{
    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return e switch
        {
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}

/// <summary>Moves its node's local position from one point to another over a duration.</summary>
public sealed class TweenPosition : Behaviour
{
    private float elapsed;

    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float Duration { get; set; } = 0.3f;
    public Ease Ease { get; set; } = Ease.OutCubic;
    public Action? OnFinished { get; set; }

    /// <summary>Restarts the tween from <see cref="From"/>.</summary>
    public void Play()
    {
        elapsed = 0;
        enabled = true;
        Node.LocalPosition = From;
    }

    protected internal override void Update(float dt)
    {
        elapsed += dt;
        var t = Duration <= 0 ? 1 : elapsed / Duration;
        Node.LocalPosition = Vector3.Lerp(From, To, Easing.Apply(Ease, t));
        if (t < 1) return;
        enabled = false;
        OnFinished?.Invoke();
    }
}

/// <summary>
/// Pulls its node toward a target with an exponential spring; switches itself off on arrival.
/// The stage list scrolls with one of these.
/// </summary>
public sealed class SpringPosition : Behaviour
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    public Action? OnFinished { get; set; }

    protected internal override void Update(float dt)
    {
        var pos = Node.LocalPosition;
        var k = 1f - MathF.Exp(-Strength * dt);
        pos = Vector3.Lerp(pos, Target, k);
        if (Vector3.DistanceSquared(pos, Target) < 0.01f)
        {
            pos = Target;
            enabled = false;
            OnFinished?.Invoke();
        }
        Node.LocalPosition = pos;
    }

    /// <summary>Sets a new target and switches the spring on.</summary>
    public void Begin(Vector3 target, float strength)
    {
        Target = target;
        Strength = strength;
        enabled = true;
    }
}

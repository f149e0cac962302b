using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Effects;

/// <summary>Removes its object 0.4 s after creation (bursts).</summary>
public sealed class T_Effect : Behaviour
{
    private readonly double born = Lifetime.Now;

    protected internal override void Start() => Invoke(nameof(kill), Lifetime.Left(born, 0.4f));

    private void kill() => Node.Destroy();
}

/// <summary>Removes its object 1 s after creation (row effects).</summary>
public sealed class ClearEffect : Behaviour
{
    private readonly double born = Lifetime.Now;

    protected internal override void Start() => Invoke(nameof(kill), Lifetime.Left(born, 1f));

    private void kill() => Node.Destroy();
}

/// <summary>
/// Lifetimes counted from creation: an effect made during a frame starts (and so could first count)
/// only at the next frame, which would make it live one frame too long.
/// </summary>
internal static class Lifetime
{
    public static double Now => App.CurrentOrNull?.Time ?? 0;

    /// <summary>What is left of <paramref name="life"/> seconds begun at <paramref name="born"/>.</summary>
    public static float Left(double born, float life) => (float)Math.Max(0, born + life - Now);
}

/// <summary>The score popup: on "set" it rises 20 units over 0.5 s and is gone 0.7 s after the message.</summary>
public sealed class scoreEffect : Behaviour
{
    private float age = -1;

    public void set()
    {
        var tween = Node.GetBehaviour<TweenPosition>() ?? Node.AddBehaviour<TweenPosition>();
        tween.From = Node.LocalPosition;
        tween.To = Node.LocalPosition + new Vector3(0, 20, 0);
        tween.Duration = 0.5f;
        tween.Ease = Ease.Linear;
        tween.Play();
        age = 0;
        Invoke(nameof(kill), 0.7f);
    }

    protected internal override void Update(float dt)
    {
        if (age < 0) return;
        age += dt;
        // Fully visible while rising, then fades over the last 0.2 s.
        var a = age < 0.5f ? 1f : MathF.Max(0, 1 - (age - 0.5f) / 0.2f);
        foreach (var c in Node.Children)
        {
            if (c is Label l) l.Alpha = a;
        }
    }

    private void kill() => Node.Destroy();
}

/// <summary>The chain flash: the template's picture, then "chain01_02" … "chain01_04", 0.15 s apart; gone after 0.6 s.</summary>
public sealed class chainEffect : Behaviour
{
    public Sprite img = null!;
    public int num = 1;

    protected internal override void Start() => InvokeRepeating(nameof(step), 0.15f, 0.15f);

    private void step()
    {
        if (num == 4)
        {
            Node.Destroy();
            return;
        }
        num++;
        img.SpriteName = "chain01_0" + num;
    }
}

/// <summary>The boom: frames "eff_present_2_2" … "_5" at a third of their size, 0.07 s apart; gone after 0.35 s.</summary>
public sealed class BoomEffect : Behaviour
{
    public Sprite img = null!;
    public int imgNum = 1;

    protected internal override void Start()
    {
        img.LocalScale = new Vector3(0.3f, 0.3f, 1);
        InvokeRepeating(nameof(step), 0.07f, 0.07f);
    }

    private void step()
    {
        if (imgNum == 5)
        {
            Node.Destroy();
            return;
        }
        imgNum++;
        img.SetSprite("eff_present_2_" + imgNum);
        img.LocalScale = new Vector3(0.3f, 0.3f, 1);
    }
}

/// <summary>
/// Flings a burst's shards outward from the cell centre with a little gravity, spinning down in
/// size and fading; purely cosmetic (its randomness never touches the game's generator).
/// </summary>
public sealed class ShardScatter : Behaviour
{
    private readonly List<(Sprite Sprite, Vector2 Velocity)> shards = new();
    private float age;

    public const float Life = 0.4f;
    public const float Size = 18;

    public void Add(Sprite s, Vector2 velocity) => shards.Add((s, velocity));

    /// <summary>
    /// The board's rectangle in the effect panel's space (min x, min y, max x, max y), or null
    /// for an effect outside a board. Shards stop at its edges and fade as they reach them, so
    /// a burst at the border does not spill over the frame and the panels beside it. The game
    /// controller sets it on the bursts it spawns; a burst started without it looks for the
    /// board whose effect panel it is under.
    /// </summary>
    public Vector4? Bounds { get; set; }

    /// <summary>Distance from an edge over which a shard fades out.</summary>
    public const float EdgeFade = 12;

    protected internal override void Start()
    {
        if (Bounds != null || Node.Parent == null || App.CurrentOrNull is not { } app) return;
        foreach (var c in app.FindAll<Kolvane.Game.Engine.GameControllerCore>())
        {
            if (c.effectPanel != Node.Parent) continue;
            var lo = Kolvane.Game.Engine.Block_BG.CellCentre(0, 0, c.startx);
            var hi = Kolvane.Game.Engine.Block_BG.CellCentre(c.h - 1, c.w - 1, c.startx);
            const float half = Kolvane.Game.Engine.GRID.half;
            Bounds = new Vector4(lo.X - half, lo.Y - half, hi.X + half, hi.Y + half);
            break;
        }
    }

    /// <summary>Tints the shards with the cleared cell's own picture.</summary>
    public void setKind(int kind)
    {
        var picture = Kolvane.Game.Engine.Block_BG.KindPicture(kind);
        foreach (var (s, _) in shards) s.SpriteName = picture;
    }

    protected internal override void Update(float dt)
    {
        age += dt;
        var t = MathF.Min(1, age / Life);
        var size = Size * (1 - 0.6f * t);
        var fade = 1 - t * t;
        var bounded = Bounds.HasValue;
        var b = Bounds.GetValueOrDefault();
        var o = Node.LocalPosition;
        var h = size / 2;
        for (var i = 0; i < shards.Count; i++)
        {
            var (s, v) = shards[i];
            v.Y -= 520 * dt;
            shards[i] = (s, v);
            var p = s.LocalPosition + new Vector3(v.X * dt, v.Y * dt, 0);
            s.Width = size;
            s.Height = size;
            var alpha = fade;
            if (bounded)
            {
                // Keep the whole shard inside the board (positions are relative to the burst's cell).
                var x = Math.Clamp(o.X + p.X, b.X + h, b.Z - h);
                var y = Math.Clamp(o.Y + p.Y, b.Y + h, b.W - h);
                p = new Vector3(x - o.X, y - o.Y, p.Z);
                var edge = MathF.Min(MathF.Min(x - h - b.X, b.Z - h - x), MathF.Min(y - h - b.Y, b.W - h - y));
                alpha *= Math.Clamp(edge / EdgeFade, 0, 1);
            }
            s.LocalPosition = p;
            s.Alpha = alpha;
        }
    }
}

/// <summary>Plays one of its node's animations when the effect starts.</summary>
public sealed class PlayOnStart(string clip) : Behaviour
{
    protected internal override void Start() => Node.GetBehaviour<Animator>()?.Play(clip);
}

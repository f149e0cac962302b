using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Effects;

/// <summary>
/// The templates of the board effects. Each call makes one self-removing effect object; the
/// spawner places it under the effect panel (board space) and keeps no reference.
/// </summary>
public static class BoardEffects
{
    // Cosmetic scatter only; the game's own generator stays reserved for the rules.
    private static readonly Random cosmetic = new(4242);

    /// <summary>The "+8" popup of a lock; rises on "set".</summary>
    public static Node ScorePopup()
    {
        var n = new Node("scoreEffect") { Depth = 6 };
        n.Add(new Label("txt", "+8", 26)
        {
            Color = Rgba.FromHex(0xFFEC8C),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x5A2800),
        });
        n.AddBehaviour<scoreEffect>();
        return n;
    }

    /// <summary>A bright band across the row, with a glint that sweeps it from left to right.</summary>
    public static Node RowSweep()
    {
        var n = new Node("lineClearEffect") { Depth = 5 };
        var band = n.Add(new Sprite("band", "eff_line", 462, 42) { Alpha = 0 });
        var glint = n.Add(new Sprite("glint", "eff_sweep", 26, 50) { Depth = 1, Alpha = 0 });
        n.AddBehaviour(new Animator().Add(new AnimationClip("sweep", 0.45f, (_, t) =>
        {
            // The band flashes in over the row, then thins and fades while the glint runs across it.
            band.Alpha = 0.6f * (t < 0.15f ? t / 0.15f : MathF.Max(0, 1 - (t - 0.15f) / 0.85f));
            band.Height = 42 * (t < 0.15f ? 1.15f : 1.15f - 0.85f * (t - 0.15f) / 0.85f);
            var e = Easing.Apply(Ease.InOutQuad, t);
            glint.LocalPosition = new Vector3(-218 + 436 * e, 0, 0);
            glint.Alpha = 0.85f * (t < 0.1f ? t / 0.1f : t < 0.85f ? 1 : (1 - t) / 0.15f);
        })));
        n.AddBehaviour(new PlayOnStart("sweep"));
        n.AddBehaviour<ClearEffect>();
        return n;
    }

    /// <summary>A cell bursting into shards that scatter and fade in 0.4 s.</summary>
    public static Node Burst()
    {
        var n = new Node("effect") { Depth = 6 };
        var scatter = new ShardScatter();
        const int count = 6;
        lock (cosmetic)
        {
            for (var i = 0; i < count; i++)
            {
                var angle = (i + (float)cosmetic.NextDouble() * 0.8f) * MathF.Tau / count;
                var speed = 70 + (float)cosmetic.NextDouble() * 110;
                var s = n.Add(new Sprite("shard" + i, "eff_shard", ShardScatter.Size, ShardScatter.Size));
                scatter.Add(s, new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 120));
            }
        }
        var flash = n.Add(new Sprite("flash", "eff_flash", 42, 42) { Depth = 1, Alpha = 0.7f });
        n.AddBehaviour(new Animator().Add(new AnimationClip("pop", 0.18f, (_, t) =>
        {
            flash.Alpha = 0.7f * (1 - t);
            flash.Width = flash.Height = 42 + 18 * t;
        })));
        n.AddBehaviour(new PlayOnStart("pop"));
        n.AddBehaviour(scatter);
        n.AddBehaviour<T_Effect>();
        return n;
    }

    /// <summary>The chain flash where a locked cell lost a lock (four frames in 0.6 s).</summary>
    public static Node ChainFlash()
    {
        var n = new Node("chainEffect") { Depth = 7 };
        var img = n.Add(new Sprite("img", "chain01_01"));
        var fx = n.AddBehaviour<chainEffect>();
        fx.img = img;
        return n;
    }

    /// <summary>The boom of a landing attack (four frames in 0.35 s).</summary>
    public static Node Boom()
    {
        var n = new Node("boomEffect") { Depth = 7 };
        var img = n.Add(new Sprite("img", "eff_present_2_1"));
        var fx = n.AddBehaviour<BoomEffect>();
        fx.img = img;
        return n;
    }

    /// <summary>The attack projectile: a glowing orb that follows its curve.</summary>
    public static Node Projectile()
    {
        var n = new Node("projectile") { Depth = 8 };
        n.Add(new Sprite("img", "eff_orb"));
        n.AddBehaviour<EffectScript1>();
        return n;
    }

    /// <summary>
    /// The combo picture ("x2" … "x4") with its "COMBO" animation: it pops in larger than life,
    /// settles, holds and fades. Invisible between combos.
    /// </summary>
    public static Sprite ComboImage(string name = "comboImg")
    {
        var s = new Sprite(name, "x2") { Alpha = 0, Depth = 9 };
        s.AddBehaviour(new Animator().Add(new AnimationClip("COMBO", 0.9f, (node, t) =>
        {
            var sp = (Sprite)node;
            float k;
            if (t < 0.18f) k = 1.45f * Easing.Apply(Ease.OutCubic, t / 0.18f);
            else if (t < 0.32f) k = 1.45f - 0.45f * (t - 0.18f) / 0.14f;
            else k = 1f + 0.05f * MathF.Sin((t - 0.32f) * 20);
            sp.LocalScale = new Vector3(k, k, 1);
            sp.Alpha = t < 0.75f ? 1 : MathF.Max(0, 1 - (t - 0.75f) / 0.25f);
        })));
        return s;
    }
}

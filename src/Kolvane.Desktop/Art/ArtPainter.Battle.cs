using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>The Battle screen's pictures: the neutral face, the face's ring, the search dot and the attack orb.</summary>
internal sealed partial class ArtPainter
{
    /// <summary>Paints a battle picture; false for a name that is not one.</summary>
    private static bool BattlePicture(Canvas c, ArtEntry e, float w, float h)
    {
        var light = Rgba.FromHex(e.Color1);
        var dark = Rgba.FromHex(e.Color2);
        switch (e.Name)
        {
            case "avatar_none":
                NeutralFace(c, w, h, light, dark);
                return true;
            case "avatar_ring":
                FaceRing(c, w, h, light, dark);
                return true;
            case "search_dot":
                Glow(c, w / 2, h / 2, MathF.Min(w, h) / 2, light, dark);
                return true;
            case "eff_attack":
                AttackOrb(c, w, h, light, dark);
                return true;
        }
        return false;
    }

    /// <summary>A rounded plate with a head-and-shoulders silhouette, lit from above.</summary>
    private static void NeutralFace(Canvas c, float w, float h, Rgba light, Rgba dark)
    {
        var s = MathF.Min(w, h) / 120f;
        var plate = Shapes.RoundRect(w / 2, h / 2, w / 2 - 2 * s, h / 2 - 2 * s, 24 * s);
        c.Fill(plate, Canvas.Vertical(0, dark.Light(0.25f), h, dark.Dark(0.25f)));
        var figure = Shapes.Intersect(plate, Shapes.Union(
            Shapes.Circle(w / 2, h * 0.4f, 22 * s),
            Shapes.Ellipse(w / 2, h * 0.98f, 42 * s, 34 * s)));
        c.Fill(Shapes.Offset(figure, 0, 3 * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.35f)), soft: 4 * s);
        c.Fill(figure, Canvas.Vertical(h * 0.2f, light.Light(0.3f), h, light.Dark(0.15f)));
        c.Stroke(Shapes.Grow(plate, -1.5f * s), 3 * s, Canvas.Solid(Rgba.White.WithAlpha(0.18f)));
    }

    /// <summary>A gold frame around a face: bevelled outside, a dark lip inside, the middle left clear.</summary>
    private static void FaceRing(Canvas c, float w, float h, Rgba gold, Rgba deep)
    {
        var s = MathF.Min(w, h) / 132f;
        var outer = Shapes.RoundRect(w / 2, h / 2, w / 2 - 3 * s, h / 2 - 3 * s, 30 * s);
        var inner = Shapes.RoundRect(w / 2, h / 2, w / 2 - 13 * s, h / 2 - 13 * s, 22 * s);
        var ring = Shapes.Subtract(outer, inner);
        c.Fill(Shapes.Offset(ring, 0, 3 * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 4 * s);
        c.Fill(ring, Canvas.Vertical(0, gold.Light(0.45f), h, gold.Dark(0.3f)));
        c.Stroke(Shapes.Grow(outer, -1.5f * s), 2.5f * s, Canvas.Solid(Rgba.White.WithAlpha(0.45f)));
        c.Stroke(inner, 3 * s, Canvas.Solid(deep.WithAlpha(0.8f)));
    }

    /// <summary>A soft round glow with a bright core.</summary>
    private static void Glow(Canvas c, float cx, float cy, float r, Rgba body, Rgba core)
    {
        c.Fill(Shapes.Circle(cx, cy, r * 0.95f), Canvas.Radial(cx, cy, r, body.WithAlpha(0.9f), body.WithAlpha(0f)), soft: r * 0.3f);
        c.Fill(Shapes.Circle(cx, cy, r * 0.45f), Canvas.Radial(cx, cy, r * 0.45f, core, body));
    }

    /// <summary>The attack in flight: a burning orb with a white heart and four sparks.</summary>
    private static void AttackOrb(Canvas c, float w, float h, Rgba fire, Rgba heart)
    {
        float cx = w / 2, cy = h / 2;
        var r = MathF.Min(w, h) / 2;
        c.Fill(Shapes.Circle(cx, cy, r * 0.98f), Canvas.Radial(cx, cy, r, fire.WithAlpha(0.75f), fire.Dark(0.3f).WithAlpha(0f)), soft: r * 0.35f);
        c.Fill(Shapes.Star(cx, cy, r * 0.9f, r * 0.16f, 4, 0.785f), Canvas.Solid(heart.WithAlpha(0.55f)), soft: 1.5f);
        c.Fill(Shapes.Circle(cx, cy, r * 0.42f), Canvas.Radial(cx - r * 0.1f, cy - r * 0.1f, r * 0.42f, Rgba.White, fire.Light(0.2f)));
    }
}

/*
 * Paints the pictures that reach the default case of Paint, choosing a routine from the entry's
 * name. PaintIcon creates the canvas and tries the frame, stage, toggle and flag names first, then
 * BattlePicture, then Pictogram, and leaves any other name to Badge. Simple pictograms are built
 * as one Sdf and coloured by Glyph or Medal, while the other routines lay down their own fills.
 * Drawing is in natural units and in paint order, so shadows and glows come before what they sit
 * under. The routines that write text are instance methods because DrawText reads the painter's
 * font.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>Pictograms, flags, toggles and effect frames, painted by name.</summary>
internal sealed partial class ArtPainter
{
    /// <summary>
    /// Returns a fresh canvas of the entry's natural size, with scale setting the pixels per unit.
    /// The routines called here work in natural units, so the same picture comes out at any detail.
    /// </summary>
    private Canvas PaintIcon(ArtEntry e, float scale)
    {
        var c = new Canvas(e.Width, e.Height, scale);
        float w = e.Width, h = e.Height;
        var col = Rgba.FromHex(e.Color1);
        var name = e.Name;
        // The first match wins, so the order matters. A "level_" name whose number is outside 1 to
        // 3 falls through to the later tests instead of reaching StageFace. BattlePicture and
        // Pictogram paint while they are being tested, which is why the BattlePicture branch is
        // empty and why Badge runs only when both return false.
        if (name.StartsWith("chain01_", StringComparison.Ordinal)) ChainFrame(c, w, h, e.Number, col);
        else if (name.StartsWith("eff_present_", StringComparison.Ordinal)) BurstFrame(c, w, h, e.Number, col);
        else if (name.StartsWith("level_", StringComparison.Ordinal) && e.Number is >= 1 and <= 3) StageFace(c, w, h, e.Number, col);
        else if (name.StartsWith("bt_sound_", StringComparison.Ordinal)) Toggle(c, w, h, name.EndsWith("01", StringComparison.Ordinal), col);
        else if (name.StartsWith("bt_check_", StringComparison.Ordinal)) CheckBox(c, w, h, name.EndsWith("01", StringComparison.Ordinal), col);
        else if (name.EndsWith("-hd", StringComparison.Ordinal) || name == ArtCatalog.NeutralFlag) Flag(c, w, h, name);
        else if (BattlePicture(c, e, w, h)) { }
        else if (!Pictogram(c, name, w, h, col, e)) Badge(c, e, w, h, col);
        return c;
    }

    // ---- pictograms ---------------------------------------------------------------------------

    /// <summary>Paints a known pictogram; false for a name this painter does not know.</summary>
    private bool Pictogram(Canvas c, string name, float w, float h, Rgba col, ArtEntry e)
    {
        // The pictograms are designed on an 80-unit square and centred, so the shorter side sets
        // the scale: a 160 x 120 entry gives s = 1.5 and leaves spare room left and right.
        var s = MathF.Min(w, h) / 80f;
        float cx = w / 2, cy = h / 2;
        // Pictograms of one colour become a single shape; null means the name needs several fills
        // or is unknown. Cut-outs overshoot on purpose where a side must be open: the tray of
        // "icon_hold" spans cy - 8 to cy + 24 and its cut cy - 14 to cy + 17, which opens the top
        // and leaves a floor 7 units thick.
        Sdf? shape = name switch
        {
            "icon_pause" => Shapes.Union(Shapes.Box(cx - 17 * s, cy - 22 * s, 12 * s, 44 * s, 4 * s), Shapes.Box(cx + 5 * s, cy - 22 * s, 12 * s, 44 * s, 4 * s)),
            "icon_home" => Shapes.Union(
                Shapes.Grow(Shapes.Polygon(new(cx, cy - 25 * s), new(cx + 27 * s, cy - 1 * s), new(cx - 27 * s, cy - 1 * s)), 2.5f * s),
                Shapes.Subtract(Shapes.Box(cx - 17 * s, cy - 6 * s, 34 * s, 30 * s, 3 * s), Shapes.Box(cx - 6 * s, cy + 7 * s, 12 * s, 18 * s, 2 * s))),
            "icon_replay" => CircularArrow(cx, cy, 19 * s, 8 * s, clockwise: false),
            "icon_rotate" => CircularArrow(cx, cy, 19 * s, 8 * s, clockwise: true),
            "icon_next" => Shapes.Union(
                Shapes.Grow(Shapes.Polygon(new(cx - 18 * s, cy - 20 * s), new(cx + 10 * s, cy), new(cx - 18 * s, cy + 20 * s)), 3 * s),
                Shapes.Box(cx + 12 * s, cy - 22 * s, 9 * s, 44 * s, 3 * s)),
            "icon_close" => Shapes.Union(Shapes.Segment(cx - 17 * s, cy - 17 * s, cx + 17 * s, cy + 17 * s, 6 * s), Shapes.Segment(cx + 17 * s, cy - 17 * s, cx - 17 * s, cy + 17 * s, 6 * s)),
            "arrow_left" => Arrow(cx, cy, s, new Vector2(-1, 0)),
            "arrow_right" => Arrow(cx, cy, s, new Vector2(1, 0)),
            "arrow_down" => Arrow(cx, cy, s, new Vector2(0, 1)),
            "arrow_up" => Arrow(cx, cy, s, new Vector2(0, -1)),
            "icon_hold" => Shapes.Union(
                Shapes.Subtract(Shapes.Box(cx - 24 * s, cy - 8 * s, 48 * s, 32 * s, 6 * s), Shapes.Box(cx - 17 * s, cy - 14 * s, 34 * s, 31 * s, 3 * s)),
                Shapes.Segment(cx, cy - 26 * s, cx, cy + 2 * s, 4.5f * s),
                Shapes.Grow(Shapes.Polygon(new(cx - 11 * s, cy - 4 * s), new(cx + 11 * s, cy - 4 * s), new(cx, cy + 9 * s)), 1.5f * s)),
            "icon_settings" => Gear(cx, cy, s),
            "icon_sound" => Shapes.Union(
                Shapes.Grow(Shapes.Polygon(new(cx - 24 * s, cy - 8 * s), new(cx - 14 * s, cy - 8 * s), new(cx, cy - 21 * s), new(cx, cy + 21 * s), new(cx - 14 * s, cy + 8 * s), new(cx - 24 * s, cy + 8 * s)), 2 * s),
                Shapes.Arc(cx + 2 * s, cy, 11 * s, 5 * s, -0.9f, 0.9f),
                Shapes.Arc(cx + 2 * s, cy, 22 * s, 5 * s, -0.85f, 0.85f)),
            "icon_music" => Shapes.Union(
                Shapes.Ellipse(cx - 13 * s, cy + 17 * s, 8.5f * s, 6.5f * s),
                Shapes.Ellipse(cx + 15 * s, cy + 12 * s, 8.5f * s, 6.5f * s),
                Shapes.Box(cx - 7.5f * s, cy - 22 * s, 5 * s, 40 * s),
                Shapes.Box(cx + 20.5f * s, cy - 27 * s, 5 * s, 40 * s),
                Shapes.Polygon(new(cx - 7.5f * s, cy - 22 * s), new(cx + 25.5f * s, cy - 29 * s), new(cx + 25.5f * s, cy - 19 * s), new(cx - 7.5f * s, cy - 12 * s))),
            _ => null,
        };
        if (shape != null)
        {
            Glyph(c, shape, col, s);
            return true;
        }
        // These pictures need more than one colour or layer, so each paints itself instead of
        // returning a shape.
        switch (name)
        {
            case "icon_star":
                Medal(c, Shapes.Star(cx, cy + 2 * s, 33 * s, 14 * s, 5), col, s);
                return true;
            case "icon_score":
                Trophy(c, cx, cy, s, col);
                return true;
            case "icon_line":
                LineIcon(c, w, h, s, col);
                return true;
            case "icon_x2" or "icon_x3" or "icon_x4":
                c.Fill(Shapes.Circle(cx, cy, 30 * s), Canvas.Vertical(cy - 30 * s, Rgba.FromHex(0x3A4FB8), cy + 30 * s, Rgba.FromHex(0x18235E)));
                c.Stroke(Shapes.Circle(cx, cy, 29 * s), 3 * s, Canvas.Solid(col));
                // Without a text of its own the entry shows its name after "icon_", so "icon_x2"
                // reads "x2". The 50-unit limit keeps the ink inside the disc, which is 60 units
                // across.
                DrawText(c, e.Text ?? name[5..], cx, cy, 30 * s, Canvas.Vertical(cy - 12 * s, col.Light(0.5f), cy + 12 * s, col), OutlineOf(e, Ink), 3 * s, 50 * s, shadow: false);
                return true;
        }
        // Nothing has been painted when this is reached, so Badge starts on an empty canvas.
        return false;
    }

    /// <summary>A white pictogram with a soft dark halo so it reads on any button colour.</summary>
    private static void Glyph(Canvas c, Sdf shape, Rgba col, float s)
    {
        // The halo is the same shape, grown and moved down, and has to be filled first so that the
        // glyph covers all but its edge.
        c.Fill(Shapes.Offset(Shapes.Grow(shape, 2.5f * s), 0, 2.5f * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 4 * s);
        // The gradient runs over the middle 60 percent of the canvas, not over the shape's own
        // bounds, so small and large glyphs are shaded alike.
        c.Fill(shape, Canvas.Vertical(c.NaturalHeight * 0.2f, col, c.NaturalHeight * 0.8f, col.Dark(0.12f)));
    }

    /// <summary>A gold medal shape: rim, gradient body and a top shine.</summary>
    private static void Medal(Canvas c, Sdf shape, Rgba col, float s)
    {
        c.Fill(Shapes.Offset(Shapes.Grow(shape, 2 * s), 0, 2.5f * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 4 * s);
        // This darker copy is 2.2 units larger than the body; the part the next fill leaves
        // uncovered is the rim.
        c.Fill(Shapes.Grow(shape, 2.2f * s), Canvas.Solid(col.Dark(0.5f)));
        c.Fill(shape, Canvas.Vertical(c.NaturalHeight * 0.1f, col.Light(0.5f), c.NaturalHeight * 0.9f, col.Dark(0.18f)));
        var shine = Shapes.Intersect(shape, Shapes.Box(0, 0, c.NaturalWidth, c.NaturalHeight * 0.45f));
        c.Fill(shine, Canvas.Solid(Rgba.White.WithAlpha(0.22f)));
    }

    /// <summary>
    /// Builds an arrow through the centre: the tip 24 units ahead, the tail 22 behind. The
    /// direction must have length 1, since it is multiplied straight into those distances; a longer
    /// vector would stretch the arrow.
    /// </summary>
    private static Sdf Arrow(float cx, float cy, float s, Vector2 dir)
    {
        // The direction turned by a quarter, used to spread the head's two base corners to either
        // side.
        var n = new Vector2(-dir.Y, dir.X);
        var c = new Vector2(cx, cy);
        var tip = c + dir * 24 * s;
        // The factor 0 puts the head's base exactly on the centre, where the shaft also ends, so
        // the two parts join without a gap.
        var baseMid = c + dir * 0 * s;
        var head = Shapes.Grow(Shapes.Polygon(tip, baseMid + n * 20 * s, baseMid - n * 20 * s), 3 * s);
        var tail = c - dir * 22 * s;
        var shaft = Shapes.Segment(tail.X, tail.Y, baseMid.X, baseMid.Y, 7.5f * s);
        return Shapes.Union(head, shaft);
    }

    /// <summary>A 290-degree ring with an arrow head at its end: clockwise (turn) or its mirror (replay).</summary>
    private static Sdf CircularArrow(float cx, float cy, float r, float width, bool clockwise)
    {
        // Screen angles grow clockwise (y points down). The ring starts just right of the top
        // and runs clockwise round to just left of it, where the head points on along the way.
        var a0 = -MathF.PI / 2 + 0.5f;
        // The ring stops 0.75 radians before the top and starts 0.5 after it. That opening of 1.25
        // radians, about 72 degrees, is where the head goes.
        var a1 = -MathF.PI / 2 + 2 * MathF.PI - 0.75f;
        var ring = Shapes.Arc(cx, cy, r, width, a0, a1);
        var end = new Vector2(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1));
        // The tangent of the circle at the end angle, pointing towards growing angles. The head's
        // tip lies 0.74 r along it, which turns it about 0.64 radians round the centre, so it
        // stops short of the top.
        var dir = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
        var n = new Vector2(-dir.Y, dir.X);
        var head = Shapes.Grow(Shapes.Polygon(end + dir * r * 0.74f, end + n * r * 0.66f - dir * r * 0.16f, end - n * r * 0.66f - dir * r * 0.16f), r * 0.08f);
        var arrow = Shapes.Union(ring, head);
        // The mirror is made by sampling the same shape at the reflected x: with cx = 40, a query
        // at x = 50 reads the arrow at x = 30. Reflection keeps distances, so fills and growth
        // still work on the result.
        return clockwise ? arrow : (x, y) => arrow(2 * cx - x, y);
    }

    /// <summary>
    /// Traces the gear's outline as one polygon, rounds it a little by growing it, and cuts the
    /// axle hole out last so that the growth doesn't shrink the hole.
    /// </summary>
    private static Sdf Gear(float cx, float cy, float s)
    {
        var pts = new List<Vector2>();
        const int Teeth = 8;
        for (var i = 0; i < Teeth; i++)
        {
            // Each tooth adds four points in rising angle: root, crest, crest, root. A tooth spans
            // 0.6 radians and the teeth are 0.785 apart, so the points never run backwards. With
            // 11 teeth the step would be 0.571 and the outline would cross itself.
            var a = i * 2 * MathF.PI / Teeth;
            foreach (var (da, r) in new[] { (-0.3f, 21f), (-0.2f, 29f), (0.2f, 29f), (0.3f, 21f) })
                pts.Add(new Vector2(cx + r * s * MathF.Cos(a + da), cy + r * s * MathF.Sin(a + da)));
        }
        return Shapes.Subtract(Shapes.Grow(Shapes.Polygon(pts.ToArray()), 1.5f * s), Shapes.Circle(cx, cy, 9 * s));
    }

    private static void Trophy(Canvas c, float cx, float cy, float s, Rgba col)
    {
        // The parts overlap so that they merge into one silhouette: the stem starts inside the
        // round bottom of the cup and ends inside the foot, and the inner side of each handle ring
        // disappears into the bowl.
        var cup = Shapes.Union(
            Shapes.Polygon(new(cx - 20 * s, cy - 24 * s), new(cx + 20 * s, cy - 24 * s), new(cx + 14 * s, cy + 2 * s), new(cx - 14 * s, cy + 2 * s)),
            Shapes.Circle(cx, cy - 4 * s, 14 * s),
            Shapes.Ring(cx - 19 * s, cy - 13 * s, 7 * s, 4 * s),
            Shapes.Ring(cx + 19 * s, cy - 13 * s, 7 * s, 4 * s),
            Shapes.Box(cx - 3.5f * s, cy + 6 * s, 7 * s, 12 * s),
            Shapes.Box(cx - 14 * s, cy + 17 * s, 28 * s, 8 * s, 2 * s));
        Medal(c, cup, col, s);
        // The star goes on after Medal, otherwise the body and shine would cover it.
        c.Fill(Shapes.Star(cx, cy - 10 * s, 8 * s, 3.5f * s, 5), Canvas.Solid(Rgba.White.WithAlpha(0.85f)));
    }

    private static void LineIcon(Canvas c, float w, float h, float s, Rgba col)
    {
        // Three rows of cells; the middle one full and glowing, about to clear.
        var cell = 12 * s;
        // Half of the five cells lie left of the centre, which makes this the left edge of a
        // centred row.
        var x0 = w / 2 - cell * 2.5f;
        for (var row = 0; row < 3; row++)
        {
            // Rows sit 15 units apart, with row 1 centred on the picture.
            var y = h / 2 + (row - 1) * (cell + 3 * s) - cell / 2;
            for (var k = 0; k < 5; k++)
            {
                // Leaves two holes in each outer row, at columns 0 and 3 in the top row and 1 and
                // 4 in the bottom one, so only the middle row reads as full.
                if (row != 1 && (k + row) % 3 == 0) continue;
                var x = x0 + k * cell;
                var box = Shapes.Box(x + 0.8f * s, y, cell - 1.6f * s, cell, 2.5f * s);
                // The remainder keeps the index between 0 and 6, so the palette must hold at least
                // seven colours.
                var body = row == 1 ? col : Rgba.FromHex(ArtCatalog.PieceColors[(k + row * 2) % 7]);
                if (row == 1) c.Fill(Shapes.Grow(box, 3 * s), Canvas.Solid(col.Light(0.5f).WithAlpha(0.35f)), soft: 3 * s);
                c.Fill(box, Canvas.Vertical(y, body.Light(0.35f), y + cell, body.Dark(0.2f)));
            }
        }
    }

    // ---- badges for names the painter has no picture for --------------------------------------

    private void Badge(Canvas c, ArtEntry e, float w, float h, Rgba col)
    {
        var r = MathF.Min(w, h) / 2 - 2;
        // The caption is white, so a face that is nearly white is swapped for blue to keep it
        // readable.
        var face = col.Luma > 0.85f ? Rgba.FromHex(0x3B7BF0) : col;
        // The corner radius is 30 percent of the shorter side, 24 units for an 80 x 80 badge. The
        // limit r takes over only when that side is below 10 units.
        var shape = Shapes.RoundRect(w / 2, h / 2, w / 2 - 2, h / 2 - 2, MathF.Min(r, MathF.Min(w, h) * 0.3f));
        c.Fill(Shapes.Offset(shape, 0, 2), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.4f)), soft: 3);
        c.Fill(shape, Canvas.Vertical(0, face.Light(0.3f), h, face.Dark(0.2f)));
        c.Stroke(Shapes.Grow(shape, -1.5f), 2, Canvas.Solid(Rgba.White.WithAlpha(0.35f)));
        var text = e.Text;
        if (string.IsNullOrEmpty(text))
        {
            // Takes the last part of the name that begins with a letter, so "bt_shop_02" gives
            // "shop" and the badge shows "S". Number suffixes are skipped this way. If no part
            // qualifies the whole name is used, and an empty name ends as "?".
            var word = e.Name.Split('_', '-').LastOrDefault(p => p.Length > 0 && char.IsLetter(p[0])) ?? e.Name;
            text = word.Length > 0 ? char.ToUpperInvariant(word[0]).ToString() : "?";
        }
        var outline = MathF.Max(1.5f, h * 0.04f);
        if (text.Length <= 3)
        {
            DrawText(c, text, w / 2, h / 2, MathF.Min(h * 0.5f, 44), Canvas.Solid(Rgba.White), face.Dark(0.6f), outline, w - 10, shadow: false);
            return;
        }
        // Names: one size for all (shrunk only when too wide), kept clear of the rounded corners
        // with their outline; a long name of several words goes on two lines.
        var size = MathF.Min(h * 0.22f, 34);
        // DrawText compares only the ink with its width limit and adds the outline afterwards, so
        // the outline is taken off both sides here.
        var room = w * 0.84f - outline * 2;
        // Up to seven characters stay on one line even with a space in them; a longer text without
        // a space does too, and is shrunk to fit.
        var space = text.Length > 7 ? NearestSpace(text) : -1;
        if (space < 0)
        {
            DrawText(c, text, w / 2, h / 2, size, Canvas.Solid(Rgba.White), face.Dark(0.6f), outline, room, shadow: false);
            return;
        }
        var gap = size * 0.62f;
        // The space at the break is dropped. DrawText fits each line by itself, so a line that is
        // too wide shrinks without changing the other.
        DrawText(c, text[..space], w / 2, h / 2 - gap, size, Canvas.Solid(Rgba.White), face.Dark(0.6f), outline, room, shadow: false);
        DrawText(c, text[(space + 1)..], w / 2, h / 2 + gap, size, Canvas.Solid(Rgba.White), face.Dark(0.6f), outline, room, shadow: false);
    }

    /// <summary>The index of the space nearest the middle of the text, or -1.</summary>
    private static int NearestSpace(string text)
    {
        // The comparison is strict, so of two equally near spaces the earlier one stays. In "New
        // Game Now" the middle is 6 and the spaces are at 3 and 8, so the break falls at 8.
        var best = -1;
        for (var i = 0; i < text.Length; i++)
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))) best = i;
        return best;
    }

    // ---- stage faces, toggles, check boxes ------------------------------------------------------

    private static void StageFace(Canvas c, float w, float h, int state, Rgba col)
    {
        // Designed 110 units wide. PaintIcon lets only states 1 to 3 through: 1 shows a check, 2 a
        // glow and a play mark, and 3 takes the default branch with a padlock.
        var s = w / 110f;
        var face = Shapes.RoundRect(w / 2, h / 2 - 2 * s, w / 2 - 6 * s, h / 2 - 8 * s, 22 * s);
        if (state == 2) c.Fill(Shapes.Grow(face, 5 * s), Canvas.Solid(col.Light(0.4f).WithAlpha(0.55f)), soft: 6 * s);
        // The darker copy, 6 units lower, shows below the face as the thickness of a raised key.
        // The face ends 10 units above the bottom edge and this copy 4 units above it.
        c.Fill(Shapes.Offset(face, 0, 6 * s), Canvas.Solid(col.Dark(0.5f)));
        c.Fill(face, Canvas.Vertical(6 * s, col.Light(0.3f), h - 14 * s, col.Dark(0.05f)));
        var gloss = Shapes.Intersect(Shapes.Grow(face, -4 * s), Shapes.Box(0, 0, w, h * 0.42f));
        c.Fill(gloss, Canvas.Solid(Rgba.White.WithAlpha(0.2f)));
        c.Stroke(face, 2 * s, Canvas.Solid(col.Dark(0.55f)));
        // The centre line of the bottom band, shared by all three marks.
        var by = h - 24 * s;
        switch (state)
        {
            case 1:
                // Cleared: a white check in a small round seal in the bottom band, under the number.
                var cx = w / 2;
                c.Fill(Shapes.Circle(cx, by, 11 * s), Canvas.Solid(Rgba.White));
                var tick = Shapes.Union(Shapes.Segment(cx - 5.5f * s, by, cx - 1.5f * s, by + 4 * s, 2.3f * s), Shapes.Segment(cx - 1.5f * s, by + 4 * s, cx + 6 * s, by - 4.5f * s, 2.3f * s));
                c.Fill(tick, Canvas.Solid(col.Dark(0.3f)));
                break;
            case 2:
                var play = Shapes.Grow(Shapes.Polygon(new(w / 2 - 7 * s, by - 8 * s), new(w / 2 + 9 * s, by), new(w / 2 - 7 * s, by + 8 * s)), 1.5f * s);
                c.Fill(play, Canvas.Solid(Rgba.White.WithAlpha(0.95f)));
                break;
            default:
                // Padlock's body hangs 12 k below the centre it is given, so it is raised 3 units
                // to end about 7 units below the band's line, still on the face.
                Padlock(c, w / 2, by - 3 * s, 0.85f * s, Rgba.FromHex(0xB8C0D8));
                break;
        }
    }

    private void Toggle(Canvas c, float w, float h, bool on, Rgba col)
    {
        var s = h / 64f;
        // A corner radius equal to half the track's height turns the rectangle into a pill.
        var track = Shapes.RoundRect(w / 2, h / 2, w / 2 - 4 * s, h / 2 - 6 * s, h / 2 - 6 * s);
        c.Fill(Shapes.Offset(track, 0, 2 * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 3 * s);
        c.Fill(track, Canvas.Vertical(6 * s, col.Dark(0.25f), h - 6 * s, col.Light(0.12f)));
        c.Stroke(track, 2 * s, Canvas.Solid(col.Dark(0.5f)));
        var kr = h / 2 - 11 * s;
        // The knob keeps 7 units from the end of the track, on the right when on and on the left
        // when off. For a 128 x 64 toggle its radius is 21 and its centre is at x = 96 or x = 32.
        var kx = on ? w - 4 * s - 7 * s - kr : 4 * s + 7 * s + kr;
        var knob = Shapes.Circle(kx, h / 2, kr);
        c.Fill(Shapes.Offset(knob, 0, 2 * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.4f)), soft: 2 * s);
        c.Fill(knob, Canvas.Radial(kx - kr * 0.3f, h / 2 - kr * 0.4f, kr * 1.3f, Rgba.White, Rgba.FromHex(0xC9D1E6)));
        // Centres the label in the part of the track the knob leaves free, then moves it 2 units
        // towards the knob, away from the rounded end. At 128 x 64 that gives x = 41.5 for ON and
        // 86.5 for OFF.
        var labelX = on ? (4 * s + kx - kr) / 2 + 2 * s : (kx + kr + w - 4 * s) / 2 - 2 * s;
        DrawText(c, on ? "ON" : "OFF", labelX, h / 2, 20 * s, Canvas.Solid(Rgba.White), col.Dark(0.55f), 1.6f * s, w * 0.45f, shadow: false);
    }

    private static void CheckBox(Canvas c, float w, float h, bool on, Rgba col)
    {
        var s = w / 56f;
        var box = Shapes.RoundRect(w / 2, h / 2, w / 2 - 5 * s, h / 2 - 5 * s, 9 * s);
        c.Fill(Shapes.Offset(box, 0, 2 * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 3 * s);
        if (on)
        {
            c.Fill(box, Canvas.Vertical(5 * s, col.Light(0.3f), h - 5 * s, col.Dark(0.1f)));
            c.Stroke(box, 2 * s, Canvas.Solid(col.Dark(0.5f)));
            // The tick is placed by fractions of width and height, so it follows a box that isn't
            // square. Both strokes share the elbow point.
            var tick = Shapes.Union(Shapes.Segment(w * 0.29f, h * 0.52f, w * 0.44f, h * 0.67f, 4 * s), Shapes.Segment(w * 0.44f, h * 0.67f, w * 0.73f, h * 0.34f, 4 * s));
            c.Fill(Shapes.Offset(tick, 0, 1.5f * s), Canvas.Solid(col.Dark(0.55f).WithAlpha(0.6f)));
            c.Fill(tick, Canvas.Solid(Rgba.White));
        }
        else
        {
            c.Fill(box, Canvas.Solid(Rgba.FromHex(0x0E1638, 0.85f)));
            c.Stroke(Shapes.Grow(box, -1.5f * s), 3 * s, Canvas.Solid(col.Light(0.35f)));
        }
    }

    // ---- flags ------------------------------------------------------------------------------

    private static void Flag(Canvas c, float w, float h, string name)
    {
        var s = h / 48f;
        var r = 6 * s;
        var field = Shapes.RoundRect(w / 2, h / 2, w / 2 - 2 * s, h / 2 - 2 * s, r);
        c.Fill(Shapes.Offset(field, 0, 1.5f * s), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.45f)), soft: 2.5f * s);
        // The flag is painted on a canvas of its own so that Clip can trim it to the rounded
        // field. Clipping c itself would also cut away the shadow just painted there.
        var flag = new Canvas(w, h, c.Scale);
        float cx = w / 2, cy = h / 2;
        // The default branch serves the neutral flag and also any "-hd" name that has no case
        // here.
        switch (name)
        {
            case "jp-hd":
                flag.Fill(field, Canvas.Solid(Rgba.White));
                flag.Fill(Shapes.Circle(cx, cy, 11.5f * s), Canvas.Solid(Rgba.FromHex(0xBC002D)));
                break;
            case "kr-hd":
                flag.Fill(field, Canvas.Solid(Rgba.White));
                Taegeuk(flag, cx, cy, 10.5f * s);
                Trigram(flag, cx, cy, s, -1, -1, new[] { false, false, false });
                Trigram(flag, cx, cy, s, 1, 1, new[] { true, true, true });
                Trigram(flag, cx, cy, s, 1, -1, new[] { false, true, false });
                Trigram(flag, cx, cy, s, -1, 1, new[] { true, false, true });
                break;
            case "en-hd":
                flag.Fill(field, Canvas.Solid(Rgba.FromHex(0x012169)));
                var white = Rgba.White;
                var red = Rgba.FromHex(0xC8102E);
                // The order builds the layers: white diagonals, narrower red ones on top, then the
                // white cross over their meeting point and the red cross last. The bars run to the
                // canvas edges and are trimmed by the later Clip.
                flag.Fill(Shapes.Segment(0, 0, w, h, 5 * s), Canvas.Solid(white));
                flag.Fill(Shapes.Segment(w, 0, 0, h, 5 * s), Canvas.Solid(white));
                flag.Fill(Shapes.Segment(0, 0, w, h, 1.8f * s), Canvas.Solid(red));
                flag.Fill(Shapes.Segment(w, 0, 0, h, 1.8f * s), Canvas.Solid(red));
                flag.Fill(Shapes.Box(cx - 7 * s, 0, 14 * s, h), Canvas.Solid(white));
                flag.Fill(Shapes.Box(0, cy - 7 * s, w, 14 * s), Canvas.Solid(white));
                flag.Fill(Shapes.Box(cx - 4 * s, 0, 8 * s, h), Canvas.Solid(red));
                flag.Fill(Shapes.Box(0, cy - 4 * s, w, 8 * s), Canvas.Solid(red));
                break;
            default:
                // A neutral flag: a soft blue field with a white globe.
                flag.Fill(field, Canvas.Vertical(0, Rgba.FromHex(0x6F86E8), h, Rgba.FromHex(0x3B4FA8)));
                var globe = Shapes.Circle(cx, cy, 14 * s);
                flag.Stroke(globe, 2.6f * s, Canvas.Solid(Rgba.White));
                flag.Stroke(Shapes.Ellipse(cx, cy, 6 * s, 14 * s), 2.2f * s, Canvas.Solid(Rgba.White));
                // The three latitude lines, centred at cy and 6.6 units above and below it, are
                // full-width bars cut to the globe.
                flag.Fill(Shapes.Intersect(globe, Shapes.Box(0, cy - 1.1f * s, w, 2.2f * s)), Canvas.Solid(Rgba.White));
                flag.Fill(Shapes.Intersect(globe, Shapes.Box(0, cy - 7.6f * s, w, 2f * s)), Canvas.Solid(Rgba.White));
                flag.Fill(Shapes.Intersect(globe, Shapes.Box(0, cy + 5.6f * s, w, 2f * s)), Canvas.Solid(Rgba.White));
                break;
        }
        // Clipping comes before the rim is stroked, so the rim's outer part isn't cut off.
        flag.Clip(field);
        // Gloss and rim shared by every flag.
        flag.Fill(Shapes.Intersect(field, Shapes.Box(0, 0, w, h * 0.45f)), Canvas.Solid(Rgba.White.WithAlpha(0.16f)));
        flag.Stroke(field, 1.6f * s, Canvas.Solid(Rgba.FromHex(0x0B1233, 0.55f)));
        c.Draw(flag, 0, 0);
    }

    private static void Taegeuk(Canvas c, float cx, float cy, float r)
    {
        var red = Rgba.FromHex(0xCD2E3A);
        var blue = Rgba.FromHex(0x0047A0);
        var disc = Shapes.Circle(cx, cy, r);
        // The boxes reach one unit past the disc, so they cut it only along the horizontal centre
        // line, where the two halves meet.
        c.Fill(Shapes.Intersect(disc, Shapes.Box(cx - r - 1, cy - r - 1, 2 * r + 2, r + 1)), Canvas.Solid(red));
        c.Fill(Shapes.Intersect(disc, Shapes.Box(cx - r - 1, cy, 2 * r + 2, r + 1)), Canvas.Solid(blue));
        // The half-size circles must follow the halves: the red one bulges down into the blue on
        // the left and the blue one up into the red on the right, which bends the straight border
        // into an S.
        c.Fill(Shapes.Circle(cx - r / 2, cy, r / 2), Canvas.Solid(red));
        c.Fill(Shapes.Circle(cx + r / 2, cy, r / 2), Canvas.Solid(blue));
    }

    private static void Trigram(Canvas c, float cx, float cy, float s, int dx, int dy, bool[] broken)
    {
        // The signs dx and dy choose the corner, with -1, -1 at the upper left because y points
        // down.
        var centre = new Vector2(cx + dx * 24 * s, cy + dy * 14.5f * s);
        var along = Vector2.Normalize(new Vector2(dy * 1, -dx * 0.62f));
        // This works out to the direction (0.62 dx, dy), pointing away from the flag's centre, so
        // the broken array lists the bars from the innermost to the outermost.
        var across = new Vector2(-along.Y, along.X);
        for (var i = 0; i < 3; i++)
        {
            var m = centre + across * (i - 1) * 3.2f * s;
            var a = m - along * 6 * s;
            var b = m + along * 6 * s;
            if (broken[i])
            {
                c.Fill(Shapes.Segment(a.X, a.Y, (m - along * 1.2f * s).X, (m - along * 1.2f * s).Y, 1.1f * s), Canvas.Solid(Rgba.Black));
                c.Fill(Shapes.Segment((m + along * 1.2f * s).X, (m + along * 1.2f * s).Y, b.X, b.Y, 1.1f * s), Canvas.Solid(Rgba.Black));
            }
            else
            {
                c.Fill(Shapes.Segment(a.X, a.Y, b.X, b.Y, 1.1f * s), Canvas.Solid(Rgba.Black));
            }
        }
    }

    // ---- effect frames ----------------------------------------------------------------------

    /// <summary>A locked cell breaking: a flash, then chain links and shards flying apart.</summary>
    private static void ChainFrame(Canvas c, float w, float h, int frame, Rgba col)
    {
        float cx = w / 2, cy = h / 2;
        var s = w / 84f;
        // Progress from 0 to 1 over frames 1 to 4; it isn't clamped, so other numbers run past
        // those ends. Radius, distance, size and fade all derive from it.
        var t = (frame - 1) / 3f;
        var fade = 1 - t * 0.55f;
        // The flash widens from 14 to 36 units while its centre fades from 0.8 to 0.18.
        c.Fill(Shapes.Circle(cx, cy, (14 + 22 * t) * s), Canvas.Radial(cx, cy, (16 + 24 * t) * s, col.Light(0.7f).WithAlpha(0.8f * fade * (1 - t * 0.5f)), col.WithAlpha(0)), soft: 8 * s);
        if (frame == 1) Sparkle(c, cx, cy, 26 * s, Rgba.White);
        if (frame == 1)
        {
            // The crack across the cell.
            var crack = Shapes.Union(
                Shapes.Segment(cx - 16 * s, cy - 12 * s, cx - 3 * s, cy - 2 * s, 1.6f * s),
                Shapes.Segment(cx - 3 * s, cy - 2 * s, cx + 4 * s, cy - 9 * s, 1.6f * s),
                Shapes.Segment(cx + 4 * s, cy - 9 * s, cx + 15 * s, cy + 6 * s, 1.6f * s),
                Shapes.Segment(cx - 3 * s, cy - 2 * s, cx - 6 * s, cy + 15 * s, 1.4f * s));
            c.Fill(crack, Canvas.Solid(Rgba.White));
        }
        // The fixed seed gives each frame the same sequence, and each piece draws exactly two
        // numbers, so a piece keeps its own path from frame to frame. A draw made in only some of
        // the frames would make the pieces jump.
        var rng = new Random(97);
        for (var i = 0; i < 8 && frame > 1; i++)
        {
            // Pieces start 45 degrees apart and are jittered by at most 0.2 radians, too little
            // for neighbours to swap places.
            var a = i * MathF.PI / 4 + 0.35f + (rng.NextSingle() - 0.5f) * 0.4f;
            var dist = (6 + 30 * t) * s + rng.NextSingle() * 4 * s;
            var x = cx + dist * MathF.Cos(a);
            var y = cy + dist * MathF.Sin(a);
            var size = (6.5f - 2.5f * t) * s;
            // Even pieces are links, a rounded bar with a slot cut out; odd ones are triangular
            // shards that turn by up to 2 radians as they fly.
            Sdf piece = i % 2 == 0
                ? Shapes.Subtract(Shapes.RoundRect(x, y, size, size * 0.62f, size * 0.62f), Shapes.RoundRect(x, y, size * 0.5f, size * 0.12f, size * 0.12f))
                : Shapes.Regular(x, y, size * 0.9f, 3, a + t * 2);
            var body = i % 2 == 0 ? Rgba.FromHex(0xD7DEEE) : col;
            c.Fill(Shapes.Grow(piece, 0.9f * s), Canvas.Solid(Rgba.FromHex(0x0B1233, 0.6f * fade)));
            c.Fill(piece, Canvas.Vertical(y - size, body.Light(0.4f).WithAlpha(fade), y + size, body.Dark(0.2f).WithAlpha(fade)));
        }
        if (frame >= 3)
        {
            for (var i = 0; i < 5; i++)
            {
                // Steps of 1.25 radians are almost a fifth of a turn, so the five glints form a
                // nearly even ring.
                var a = i * 1.25f + 0.2f;
                var d = (20 + 14 * t) * s;
                Sparkle(c, cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), (5 - t * 2) * s, Rgba.White.WithAlpha(fade));
            }
        }
    }

    /// <summary>A battle hit: a hot core, then a ring and rays expanding and fading.</summary>
    private static void BurstFrame(Canvas c, float w, float h, int frame, Rgba col)
    {
        float cx = w / 2, cy = h / 2;
        var s = w / 200f;
        // Progress from 0 to 1 over frames 1 to 5, on a design 200 units wide.
        var t = (frame - 1) / 4f;
        var fade = 1 - t * 0.6f;
        var core = (34 + 40 * t) * s;
        c.Fill(Shapes.Circle(cx, cy, core), Canvas.Radial(cx, cy, core, Rgba.Mix(Rgba.White, col, t).WithAlpha(fade * (1 - t * 0.6f)), col.WithAlpha(0)), soft: 24 * s);
        if (frame >= 2)
        {
            // The ring grows from 45.5 units in frame 2 to 92 in frame 5, thinning from 12 to 6,
            // so it stays inside the 100 units from the centre to the side.
            var ring = (30 + 62 * t) * s;
            c.Fill(Shapes.Ring(cx, cy, ring, (14 - 8 * t) * s), Canvas.Solid(col.Light(0.3f).WithAlpha(0.9f * fade)), soft: 3 * s);
        }
        for (var i = 0; i < 12; i++)
        {
            // Every second ray is turned a further 0.2 radians and cut to 60 percent of the
            // length, which keeps the burst from looking like a regular wheel.
            var a = i * MathF.PI / 6 + (i % 2) * 0.2f;
            var r0 = (18 + 60 * t) * s;
            // In frame 5 a long ray runs from 78 to 98 units, just inside the side edge; larger
            // factors would push it off the picture.
            var r1 = r0 + (34 - 14 * t) * s * (i % 2 == 0 ? 1 : 0.6f);
            c.Fill(Shapes.Segment(cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a), cx + r1 * MathF.Cos(a), cy + r1 * MathF.Sin(a), (5 - 3 * t) * s),
                Canvas.Solid(Rgba.Mix(Rgba.White, col, t).WithAlpha(fade)));
        }
        if (frame >= 3)
        {
            // Reseeding in each frame repeats the same angles and offsets, so the ten sparks
            // travel straight outwards over frames 3 to 5.
            var rng = new Random(31);
            for (var i = 0; i < 10; i++)
            {
                var a = rng.NextSingle() * MathF.PI * 2;
                var d = (50 + 40 * t + rng.NextSingle() * 20) * s;
                Sparkle(c, cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), (9 - 4 * t) * s, col.Light(0.6f).WithAlpha(fade));
            }
        }
    }
}

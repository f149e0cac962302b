using System.Runtime.CompilerServices;
using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>
/// One painted picture: its pixels and, for stretchable faces (panels, plain buttons, shapes),
/// the border in natural units that is kept unscaled when the picture is drawn at another size.
/// </summary>
internal sealed record PaintedPicture(Canvas Canvas, float Slice);

/// <summary>
/// Paints every catalogue entry procedurally in the game's one style: a deep navy night,
/// glossy bevelled cells, rounded cards with a soft rim, bold white captions with a dark outline.
/// Kinds are painted from their recipe (text and colours); icons by name, with a badge for names
/// it does not know. docs/art.md describes the palette.
/// </summary>
internal sealed partial class ArtPainter
{
    /// <summary>The outline colour used when an entry leaves it at black.</summary>
    public static readonly Rgba Ink = Rgba.FromHex(0x0B1233);

    private readonly GlyphFont? font;

    public ArtPainter(GlyphFont? font, float detail = 1f)
    {
        this.font = font;
        Detail = detail;
    }

    /// <summary>
    /// How much detail to paint, relative to a window showing the canvas at about its own
    /// size: 0.75 for the default window, up to 1.5 for a big full screen (see <see cref="DetailFor"/>).
    /// </summary>
    public float Detail { get; }

    /// <summary>The detail a window scale needs, in quarter steps from 0.75 to 1.5.</summary>
    public static float DetailFor(float windowScale) => Math.Clamp(MathF.Ceiling(windowScale * 4 - 0.01f) / 4, 0.75f, 1.5f);

    public string FontSource => font?.Source ?? "none";

    /// <summary>Pixels per natural unit for an entry: cells get extra detail, backgrounds are smooth.</summary>
    /// <remarks>
    /// The canvas is drawn at the window's own resolution (0.75 of the canvas at the default
    /// size, about 1.5 on a large screen), so small pictures get twice their size and big ones,
    /// which are never shown much larger than natural, less.
    /// </remarks>
    public static float PaintScale(ArtEntry e, float detail = 1f)
    {
        // Whatever the recipe asks, a picture must fit the atlas (a little less than its width).
        var fit = MathF.Min((Atlas.Width - 16f) / Math.Max(1, e.Width), 4096f / Math.Max(1, e.Height));
        return MathF.Min(PreferredScale(e) * detail, fit);
    }

    private static float PreferredScale(ArtEntry e) => e.Kind switch
    {
        ArtKind.Block or ArtKind.Lock => 2f,
        ArtKind.Background => 0.4f,
        // Text is most of the atlas; bold letters stay crisp at a little less detail.
        ArtKind.Caption or ArtKind.Button when !string.IsNullOrEmpty(e.Text) => Math.Max(e.Width, e.Height) >= 200 ? 1f : 1.5f,
        _ when Math.Max(e.Width, e.Height) >= 200 => 1f,
        _ when Math.Max(e.Width, e.Height) > 128 => 1.25f,
        _ => 2f,
    };

    /// <summary>Entries that stretch by nine-slice (their painted picture is a compact sample).</summary>
    public static bool IsSliced(ArtEntry e) =>
        e.Kind is ArtKind.Panel or ArtKind.Shape || (e.Kind == ArtKind.Button && string.IsNullOrEmpty(e.Text));

    /// <summary>A key shared by entries that would paint identically (the localised copies).</summary>
    public static string RecipeKey(ArtEntry e) =>
        $"{e.Kind}|{e.Width}x{e.Height}|{TextOf(e).Text}|{TextOf(e).Lang}|{e.Color1:X6}|{e.Color2:X6}|{e.Number}|{(e.Kind == ArtKind.Icon ? e.Name : "")}";

    /// <summary>
    /// What a picture's text says and in which language's font: a Korean or Japanese caption in
    /// its own language when a font for it is installed, else in English with the game's font.
    /// </summary>
    public static (string? Text, string? Lang) TextOf(ArtEntry e)
    {
        if (e.Native != null && CjkFonts.LanguageOf(e.Name) is { } lang && CjkFonts.PathFor(lang) != null) return (e.Native, lang);
        return (e.Text, null);
    }

    private GlyphFont? FontOf(ArtEntry e) => TextOf(e).Lang is { } lang ? CjkFonts.FontFor(lang) ?? font : font;

    public PaintedPicture Paint(ArtEntry e)
    {
        var scale = PaintScale(e, Detail);
        switch (e.Kind)
        {
            case ArtKind.Block:
                return new(PaintBlock(e, scale), 0);
            case ArtKind.Lock:
                return new(PaintLock(e, scale), 0);
            case ArtKind.Caption:
                return new(PaintCaption(e, scale), 0);
            case ArtKind.Button when !string.IsNullOrEmpty(e.Text):
                return new(PaintButton(e.Width, e.Height, Rgba.FromHex(e.Color1), TextOf(e).Text, scale, textSize: e.Number, with: FontOf(e)), 0);
            case ArtKind.Button:
            {
                var (w, h, slice) = Compact(e, ButtonRadius(e.Width, e.Height) + 8);
                return new(PaintButton(w, h, Rgba.FromHex(e.Color1), null, scale, ButtonRadius(e.Width, e.Height)), slice);
            }
            case ArtKind.Panel:
            {
                var (w, h, slice) = Compact(e, PanelRadius(e) + 8);
                return new(PaintPanel(w, h, Rgba.FromHex(e.Color1), Rgba.FromHex(e.Color2), PanelRadius(e), scale, e.Name, e.Number), slice);
            }
            case ArtKind.Shape:
            {
                var r = ShapeRadius(e);
                var (w, h, slice) = Compact(e, Math.Max(r, 2));
                return new(PaintShape(w, h, Rgba.FromHex(e.Color1), r, scale), slice);
            }
            case ArtKind.Background:
                return new(PaintBackground(e, scale), 0);
            default:
                return new(PaintIcon(e, scale), 0);
        }
    }

    /// <summary>The compact size of a sliced picture: two borders and a small stretchable middle.</summary>
    private static (float W, float H, float Slice) Compact(ArtEntry e, float border)
    {
        var slice = MathF.Min(border, MathF.Min(e.Width, e.Height) / 2f);
        var w = MathF.Min(e.Width, slice * 2 + 8);
        var h = MathF.Min(e.Height, slice * 2 + 8);
        return (w, h, slice);
    }

    private static float ButtonRadius(float w, float h) => MathF.Min(h * 0.32f, 30);

    private static float PanelRadius(ArtEntry e) =>
        e.Number > 0 ? FrameRadius : MathF.Min(28, MathF.Min(e.Width, e.Height) * 0.2f);

    /// <summary>The outer corner radius of a frame (a panel with a rim width), tight enough that its inner corner keeps off the corner cells.</summary>
    public const float FrameRadius = 22;

    private static float ShapeRadius(ArtEntry e) =>
        e.Name == "white" ? 0 : MathF.Min(MathF.Min(e.Width, e.Height) / 2f, 12);

    private static Rgba OutlineOf(ArtEntry e, Rgba fallback) => e.Color2 == 0 ? fallback : Rgba.FromHex(e.Color2);

    // ---- cells ------------------------------------------------------------------------------

    private Canvas PaintBlock(ArtEntry e, float scale)
    {
        var c = new Canvas(e.Width, e.Height, scale);
        float w = e.Width, h = e.Height, cx = w / 2, cy = h / 2;
        var s = w / ArtCatalog.CellSize;
        var body = Rgba.FromHex(e.Color1);
        var r = 7 * s;
        var outer = Shapes.RoundRect(cx, cy, w / 2 - 1.2f * s, h / 2 - 1.2f * s, r);

        switch (e.Number)
        {
            case 0:
                // An empty slot: a dim recess that reads as "nothing here".
                c.Fill(outer, Canvas.Vertical(0, body.Dark(0.25f).WithAlpha(0.75f), h, body.WithAlpha(0.75f)));
                c.Stroke(Shapes.Grow(outer, -0.8f * s), 1.2f * s, Canvas.Solid(Rgba.FromHex(0x6F86E8, 0.22f)));
                c.Fill(Shapes.RoundRect(cx, cy, 3 * s, 3 * s, 1.5f * s), Canvas.Solid(Rgba.FromHex(0x6F86E8, 0.12f)));
                return c;
            case 8:
                PaintBevel(c, outer, Rgba.FromHex(0x4B3BC8), w, h, s);
                PaintGem(c, cx, cy + 0.5f * s, 13 * s);
                Sparkle(c, cx + 11 * s, cy - 11 * s, 5.5f * s, Rgba.White);
                Sparkle(c, cx - 12 * s, cy + 10 * s, 3.5f * s, Rgba.White.WithAlpha(0.85f));
                return c;
            case 9:
                PaintBevel(c, outer, body, w, h, s);
                // Diagonal hatching and corner rivets: a stone cell, unlike any piece.
                var face = Shapes.RoundRect(cx, cy, w / 2 - 6 * s, h / 2 - 6 * s, 3 * s);
                for (var k = -3; k <= 3; k++)
                {
                    var o = k * 7 * s;
                    c.Fill(Shapes.Intersect(face, Shapes.Segment(cx + o - 20 * s, cy + 20 * s, cx + o + 20 * s, cy - 20 * s, 1.1f * s)),
                        Canvas.Solid(body.Dark(0.28f).WithAlpha(0.55f)));
                }
                foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    var rx = cx + dx * 12.5f * s;
                    var ry = cy + dy * 12.5f * s;
                    c.Fill(Shapes.Circle(rx, ry, 2.2f * s), Canvas.Radial(rx - 0.7f * s, ry - 0.7f * s, 2.4f * s, body.Light(0.6f), body.Dark(0.35f)));
                }
                return c;
            default:
                PaintBevel(c, outer, body, w, h, s);
                PaintMark(c, e.Number, cx, cy, s, body);
                return c;
        }
    }

    /// <summary>A glossy bevelled cell body: light upper-left rim, dark lower-right, a shine on top.</summary>
    private static void PaintBevel(Canvas c, Sdf outer, Rgba body, float w, float h, float s)
    {
        c.Fill(outer, Canvas.Linear(0, 0, body.Light(0.45f), w, h, body.Dark(0.45f)));
        var face = Shapes.RoundRect(w / 2, h / 2, w / 2 - 5 * s, h / 2 - 5 * s, 4.5f * s);
        c.Fill(face, Canvas.Vertical(5 * s, body.Light(0.16f), h - 5 * s, body.Dark(0.08f)));
        var shine = Shapes.Intersect(face, Shapes.Ellipse(w / 2, 2 * s, w * 0.55f, h * 0.36f));
        c.Fill(shine, Canvas.Vertical(4 * s, Rgba.White.WithAlpha(0.42f), h * 0.38f, Rgba.White.WithAlpha(0.06f)));
        c.Stroke(outer, 1 * s, Canvas.Solid(body.Dark(0.55f).WithAlpha(0.8f)));
    }

    /// <summary>The kind's own inner mark, so that colour is never the only cue.</summary>
    private static void PaintMark(Canvas c, int kind, float cx, float cy, float s, Rgba body)
    {
        var ink = body.Luma > 0.55f ? body.Dark(0.55f).WithAlpha(0.7f) : body.Light(0.7f).WithAlpha(0.75f);
        var shade = body.Luma > 0.55f ? Rgba.White.WithAlpha(0.35f) : body.Dark(0.6f).WithAlpha(0.45f);
        Sdf mark = kind switch
        {
            1 => Shapes.Circle(cx, cy, 5.2f * s),
            2 => Shapes.Union(Shapes.Box(cx - 7 * s, cy - 4.6f * s, 14 * s, 3.4f * s, 1.6f * s), Shapes.Box(cx - 7 * s, cy + 1.2f * s, 14 * s, 3.4f * s, 1.6f * s)),
            3 => Shapes.Grow(Shapes.Regular(cx, cy + 1.2f * s, 6.4f * s, 3), -0.2f * s),
            4 => Shapes.RoundRect(cx, cy, 5 * s, 5 * s, 1.2f * s),
            5 => Shapes.Ring(cx, cy, 5.2f * s, 2.6f * s),
            6 => Shapes.Union(Shapes.Box(cx - 6.5f * s, cy - 1.8f * s, 13 * s, 3.6f * s, 1.2f * s), Shapes.Box(cx - 1.8f * s, cy - 6.5f * s, 3.6f * s, 13 * s, 1.2f * s)),
            _ => Shapes.Star(cx, cy + 0.6f * s, 7.4f * s, 3.2f * s, 5),
        };
        // An embossed look: a one-unit offset shade under the mark.
        c.Fill(Shapes.Offset(mark, 0, 1 * s), Canvas.Solid(shade));
        c.Fill(mark, Canvas.Solid(ink));
    }

    /// <summary>A faceted brilliant seen from the side: crown, table and pavilion in cyan shades.</summary>
    private static void PaintGem(Canvas c, float cx, float cy, float r)
    {
        var top = cy - r * 0.55f;
        var girdle = cy - r * 0.1f;
        var bottom = cy + r * 0.85f;
        var hw = r;
        var tw = r * 0.5f;
        var crown = Shapes.Polygon(new(cx - tw, top), new(cx + tw, top), new(cx + hw, girdle), new(cx - hw, girdle));
        var pavilion = Shapes.Polygon(new(cx - hw, girdle), new(cx + hw, girdle), new(cx, bottom));
        var glow = Shapes.Union(crown, pavilion);
        c.Fill(Shapes.Grow(glow, r * 0.25f), Canvas.Solid(Rgba.FromHex(0xBFF6FF, 0.28f)), soft: r * 0.35f);
        c.Fill(crown, Canvas.Vertical(top, Rgba.FromHex(0xE9FDFF), girdle, Rgba.FromHex(0x7FE6F7)));
        c.Fill(pavilion, Canvas.Linear(cx - hw, girdle, Rgba.FromHex(0x5AD3EE), cx + hw, bottom, Rgba.FromHex(0x1E7FB8)));
        // Facet lines.
        var line = Rgba.FromHex(0x2A6FA6, 0.7f);
        var lw = Math.Max(0.35f, r * 0.05f);
        c.Fill(Shapes.Segment(cx - tw, top, cx - tw * 0.4f, girdle, lw), Canvas.Solid(line));
        c.Fill(Shapes.Segment(cx + tw, top, cx + tw * 0.4f, girdle, lw), Canvas.Solid(line));
        c.Fill(Shapes.Segment(cx - tw * 0.4f, girdle, cx, bottom, lw), Canvas.Solid(line));
        c.Fill(Shapes.Segment(cx + tw * 0.4f, girdle, cx, bottom, lw), Canvas.Solid(line));
        c.Fill(Shapes.Segment(cx - hw, girdle, cx + hw, girdle, lw), Canvas.Solid(line));
        c.Fill(Shapes.Polygon(new(cx - tw * 0.8f, top + r * 0.06f), new(cx - tw * 0.1f, top + r * 0.06f), new(cx - tw * 0.7f, girdle - r * 0.06f)),
            Canvas.Solid(Rgba.White.WithAlpha(0.75f)));
    }

    /// <summary>A four-pointed glint.</summary>
    private static void Sparkle(Canvas c, float cx, float cy, float r, Rgba col)
    {
        c.Fill(Shapes.Circle(cx, cy, r * 0.7f), Canvas.Radial(cx, cy, r * 0.7f, col.WithAlpha(col.A * 0.45f), col.WithAlpha(0)), soft: r * 0.3f);
        c.Fill(Shapes.Star(cx, cy, r, r * 0.22f, 4), Canvas.Solid(col));
    }

    // ---- locks ------------------------------------------------------------------------------

    private static Canvas PaintLock(ArtEntry e, float scale)
    {
        var c = new Canvas(e.Width, e.Height, scale);
        float w = e.Width, h = e.Height;
        var s = w / ArtCatalog.CellSize;
        var metal = Rgba.FromHex(e.Color1);
        var frame = Shapes.RoundRect(w / 2, h / 2, w / 2 - 1.6f * s, h / 2 - 1.6f * s, 6.5f * s);
        // The padlocks sit in the top corners, small, so the cell's own mark in the middle stays
        // visible: a locked yellow still reads as a triangle, a locked orange as a square.
        if (e.Number >= 2)
        {
            // Two locks: a double frame and a padlock in each top corner.
            c.Stroke(frame, 2.6f * s, Canvas.Solid(metal.Dark(0.2f).WithAlpha(0.95f)));
            c.Stroke(Shapes.Grow(frame, -3.6f * s), 1.2f * s, Canvas.Solid(metal.Light(0.2f).WithAlpha(0.8f)));
            Padlock(c, w * 0.19f, h * 0.21f, 0.56f * s, metal);
            Padlock(c, w * 0.81f, h * 0.21f, 0.56f * s, metal);
        }
        else
        {
            c.Stroke(frame, 2f * s, Canvas.Solid(metal.Dark(0.1f).WithAlpha(0.9f)));
            Padlock(c, w * 0.81f, h * 0.21f, 0.56f * s, metal);
        }
        return c;
    }

    /// <summary>A padlock centred on (cx, cy) of a 20 × 26 unit design, scaled by k.</summary>
    private static void Padlock(Canvas c, float cx, float cy, float k, Rgba metal)
    {
        var steel = Rgba.FromHex(0xD7DEEE);
        var bodyTop = cy - 2 * k;
        // Shackle: a thick arc above the body.
        var shackle = Shapes.Arc(cx, bodyTop, 6.2f * k, 3.1f * k, MathF.PI, 2 * MathF.PI);
        var legs = Shapes.Union(Shapes.Segment(cx - 6.2f * k, bodyTop, cx - 6.2f * k, bodyTop + 2 * k, 1.55f * k),
            Shapes.Segment(cx + 6.2f * k, bodyTop, cx + 6.2f * k, bodyTop + 2 * k, 1.55f * k));
        var sh = Shapes.Union(shackle, legs);
        c.Fill(Shapes.Grow(sh, 1.1f * k), Canvas.Solid(Rgba.FromHex(0x0B1233, 0.85f)));
        c.Fill(sh, Canvas.Linear(cx - 7 * k, bodyTop - 7 * k, steel.Light(0.4f), cx + 7 * k, bodyTop, steel.Dark(0.35f)));
        var body = Shapes.RoundRect(cx, bodyTop + 6.5f * k, 9.5f * k, 7.5f * k, 2.6f * k);
        c.Fill(Shapes.Grow(body, 1.2f * k), Canvas.Solid(Rgba.FromHex(0x0B1233, 0.9f)));
        c.Fill(body, Canvas.Vertical(bodyTop - 1 * k, metal.Light(0.35f), bodyTop + 14 * k, metal.Dark(0.3f)));
        c.Fill(Shapes.Intersect(body, Shapes.Box(cx - 10 * k, bodyTop - 1 * k, 20 * k, 5 * k)), Canvas.Solid(Rgba.White.WithAlpha(0.3f)));
        var hole = Shapes.Union(Shapes.Circle(cx, bodyTop + 5 * k, 2.1f * k),
            Shapes.Polygon(new(cx - 1.1f * k, bodyTop + 5.5f * k), new(cx + 1.1f * k, bodyTop + 5.5f * k), new(cx + 1.6f * k, bodyTop + 10.5f * k), new(cx - 1.6f * k, bodyTop + 10.5f * k)));
        c.Fill(hole, Canvas.Solid(metal.Dark(0.7f)));
    }

    // ---- captions, buttons, panels, shapes, backgrounds ---------------------------------------

    private Canvas PaintCaption(ArtEntry e, float scale)
    {
        var c = new Canvas(e.Width, e.Height, scale);
        var fill = Rgba.FromHex(e.Color1 == 0 ? 0xFFFFFF : e.Color1);
        var outline = OutlineOf(e, Ink);
        var text = TextOf(e).Text ?? e.Name;
        var lines = text.Split('\n').Length;
        var size = MathF.Min(e.Height * 0.74f / (lines * 1.05f), e.Height * 0.74f);
        var ow = MathF.Max(2.5f, size * 0.11f);
        // Big bright captions get a warm gradient; the rest stay flat with a soft top light.
        Paint paint = (fill.R + fill.G + fill.B) > 2.9f
            ? Canvas.Vertical(e.Height * 0.2f, Rgba.White, e.Height * 0.85f, Rgba.FromHex(0xDCE6FF))
            : Canvas.Vertical(e.Height * 0.15f, fill.Light(0.35f), e.Height * 0.85f, fill.Dark(0.12f));
        DrawText(c, text, e.Width / 2, e.Height / 2, size, paint, outline, ow, e.Width - ow * 2 - 4, shadow: true, with: FontOf(e));
        return c;
    }

    /// <summary>A glossy button; <paramref name="textSize"/> above 0 sets its caption's size, so a row of buttons reads alike.</summary>
    private Canvas PaintButton(float w, float h, Rgba face, string? text, float scale, float? radius = null, float textSize = 0, GlyphFont? with = null)
    {
        var c = new Canvas(w, h, scale);
        var r = radius ?? ButtonRadius(w, h);
        var depth = MathF.Min(7, h * 0.08f);
        var top = Shapes.RoundRect(w / 2, (h - depth) / 2 + 1, w / 2 - 2, (h - depth) / 2 - 1, r);
        var under = Shapes.Offset(top, 0, depth);
        c.Fill(Shapes.Grow(under, 1.5f), Canvas.Solid(Rgba.FromHex(0x050A1E, 0.35f)), soft: 3);
        c.Fill(under, Canvas.Solid(face.Dark(0.45f)));
        c.Fill(top, Canvas.Vertical(0, face.Light(0.28f), h - depth, face.Dark(0.06f)));
        var gloss = Shapes.Intersect(Shapes.Grow(top, -3), Shapes.Box(0, 0, w, (h - depth) * 0.48f));
        c.Fill(gloss, Canvas.Vertical(2, Rgba.White.WithAlpha(0.34f), (h - depth) * 0.5f, Rgba.White.WithAlpha(0.08f)));
        c.Stroke(Shapes.Grow(top, -1.2f), 1.6f, Canvas.Solid(face.Light(0.5f).WithAlpha(0.55f)));
        c.Stroke(top, 1.4f, Canvas.Solid(face.Dark(0.6f).WithAlpha(0.7f)));
        if (!string.IsNullOrEmpty(text))
        {
            var size = textSize > 0 ? textSize : MathF.Min((h - depth) * 0.5f, 44);
            DrawText(c, text, w / 2, (h - depth) / 2 + 1, size, Canvas.Solid(Rgba.White), face.Dark(0.62f), MathF.Max(2, size * 0.09f), w - 2 * r * 0.6f - 8, shadow: false, with: with);
        }
        return c;
    }

    /// <summary>
    /// A rounded card with a rim. <paramref name="rimWidth"/> above 0 paints a frame instead: a rim
    /// that wide, 4 units in from the picture's edge, so that a well of cells laid inside it meets
    /// the rim on every side (the board's frame, whose side rails are this rim's straight parts).
    /// </summary>
    private static Canvas PaintPanel(float w, float h, Rgba fill, Rgba rim, float r, float scale, string name, int rimWidth = 0)
    {
        var c = new Canvas(w, h, scale);
        var frame = rimWidth > 0;
        var inset = frame ? 4f : 5f;
        var band = frame ? rimWidth : 3f;
        var card = Shapes.RoundRect(w / 2, h / 2 - (frame ? 0 : 1), w / 2 - inset, h / 2 - inset, r);
        c.Fill(Shapes.Offset(Shapes.Grow(card, 1), 0, 3), Canvas.Solid(Rgba.FromHex(0x02040F, 0.45f)), soft: 5);
        var translucent = name.Contains("dark", StringComparison.Ordinal) ? 0.9f : 1f;
        c.Fill(card, Canvas.Vertical(0, fill.Light(0.1f).WithAlpha(translucent), h, fill.Dark(0.12f).WithAlpha(translucent)));
        c.Stroke(Shapes.Grow(card, -band / 2), band, Canvas.Solid(rim.WithAlpha(frame ? 1f : 0.9f)));
        if (frame)
        {
            // A bevel: a light line along the rim's outer edge and a dark one along its inner edge.
            c.Stroke(Shapes.Grow(card, -1), 1.2f, Canvas.Solid(Rgba.White.WithAlpha(0.28f)));
            c.Stroke(Shapes.Grow(card, -band + 0.6f), 1.2f, Canvas.Solid(rim.Dark(0.45f)));
        }
        else c.Stroke(Shapes.Grow(card, -4.5f), 1.2f, Canvas.Solid(Rgba.White.WithAlpha(0.12f)));
        return c;
    }

    private static Canvas PaintShape(float w, float h, Rgba fill, float r, float scale)
    {
        var c = new Canvas(w, h, scale);
        c.Fill(Shapes.RoundRect(w / 2, h / 2, w / 2, h / 2, r), Canvas.Solid(fill));
        return c;
    }

    private static Canvas PaintBackground(ArtEntry e, float scale)
    {
        var c = new Canvas(e.Width, e.Height, scale);
        float w = e.Width, h = e.Height;
        var top = Rgba.FromHex(e.Color1);
        var bottom = Rgba.FromHex(e.Color2);
        c.Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => -1, Canvas.Vertical(0, top, h, bottom));
        // A soft light from above and a faint board-like lattice of cells, all blurred.
        c.Fill(Shapes.Circle(w * 0.5f, h * 0.18f, w * 0.55f), Canvas.Radial(w * 0.5f, h * 0.18f, w * 0.7f, top.Light(0.18f).WithAlpha(0.55f), top.WithAlpha(0)), soft: w * 0.3f);
        var rng = new Random(e.Number * 7919 + e.Width);
        var count = e.Number == 1 ? 26 : 16;
        for (var i = 0; i < count; i++)
        {
            var size = 18 + rng.NextSingle() * 46;
            var x = rng.NextSingle() * w;
            var y = rng.NextSingle() * h;
            var kind = rng.Next(7);
            var col = Rgba.FromHex(ArtCatalog.PieceColors[kind], 0.035f + rng.NextSingle() * 0.05f);
            var shape = Shapes.RoundRect(x, y, size / 2, size / 2, size * 0.2f);
            c.Fill(shape, Canvas.Solid(col), soft: 3, bounds: (x - size, y - size, size * 2, size * 2));
        }
        if (e.Number == 1)
        {
            for (var i = 0; i < 60; i++)
            {
                var x = rng.NextSingle() * w;
                var y = rng.NextSingle() * h * 0.7f;
                var r = 1.5f + rng.NextSingle() * 2.5f;
                c.Fill(Shapes.Circle(x, y, r), Canvas.Solid(Rgba.White.WithAlpha(0.12f + rng.NextSingle() * 0.25f)), soft: 2, bounds: (x - r, y - r, r * 2, r * 2));
            }
        }
        // Vignette towards the bottom corners.
        c.Fill([MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => -1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var dx = (x - w / 2) / w;
            var dy = (y - h * 0.45f) / h;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return Rgba.Black.WithAlpha(Math.Clamp((d - 0.35f) * 0.9f, 0, 0.45f));
        });
        return c;
    }

    // ---- text -------------------------------------------------------------------------------

    /// <summary>
    /// Draws text with its ink centred on (cx, cy) at a size in natural units, shrunk to fit
    /// <paramref name="maxWidth"/>, with an outline and an optional soft drop shadow.
    /// </summary>
    internal void DrawText(Canvas c, string text, float cx, float cy, float size, Paint fill, Rgba outline, float outlineWidth, float maxWidth, bool shadow, GlyphFont? with = null)
    {
        var font = with ?? this.font;
        if (font == null || string.IsNullOrWhiteSpace(text)) return;
        var px = size * c.Scale;
        var mask = font.Render(text, px);
        var ink = mask.Ink();
        var maxPx = maxWidth * c.Scale;
        if (ink.W > maxPx && maxPx > 4)
        {
            var k = maxPx / ink.W;
            px *= k;
            outlineWidth *= MathF.Max(0.6f, k);
            mask = font.Render(text, px);
            ink = mask.Ink();
        }
        var r = outlineWidth * c.Scale;
        var grown = Outline(mask, r, out var margin);
        var gw = mask.Width + margin * 2;
        var gh = mask.Height + margin * 2;
        var atX = (int)MathF.Round(cx * c.Scale - (ink.X + ink.W / 2f)) - margin;
        var atY = (int)MathF.Round(cy * c.Scale - (ink.Y + ink.H / 2f)) - margin;
        if (shadow)
        {
            var off = (int)MathF.Max(1, r * 0.55f);
            c.FillMask(Blur(grown, gw, gh), gw, gh, atX, atY + off, Canvas.Solid(Rgba.FromHex(0x02040F)), 0.55f);
        }
        if (r > 0) c.FillMask(grown, gw, gh, atX, atY, Canvas.Solid(outline));
        c.FillMask(Pad(mask, margin), gw, gh, atX, atY, fill);
    }

    /// <summary>
    /// The mask grown by r pixels: a chamfer distance transform from the ink, turned back into
    /// an antialiased coverage (round joins, no bumps at large radii).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Outline(TextMask m, float r, out int margin)
    {
        margin = (int)MathF.Ceiling(r) + 3;
        var w = m.Width + margin * 2;
        var h = m.Height + margin * 2;
        var dist = new float[w * h];
        const float Far = 1e6f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var mx = x - margin;
            var my = y - margin;
            var a = mx >= 0 && my >= 0 && mx < m.Width && my < m.Height ? m.Alpha[my * m.Width + mx] : 0;
            dist[y * w + x] = a >= 0.5f ? 0 : a > 0 ? 0.5f - a : Far;
        }
        const float D = 1.4142135f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = y * w + x;
            var d = dist[i];
            if (x > 0) d = MathF.Min(d, dist[i - 1] + 1);
            if (y > 0)
            {
                d = MathF.Min(d, dist[i - w] + 1);
                if (x > 0) d = MathF.Min(d, dist[i - w - 1] + D);
                if (x < w - 1) d = MathF.Min(d, dist[i - w + 1] + D);
            }
            dist[i] = d;
        }
        for (var y = h - 1; y >= 0; y--)
        for (var x = w - 1; x >= 0; x--)
        {
            var i = y * w + x;
            var d = dist[i];
            if (x < w - 1) d = MathF.Min(d, dist[i + 1] + 1);
            if (y < h - 1)
            {
                d = MathF.Min(d, dist[i + w] + 1);
                if (x < w - 1) d = MathF.Min(d, dist[i + w + 1] + D);
                if (x > 0) d = MathF.Min(d, dist[i + w - 1] + D);
            }
            dist[i] = d;
        }
        var outp = new float[w * h];
        for (var i = 0; i < outp.Length; i++) outp[i] = Math.Clamp(r + 0.5f - dist[i], 0, 1);
        return outp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pad(TextMask m, int margin)
    {
        var w = m.Width + margin * 2;
        var outp = new float[w * (m.Height + margin * 2)];
        for (var y = 0; y < m.Height; y++)
            Array.Copy(m.Alpha, y * m.Width, outp, (y + margin) * w + margin, m.Width);
        return outp;
    }

    /// <summary>A small box blur (two passes of radius 2) for drop shadows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Blur(float[] src, int w, int h)
    {
        var a = (float[])src.Clone();
        var b = new float[a.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float s = 0;
                for (var k = -2; k <= 2; k++) s += a[y * w + Math.Clamp(x + k, 0, w - 1)];
                b[y * w + x] = s / 5;
            }
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float s = 0;
                for (var k = -2; k <= 2; k++) s += b[Math.Clamp(y + k, 0, h - 1) * w + x];
                a[y * w + x] = s / 5;
            }
        }
        return a;
    }
}

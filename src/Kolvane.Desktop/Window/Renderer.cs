using System.Numerics;
using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kolvane.Desktop;

/// <summary>
/// Draws what the game's scene graph shows: sprites from the atlas, labels, downloaded pictures
/// and the toasts, in the game's draw order, into a target whose pixels map to the canvas by a
/// scale. Owns no game state: every frame it reads the tree as it is.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;

    private AtlasTextures atlas;
    private IReadOnlyDictionary<string, AtlasRegion> regions;
    private readonly Font font;
    private readonly bool ownsFont;
    private readonly Dictionary<int, (Texture2D Texture, long LastFrame)> pictures = new();
    private long frame;

    public Renderer(AtlasTextures atlas, Font font, bool ownsFont)
    {
        this.atlas = atlas;
        regions = atlas.Regions;
        this.font = font;
        this.ownsFont = ownsFont;
    }

    /// <summary>Draws from another atlas from now on (the caller frees the old one).</summary>
    public void SetAtlas(AtlasTextures textures)
    {
        atlas = textures;
        regions = textures.Regions;
    }

    /// <summary>How many widgets the last frame drew (benchmarks, tests).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Draws the game's current frame. The target is the canvas at <paramref name="scale"/>
    /// pixels per canvas unit, its top-left pixel at the canvas's top-left corner.
    /// </summary>
    public void Draw(App app, float scale, TouchArea? hovered = null)
    {
        // The control under the mouse is lit (not while held: then it grows instead).
        if (hovered is { IsPressed: true }) hovered = null;
        frame++;
        var drawn = 0;
        Raylib.ClearBackground(new Color(7, 11, 34, 255));
        foreach (var node in DrawOrder.Shared(app))
        {
            switch (node)
            {
                case Sprite s when s.Enabled && s.Alpha > 0:
                    if (DrawSprite(s, scale)) drawn++;
                    if (hovered != null && PartOf(s, hovered)) Light(s, scale);
                    break;
                case Label l when l.Enabled && l.Alpha > 0 && !string.IsNullOrEmpty(l.Text):
                    if (DrawLabel(l, scale)) drawn++;
                    break;
                case Picture p when p.Enabled && p.Alpha > 0 && p.Image != null:
                    if (DrawPicture(p, scale)) drawn++;
                    break;
            }
        }
        DrawToast(app.Toasts, scale);
        DrawnLastFrame = drawn;
        if (frame % 600 == 0) EvictPictures();
    }

    /// <summary>A canvas point (centre origin, y up) in target pixels.</summary>
    public static Vector2 ToTarget(Vector3 p, float scale) =>
        new((p.X + CanvasWidth / 2) * scale, (CanvasHeight / 2 - p.Y) * scale);

    /// <summary>False when a box (canvas centre and size) lies wholly outside the canvas.</summary>
    public static bool OnCanvas(Vector3 centre, float w, float h) =>
        centre.X + w / 2 >= -CanvasWidth / 2 && centre.X - w / 2 <= CanvasWidth / 2
        && centre.Y + h / 2 >= -CanvasHeight / 2 && centre.Y - h / 2 <= CanvasHeight / 2;

    private bool DrawSprite(Sprite s, float scale)
    {
        var name = ArtCatalog.Resolve(s.SpriteName);
        if (name == null || !regions.TryGetValue(name, out var r)) return false;
        var ws = s.WorldScale;
        var w = s.Width * ws.X;
        var h = s.Height * ws.Y;
        if (w == 0 || h == 0) return false;
        var pos = s.WorldPosition;
        if (!OnCanvas(pos, MathF.Abs(w), MathF.Abs(h))) return false;
        var tint = Tint(s.Color, s.Alpha);
        var c = ToTarget(pos, scale);
        var dest = new Rectangle(c.X - MathF.Abs(w) * scale / 2, c.Y - MathF.Abs(h) * scale / 2, MathF.Abs(w) * scale, MathF.Abs(h) * scale);
        if (r.Slice > 0)
        {
            NineSlice(r, dest, r.Slice * scale, tint, w < 0, h < 0);
            return true;
        }
        // A negative scale mirrors the picture (source rectangle of negative size).
        var page = atlas.For(r, out var left, out var top);
        if (page.Id == 0) return false;
        var src = new Rectangle(r.X - left, r.Y - top, w < 0 ? -r.W : r.W, h < 0 ? -r.H : r.H);
        Raylib.DrawTexturePro(page, src, dest, Vector2.Zero, 0, tint);
        return true;
    }

    /// <summary>True when a sprite belongs to that control: under it, with no other control between.</summary>
    private static bool PartOf(Node s, TouchArea control)
    {
        for (var p = s.Parent; p != null; p = p.Parent)
        {
            if (p == control) return true;
            if (p is TouchArea) return false;
        }
        return false;
    }

    /// <summary>The hover light: the sprite once more, added on top at a fifth of its colour.</summary>
    private void Light(Sprite s, float scale)
    {
        var alpha = s.Alpha;
        s.Alpha = alpha * HoverLight;
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawSprite(s, scale);
        Raylib.EndBlendMode();
        s.Alpha = alpha;
    }

    /// <summary>How much of a hovered control's own colour is added onto it.</summary>
    public const float HoverLight = 0.22f;

    /// <summary>Stretches a face keeping its corners: nine pieces, the border unscaled.</summary>
    private void NineSlice(AtlasRegion r, Rectangle dest, float borderPx, Color tint, bool flipX, bool flipY)
    {
        var sb = r.SlicePx;
        var page = atlas.For(r, out var left, out var top);
        if (page.Id == 0) return;
        // A target smaller than two borders shrinks the borders to fit.
        var bx = MathF.Min(borderPx, dest.Width / 2);
        var by = MathF.Min(borderPx, dest.Height / 2);
        Span<float> sx = stackalloc float[] { r.X - left, r.X - left + sb, r.X - left + r.W - sb, r.X - left + r.W };
        Span<float> sy = stackalloc float[] { r.Y - top, r.Y - top + sb, r.Y - top + r.H - sb, r.Y - top + r.H };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + bx, dest.X + dest.Width - bx, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + by, dest.Y + dest.Height - by, dest.Y + dest.Height };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var si = flipX ? 2 - i : i;
            var sj = flipY ? 2 - j : j;
            var dw = dx[i + 1] - dx[i];
            var dh = dy[j + 1] - dy[j];
            if (dw <= 0 || dh <= 0) continue;
            var sw = sx[si + 1] - sx[si];
            var sh = sy[sj + 1] - sy[sj];
            var src = new Rectangle(sx[si], sy[sj], flipX ? -sw : sw, flipY ? -sh : sh);
            Raylib.DrawTexturePro(page, src, new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0, tint);
        }
    }

    private bool DrawLabel(Label l, float scale)
    {
        var ws = l.WorldScale;
        var size = l.FontSize * MathF.Abs(ws.Y);
        if (size < 1) return false;
        var pos = l.WorldPosition;
        var lines = l.Text.Split('\n');
        var lineGap = size * 1.1f;
        var spacing = size / 16f;
        var widths = new float[lines.Length];
        var maxW = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            maxW = MathF.Max(maxW, widths[i]);
        }
        var totalH = lineGap * (lines.Length - 1) + size;
        var boxX = l.Align switch
        {
            TextAlign.Left => pos.X + maxW / 2,
            TextAlign.Right => pos.X - maxW / 2,
            _ => pos.X,
        };
        if (!OnCanvas(pos with { X = boxX }, maxW + 8, totalH + 8)) return false;
        var top = ToTarget(pos, scale).Y - totalH * scale / 2;
        var colour = Tint(l.Color, l.Alpha);
        var outline = Tint(l.OutlineColor, l.Alpha);
        var off = l.OutlineOffset * scale;
        for (var i = 0; i < lines.Length; i++)
        {
            var lineX = l.Align switch
            {
                TextAlign.Left => pos.X,
                TextAlign.Right => pos.X - widths[i],
                _ => pos.X - widths[i] / 2,
            };
            var at = new Vector2((lineX + CanvasWidth / 2) * scale, top + i * lineGap * scale);
            if (l.Outline && l.Shadow)
            {
                // The rim once more, dark and a little lower: the drop shadow of the painted captions.
                var shade = Tint(ShadowInk, l.Alpha * 0.55f);
                var drop = new Vector2(0, MathF.Max(1, off.Y * 0.9f));
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    var o = new Vector2(MathF.Cos(a) * off.X, MathF.Sin(a) * off.Y);
                    Raylib.DrawTextEx(font, lines[i], at + o + drop, size * scale, spacing * scale, shade);
                }
            }
            if (l.Outline)
            {
                // Eight copies around the text: an even rim rather than a one-sided shadow.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    var o = new Vector2(MathF.Cos(a) * off.X, MathF.Sin(a) * off.Y);
                    Raylib.DrawTextEx(font, lines[i], at + o, size * scale, spacing * scale, outline);
                }
            }
            Raylib.DrawTextEx(font, lines[i], at, size * scale, spacing * scale, colour);
        }
        return true;
    }

    private bool DrawPicture(Picture p, float scale)
    {
        var ws = p.WorldScale;
        var w = p.Width * MathF.Abs(ws.X);
        var h = p.Height * MathF.Abs(ws.Y);
        var pos = p.WorldPosition;
        if (w <= 0 || h <= 0 || !OnCanvas(pos, w, h)) return false;
        var image = p.Image!;
        if (!pictures.TryGetValue(image.Id, out var entry)) entry = (Upload(image), frame);
        pictures[image.Id] = (entry.Texture, frame);
        var c = ToTarget(pos, scale);
        var dest = new Rectangle(c.X - w * scale / 2, c.Y - h * scale / 2, w * scale, h * scale);
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, image.Width, image.Height), dest, Vector2.Zero, 0, Tint(p.Color, p.Alpha));
        return true;
    }

    private static unsafe Texture2D Upload(PictureData image)
    {
        fixed (byte* data = image.Rgba)
        {
            var img = new Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The texture copies the pixels; the managed array stays ours (never UnloadImage it).
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>Frees the textures of pictures nobody has drawn for a while.</summary>
    private void EvictPictures()
    {
        foreach (var id in pictures.Where(kv => frame - kv.Value.LastFrame > 600).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadTexture(pictures[id].Texture);
            pictures.Remove(id);
        }
    }

    /// <summary>The first waiting toast as a rounded notice near the bottom, fading in and out.</summary>
    private void DrawToast(ToastQueue toasts, float scale)
    {
        if (toasts.Visible.Count == 0) return;
        var t = toasts.Visible[0];
        var fade = Math.Clamp(MathF.Min(t.Elapsed / 0.15f, (ToastQueue.ShowSeconds - t.Elapsed) / 0.3f), 0, 1);
        if (fade <= 0) return;
        const float Size = 30;
        var spacing = Size / 16f;
        var textW = Raylib.MeasureTextEx(font, t.Text, Size * scale, spacing * scale).X / scale;
        var w = MathF.Min(CanvasWidth - 60, textW + 64);
        var h = ToastQueue.Height;
        var centre = ToTarget(new Vector3(0, t.Y ?? ToastQueue.WantedY, 0), scale);
        var rect = new Rectangle(centre.X - w * scale / 2, centre.Y - h * scale / 2, w * scale, h * scale);
        Raylib.DrawRectangleRounded(rect, 0.5f, 12, new Color(5, 9, 30, (int)(220 * fade)));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.5f, 12, 2 * scale, new Color(111, 134, 232, (int)(200 * fade)));
        var at = new Vector2(centre.X - textW * scale / 2, centre.Y - Size * scale / 2);
        Raylib.DrawTextEx(font, t.Text, at, Size * scale, spacing * scale, new Color(255, 255, 255, (int)(255 * fade)));
    }

    private static readonly Rgba ShadowInk = Rgba.FromHex(0x02040F);

    private static Color Tint(Rgba c, float alpha) =>
        new((int)(Math.Clamp(c.R, 0, 1) * 255), (int)(Math.Clamp(c.G, 0, 1) * 255), (int)(Math.Clamp(c.B, 0, 1) * 255),
            (int)(Math.Clamp(c.A * alpha, 0, 1) * 255));

    public void Dispose()
    {
        foreach (var (t, _) in pictures.Values) Raylib.UnloadTexture(t);
        pictures.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
    }
}

using Kolvane.Desktop.Art;
using Kolvane.Game.Art;
using Kolvane.Game.Scenes;

namespace Kolvane.Desktop.Tests;

/// <summary>The painted pictures themselves: every entry paints, the cells stay tellable apart.</summary>
public sealed class ArtTests
{
    private static readonly Lazy<ArtPainter> Painter = new(() =>
    {
        var path = GlyphFont.LocateSystemFont();
        Assert.True(path != null, "no bold sans font found through fontconfig (./test.sh installs fonts-dejavu-core)");
        return new ArtPainter(GlyphFont.FromFile(path!));
    });

    /// <summary>Fraction of the picture's pixels that are clearly visible.</summary>
    private static double Coverage(Canvas c)
    {
        var n = 0;
        for (var i = 3; i < c.Px.Length; i += 4) if (c.Px[i] > 0.3f) n++;
        return n / (double)(c.Width * c.Height);
    }

    [Fact]
    public void EveryCatalogueEntryPaintsAVisiblePicture()
    {
        var blank = new List<string>();
        foreach (var e in ArtCatalog.Entries)
        {
            var pic = Painter.Value.Paint(e);
            // Effect frames fade out and captions are thin letters; anything else fills most of its box.
            var least = e.Name.StartsWith("eff_", StringComparison.Ordinal) || e.Name.StartsWith("chain", StringComparison.Ordinal) ? 0.01
                : e.Kind == ArtKind.Caption ? 0.05 : 0.12;
            if (Coverage(pic.Canvas) < least) blank.Add($"{e.Name} ({Coverage(pic.Canvas):P1})");
        }
        Assert.True(blank.Count == 0, "nearly empty pictures: " + string.Join(", ", blank));
    }

    [Fact]
    public void AtlasHoldsEveryEntryWithoutOverlaps()
    {
        var atlas = Atlas.Build(Painter.Value, ArtCatalog.Entries);
        Assert.True(atlas.Covers(ArtCatalog.Entries));
        var distinct = atlas.Regions.Values.Distinct().ToList();
        for (var i = 0; i < distinct.Count; i++)
        for (var j = i + 1; j < distinct.Count; j++)
        {
            var (a, b) = (distinct[i], distinct[j]);
            var apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
            Assert.True(apart, $"regions overlap: {a} and {b}");
        }
        // Each picture lies on one page, the page of its own sheet (a background on one of its
        // own), so a screen loads only its sheets; pages do not overlap and stay in the atlas.
        foreach (var p in atlas.Pages)
        {
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= Atlas.Width && p.Y + p.Height <= atlas.Height, $"page {p} leaves the atlas");
            foreach (var q in atlas.Pages.Where(q => q != p))
                Assert.True(p.X + p.Width <= q.X || q.X + q.Width <= p.X || p.Y + p.Height <= q.Y || q.Y + q.Height <= p.Y, $"pages overlap: {p} and {q}");
        }
        foreach (var e in ArtCatalog.Entries)
        {
            var r = atlas.Regions[e.Name];
            var page = atlas.PageOf(r);
            Assert.True(page.Holds(r), $"{e.Name} {r} lies on no page");
            // A picture shared by several entries sits with the first of them.
            var owner = ArtCatalog.Entries.First(o => atlas.Regions[o.Name] == r);
            Assert.Equal(owner.Kind == ArtKind.Background ? owner.Name : ArtCatalog.SheetOf(owner.Name), page.Sheet);
        }
        Assert.Equal("play:en", ArtCatalog.SheetOf("next_en"));
        Assert.Equal("play:kr", ArtCatalog.SheetOf("next_kr"));
        Assert.Equal("title", ArtCatalog.SheetOf("bt_option"));
        Assert.Equal("play", ArtCatalog.SheetOf("block_3"));

        // Localised copies of one caption share their picture while they are painted in English;
        // with a font for their language they have pictures of their own.
        foreach (var e in ArtCatalog.Entries.Where(e => e.Name.EndsWith("_kr", StringComparison.Ordinal) || e.Name.EndsWith("_jp", StringComparison.Ordinal)))
        {
            var english = atlas.Regions[e.Name[..^2] + "en"];
            if (ArtPainter.TextOf(e).Lang == null) Assert.Equal(english, atlas.Regions[e.Name]);
            else Assert.NotEqual(english, atlas.Regions[e.Name]);
        }
    }

    // Colour-vision deficiency simulation (Machado, Oliveira and Fernandes 2009, severity 1).
    private static readonly (string Name, double[] M)[] Deficiencies =
    {
        ("normal", [1, 0, 0, 0, 1, 0, 0, 0, 1]),
        ("protanopia", [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998]),
        ("deuteranopia", [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881]),
        ("tritanopia", [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900]),
    };

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] Lab(double r, double g, double b)
    {
        double x = 0.4124 * r + 0.3576 * g + 0.1805 * b, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = 0.0193 * r + 0.1192 * g + 0.9505 * b;
        double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double fx = F(x / 0.9505), fy = F(y), fz = F(z / 1.089);
        return [116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)];
    }

    [Fact]
    public void PieceCellsStayDistinctForColourBlindPlayersByHueOrByMark()
    {
        var cells = Enumerable.Range(1, 7).Select(k => Painter.Value.Paint(ArtCatalog.Get("block_" + k)!).Canvas).ToList();
        var means = cells.Select(MeanColour).ToList();
        var marks = cells.Select(MarkShape).ToList();
        foreach (var (name, m) in Deficiencies)
        {
            var seen = means.Select(c =>
            {
                var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
                return Lab(Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1), Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1), Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
            }).ToList();
            for (var i = 0; i < 7; i++)
            for (var j = i + 1; j < 7; j++)
            {
                var de = Math.Sqrt(Enumerable.Range(0, 3).Sum(k => Math.Pow(seen[i][k] - seen[j][k], 2)));
                var shapeDiff = marks[i].Zip(marks[j]).Count(p => p.First != p.Second) / (double)marks[i].Length;
                // Colours that merge under a deficiency must at least carry clearly different marks;
                // the marks differ for every pair anyway.
                Assert.True(shapeDiff > 0.04, $"block_{i + 1} and block_{j + 1} have the same inner mark");
                if (name == "normal") Assert.True(de > 20, $"block_{i + 1} and block_{j + 1} are too alike in colour (ΔE {de:F1})");
                else Assert.True(de > 8 || shapeDiff > 0.08, $"{name}: block_{i + 1} and block_{j + 1} merge (ΔE {de:F1}, marks differ {shapeDiff:P0})");
            }
        }
    }

    private static (double R, double G, double B) MeanColour(Canvas c)
    {
        double r = 0, g = 0, b = 0, a = 0;
        for (var i = 0; i < c.Px.Length; i += 4) { r += c.Px[i]; g += c.Px[i + 1]; b += c.Px[i + 2]; a += c.Px[i + 3]; }
        return (r / a, g / a, b / a);
    }

    /// <summary>The centre of the cell as a light/dark pattern relative to its own average: the inner mark.</summary>
    private static bool[] MarkShape(Canvas c)
    {
        var size = c.Width / 2;
        var x0 = (c.Width - size) / 2;
        var y0 = (c.Height - size) / 2;
        var lum = new double[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var i = ((y0 + y) * c.Width + x0 + x) * 4;
            lum[y * size + x] = 0.3 * c.Px[i] + 0.59 * c.Px[i + 1] + 0.11 * c.Px[i + 2];
        }
        var mean = lum.Average();
        var sd = Math.Sqrt(lum.Average(v => (v - mean) * (v - mean)));
        return lum.Select(v => Math.Abs(v - mean) > sd).ToArray();
    }

    [Fact]
    public void OddRecipesStillPaintAndPack()
    {
        // What other screens might ask for: a banner wider than the atlas, a tiny shape, a
        // caption without text, a cell of another size.
        var odd = new[]
        {
            new ArtEntry("wide_banner", 3000, 120, ArtKind.Caption, "A VERY WIDE BANNER"),
            new ArtEntry("dot", 2, 2, ArtKind.Shape, Color1: 0xFF0000),
            new ArtEntry("no_text", 200, 60, ArtKind.Caption),
            new ArtEntry("big_cell", 84, 84, ArtKind.Block, Color1: 0x33AA55, Number: 4),
            new ArtEntry("thin_panel", 600, 6, ArtKind.Panel, Color1: 0x223344, Color2: 0x8899AA),
        };
        var atlas = Atlas.Build(Painter.Value, odd);
        Assert.True(atlas.Covers(odd));
        Assert.All(atlas.Regions.Values, r => Assert.True(r.X + r.W <= Atlas.Width, $"region {r} leaves the atlas"));
        Assert.True(Coverage(Painter.Value.Paint(odd[2]).Canvas) > 0.02, "a caption without text should show its name");
    }

    [Fact]
    public void MoreGamesIconsKeepTheirNamesClearOfTheFaceEdges()
    {
        // The name is the only pure white on an icon; none of it may reach the outer margin,
        // where the rounded face ends and a name would look cut off.
        var crowded = new List<string>();
        foreach (var game in Kolvane.Game.Services.More.StoreSettings.Catalogue)
        {
            var entry = ArtCatalog.Entries.Single(e => e.Name == Kolvane.Game.Services.More.StoreSettings.IconName(game.Id));
            var c = Painter.Value.Paint(entry).Canvas;
            var margin = (int)(c.Width * 0.06f);
            for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                if (x >= margin && x < c.Width - margin) continue;
                var i = (y * c.Width + x) * 4;
                if (c.Px[i + 3] > 0.9f && c.Px[i] > 0.95f && c.Px[i + 1] > 0.95f && c.Px[i + 2] > 0.95f)
                {
                    crowded.Add(game.Name);
                    y = c.Height;
                    break;
                }
            }
        }
        Assert.Empty(crowded);
    }

    [Fact]
    public void UnknownIconNamesGetABadgeAndUnknownFlagsTheNeutralFlag()
    {
        var badge = Painter.Value.Paint(new ArtEntry("icon_trophy_room", 80, 80, ArtKind.Icon, Color1: 0xFF8800)).Canvas;
        Assert.True(Coverage(badge) > 0.5, "an unknown icon should still paint a full badge");
        Assert.Equal(ArtCatalog.NeutralFlag, ArtCatalog.Resolve("au-hd"));
        // Sized like the neutral flag, so a sprite set to it by name is not left at 0 × 0.
        Assert.Equal(ArtCatalog.NaturalSize(ArtCatalog.NeutralFlag), new Kolvane.Game.Platform.Sprite("flag", "au-hd").NaturalSize);
        Assert.NotEqual(System.Numerics.Vector2.Zero, ArtCatalog.NaturalSize("au-hd"));
        Assert.Equal("kr-hd", ArtCatalog.Resolve("kr-hd"));
        Assert.Null(ArtCatalog.Resolve("no_such_picture"));
    }

    [Fact]
    public void TheBoardFramesRimLiesWhereTheWallsAreAndAsWide()
    {
        var e = ArtCatalog.Entries.Single(x => x.Name == "board_frame");
        var wall = ArtCatalog.Entries.Single(x => x.Name == "board_wall");
        var pic = Painter.Value.Paint(e);
        var c = pic.Canvas;
        // The walls' bands, as distances in from the frame's near edge (the same on both sides).
        var rightEdge = GameScreen.BoardCentre.X + GameScreen.FrameWidth / 2;
        var leftEdge = GameScreen.BoardCentre.X - GameScreen.FrameWidth / 2;
        var fromRight = (rightEdge - (GameScreen.WallLeftX + GameScreen.WallWidth / 2), rightEdge - (GameScreen.WallLeftX - GameScreen.WallWidth / 2));
        var fromLeft = ((GameScreen.WallRightX - GameScreen.WallWidth / 2) - leftEdge, (GameScreen.WallRightX + GameScreen.WallWidth / 2) - leftEdge);
        Assert.Equal(fromRight, fromLeft);
        var (inner, outer) = (fromRight.Item1, fromRight.Item2);

        // Along the middle row of the (sliced) picture: clear outside the band, the wall's colour in it, the dark well inside.
        var y = c.Height / 2;
        (float R, float G, float B, float A) At(float units)
        {
            var x = (int)(units * c.Scale);
            var i = (y * c.Width + x) * 4;
            return (c.Px[i], c.Px[i + 1], c.Px[i + 2], c.Px[i + 3]);
        }
        var rimColour = (R: ((wall.Color1 >> 16) & 0xFF) / 255f, B: (wall.Color1 & 0xFF) / 255f);
        for (var u = inner + 2; u <= outer - 2; u += 1)
        {
            var p = At(u);
            Assert.True(p.A > 0.95f && MathF.Abs(p.B / p.A - rimColour.B) < 0.15f && MathF.Abs(p.R / p.A - rimColour.R) < 0.2f,
                $"{u} units in, the rim is {p} rather than the walls' colour");
        }
        Assert.True(At(outer + 3).B < 0.4f, $"the well starts {outer} units in, but {outer + 3} units in reads {At(outer + 3)}");
        Assert.True(At(MathF.Max(0, inner - 2.5f)).A < 0.6f, $"the frame's edge is {inner} units in, but {inner - 2.5f} units in reads {At(inner - 2.5f)}");
        // The walls stop where the rim's corners begin.
        Assert.Equal(GameScreen.WallLength, GameScreen.FrameHeight - 2 * inner - 2 * ArtPainter.FrameRadius, 1);
    }
}

/// <summary>Lock overlays: the padlocks keep to the corners, so the cell's mark shows through.</summary>
public sealed class LockOverlayTests
{
    [Theory]
    [InlineData("lock_1")]
    [InlineData("lock_2")]
    public void ALockLeavesTheMiddleOfTheCellClear(string name)
    {
        var painter = new ArtPainter(null);
        var c = painter.Paint(ArtCatalog.Get(name)!).Canvas;
        // The marks are drawn within a third of the cell around its centre.
        var worst = 0f;
        for (var y = c.Height / 3; y < c.Height * 2 / 3; y++)
            for (var x = c.Width / 3; x < c.Width * 2 / 3; x++)
                worst = MathF.Max(worst, c.Px[(y * c.Width + x) * 4 + 3]);
        Assert.True(worst < 0.05f, $"{name} covers the cell's mark (alpha {worst:F2} in the middle)");
    }
}

/// <summary>Stage buttons: every number from 1 to 1500 fits its face in every look.</summary>
public sealed class StageNumberFitTests
{
    // The face is 96 units wide inside its rim; keep a few units clear on each side.
    private const float Room = 96 - 2 * 5;

    [Fact]
    public void EveryStageNumberFitsInsideItsFace()
    {
        var path = GlyphFont.LocateSystemFont();
        Assert.True(path != null, "no system font found through fontconfig (test.sh installs fonts-dejavu-core)");
        var font = GlyphFont.FromFile(path!)!;
        var widest = new List<string>();
        for (var n = 1; n <= 1500; n++)
        {
            var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var next in new[] { false, true })
            {
                var size = next ? Kolvane.Game.Frontend.StageSelect.StageBtn.NextSize(text.Length) : Kolvane.Game.Frontend.StageSelect.StageBtn.PlainSize(text.Length);
                // As the renderer draws labels: a sixteenth of the size between letters; the next
                // stage's outline is offset by 3 units.
                var w = font.MeasureLine(text, size) + (text.Length - 1) * size / 16f + (next ? 3 : 0);
                if (w > Room) widest.Add($"{text} ({(next ? "next" : "plain")}, {w:F0} units)");
            }
        }
        Assert.True(widest.Count == 0, "numbers wider than the face: " + string.Join(", ", widest.Take(10)));
    }
}

using System.Numerics;

namespace Kolvane.Game.Art;

/// <summary>How the desktop painter draws an entry; the painter owns the look of each kind.</summary>
public enum ArtKind
{
    /// <summary>A board cell ("block_0" … "block_9"): Color1 is the body colour.</summary>
    Block,
    /// <summary>A lock overlay drawn over a cell; Number is the lock count.</summary>
    Lock,
    /// <summary>A text caption (localised images like "next_en"): Text in Color1 with an outline.</summary>
    Caption,
    /// <summary>A rounded button with Text; Color1 the face colour.</summary>
    Button,
    /// <summary>A rounded card / panel background; Color1 fill, Color2 border.</summary>
    Panel,
    /// <summary>A full-screen background with a vertical gradient Color1 → Color2.</summary>
    Background,
    /// <summary>A pictogram painted by name (icons, arrows, flags, effect frames…).</summary>
    Icon,
    /// <summary>A plain rounded rectangle in Color1 (bars, dividers, tints).</summary>
    Shape,
}

/// <summary>One picture of the atlas: its name, natural size and painting recipe.</summary>
public sealed record ArtEntry(
    string Name, int Width, int Height, ArtKind Kind,
    string? Text = null, uint Color1 = 0xFFFFFF, uint Color2 = 0x000000, int Number = 0, string? Native = null);

/// <summary>
/// Every sprite the game names, with its natural size. The desktop paints each entry into the
/// atlas at start-up; headless runs only need the sizes. Each area of the game lists its own
/// pictures in its own partial file.
/// </summary>
public static partial class ArtCatalog
{
    private static readonly Dictionary<string, ArtEntry> entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> sheets = new(StringComparer.Ordinal);
    private static string area = "core";

    static ArtCatalog()
    {
        foreach (var (name, add) in new (string, Action)[]
                 {
                     // The board, its pieces and the mode's own pictures are all shown together.
                     ("core", AddCore), ("play", AddEngine), ("play", AddModes), ("title", AddTitle),
                     ("stage-select", AddStageSelect), ("more", AddMore), ("shop", AddShop), ("ads", AddAds),
                     ("services", AddServices), ("battle", AddBattle),
                 })
        {
            area = name;
            add();
        }
        area = "tests";
    }

    // Each area lists its pictures in its own file (ArtCatalog.Engine.cs and so on).
    static partial void AddCore();
    static partial void AddEngine();
    static partial void AddModes();
    static partial void AddTitle();
    static partial void AddStageSelect();
    static partial void AddMore();
    static partial void AddShop();
    static partial void AddAds();
    static partial void AddServices();
    static partial void AddBattle();

    public static IReadOnlyCollection<ArtEntry> Entries => entries.Values;

    public static bool Contains(string name) => entries.ContainsKey(name);

    public static ArtEntry? Get(string name) => entries.GetValueOrDefault(name);

    /// <summary>
    /// The natural size of a picture (a flag of an unknown country has the neutral flag's);
    /// 0 × 0 for a name the catalogue does not know.
    /// </summary>
    public static Vector2 NaturalSize(string name) =>
        entries.TryGetValue(Resolve(name) ?? name, out var e) ? new Vector2(e.Width, e.Height) : Vector2.Zero;

    /// <summary>
    /// Which part of the game defines a picture ("core", "title", "play", …), a caption in one
    /// language with its language ("title:en", "play:kr"): pictures of one sheet are shown
    /// together, so a painter may keep them together.
    /// </summary>
    public static string SheetOf(string name) => sheets.GetValueOrDefault(name, "core");

    private static void Add(ArtEntry e)
    {
        // A later part of the game may redraw a picture: the picture then goes with that part.
        entries[e.Name] = e;
        sheets[e.Name] = area;
    }

    /// <summary>A caption in every language the game knows ("next_" → next_en, next_kr, next_jp).</summary>
    private static void AddLocalised(string baseName, int w, int h, ArtKind kind, string text, uint color1 = 0xFFFFFF, uint color2 = 0x000000)
    {
        foreach (var code in new[] { "en", "kr", "jp" })
        {
            Add(new ArtEntry(baseName + code, w, h, kind, text, color1, color2, Native: CaptionLanguages.Translate(text, code)));
            sheets[baseName + code] = area + ":" + code;
        }
    }
}

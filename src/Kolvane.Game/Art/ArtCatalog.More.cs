using Kolvane.Game.Services.More;

namespace Kolvane.Game.Art;

/// <summary>The more-games screen: one icon per game of the catalogue, the marks and buttons.</summary>
public static partial class ArtCatalog
{
    static partial void AddMore()
    {
        // Each icon is named after the third part of its identifier and carries the game's name;
        // its colours come from the name so every game keeps the same look from run to run.
        foreach (var game in StoreSettings.Catalogue)
        {
            var icon = StoreSettings.IconName(game.Id);
            Add(new ArtEntry(icon, 150, 150, ArtKind.Icon, game.Name, IconColor(icon), 0xFFFFFF));
        }
        Add(new ArtEntry("bg_more", 720, 1280, ArtKind.Background, Color1: 0x3A2A8A, Color2: 0x0A0F2E));
        Add(new ArtEntry("more_title", 420, 80, ArtKind.Caption, "MORE GAMES", 0xFFE45C, 0x5A2600));
        Add(new ArtEntry("more_installed", 140, 40, ArtKind.Caption, "INSTALLED", 0x8CFFB5, 0x0E3A1F));
        Add(new ArtEntry("more_hot", 70, 34, ArtKind.Button, "HOT", 0xE5553B));
        Add(new ArtEntry("bt_more_dev", 360, 84, ArtKind.Button, "ALL OUR GAMES", 0x3B7BF0));
    }

    /// <summary>A bright, saturated colour made from a name (stable across runs).</summary>
    public static uint IconColor(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        var hue = (h % 360) / 60f;
        var x = 1 - MathF.Abs(hue % 2 - 1);
        var (r, g, b) = (int)hue switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        // Saturation 0.7, value 0.85: strong but not neon, and white text stays readable.
        static uint Ch(float c) => (uint)MathF.Round((0.3f + 0.7f * c) * 0.85f * 255);
        return (Ch(r) << 16) | (Ch(g) << 8) | Ch(b);
    }
}

/*
 * Registers the advert pictures in the shared catalogue, each an ArtEntry passed to Add. AddAds is
 * a partial method without a return value, so if this body were removed its calls would compile
 * away and the pictures would go missing without a build error.
 */
namespace Kolvane.Game.Art;

public static partial class ArtCatalog
{
    // The house adverts: light banners that stand out from the dark scenes, dark full-window cards,
    // and one tile per promoted mode in that mode's colour.
    static partial void AddAds()
    {
        Add(new ArtEntry("ad_banner", 320, 50, ArtKind.Panel, Color1: 0xF4F5FB, Color2: 0x4DA3FF));
        Add(new ArtEntry("ad_rect", 300, 250, ArtKind.Panel, Color1: 0xF4F5FB, Color2: 0x4DA3FF));
        Add(new ArtEntry("ad_card", 600, 980, ArtKind.Panel, Color1: 0x23263A, Color2: 0x4DA3FF));
        Add(new ArtEntry("ad_dim", 720, 1280, ArtKind.Shape, Color1: 0x0B0C14));
        Add(new ArtEntry("ad_screen", 240, 320, ArtKind.Panel, Color1: 0x141622, Color2: 0x3A3F5C));
        Add(new ArtEntry("ad_badge", 44, 22, ArtKind.Caption, "AD", Color1: 0xFFD34D, Color2: 0x1C1F33));
        // Track and fill have the same 480 by 20 size, so a fill drawn at full width covers the
        // track exactly; resize them together.
        Add(new ArtEntry("ad_bar_bg", 480, 20, ArtKind.Shape, Color1: 0x3A3F5C));
        Add(new ArtEntry("ad_bar_fill", 480, 20, ArtKind.Shape, Color1: 0xFFD34D));
        Add(new ArtEntry("ad_tile_arcade", 360, 140, ArtKind.Button, "ARCADE", Color1: 0xF2A03D));
        Add(new ArtEntry("ad_tile_stage", 360, 140, ArtKind.Button, "STAGE", Color1: 0x4DA3FF));
        Add(new ArtEntry("ad_tile_battle", 360, 140, ArtKind.Button, "BATTLE", Color1: 0xE8505B));
        Add(new ArtEntry("ad_tile_classic", 360, 140, ArtKind.Button, "CLASSIC", Color1: 0x5CC98A));
    }
}

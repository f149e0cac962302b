namespace Kolvane.Game.Art;

public static partial class ArtCatalog
{
    // The star shop: one card with the balance and the video button, in the gold of the stars.
    static partial void AddShop()
    {
        Add(new ArtEntry("shop_dim", 720, 1280, ArtKind.Shape, Color1: 0x05060C));
        Add(new ArtEntry("shop_card", 560, 580, ArtKind.Panel, Color1: 0x262A44, Color2: 0xFFD34D));
        Add(new ArtEntry("shop_title", 360, 64, ArtKind.Caption, "STAR SHOP", Color1: 0xFFD34D, Color2: 0x1C1F33));
        Add(new ArtEntry("shop_star", 72, 72, ArtKind.Icon, "STAR", Color1: 0xFFD34D, Color2: 0x8A5A00));
        Add(new ArtEntry("shop_count_bg", 300, 96, ArtKind.Shape, Color1: 0x15182A));
        Add(new ArtEntry("shop_btn_ad", 400, 110, ArtKind.Button, "WATCH A VIDEO", Color1: 0x4DA3FF));
        Add(new ArtEntry("shop_reward", 240, 40, ArtKind.Caption, "+30 STARS", Color1: 0xFFD34D, Color2: 0x1C1F33));
    }
}

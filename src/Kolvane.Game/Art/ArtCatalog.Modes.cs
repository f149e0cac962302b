namespace Kolvane.Game.Art;

// The pictures of the Stage and Arcade screens: mission icons and stamps, captions of the
// column, the preview, continue and result cards, and the bonus strips of a clear.
public static partial class ArtCatalog
{
    static partial void AddModes()
    {
        // Mission icons (the colour and grey missions use the cell pictures themselves).
        Add(new ArtEntry("icon_score", 64, 40, ArtKind.Caption, "PTS", 0xFFD75E, 0x5A2800));
        Add(new ArtEntry("icon_line", 64, 40, ArtKind.Caption, "ROW", 0x7CE0FF, 0x0A2A3A));
        Add(new ArtEntry("icon_x2", 64, 40, ArtKind.Caption, "x2", 0x7CFFB2, 0x0A3A22));
        Add(new ArtEntry("icon_x3", 64, 40, ArtKind.Caption, "x3", 0xFFB347, 0x3A2200));
        Add(new ArtEntry("icon_x4", 64, 40, ArtKind.Caption, "x4", 0xFF7A85, 0x3A0A10));
        AddLocalised("clear3_", 60, 26, ArtKind.Caption, "CLEAR", 0x7CFFB2, 0x0A3A22);

        // Captions.
        AddLocalised("mission_", 150, 40, ArtKind.Caption, "MISSION", 0xFFFFFF, 0x141B3A);
        AddLocalised("mission2_", 300, 64, ArtKind.Caption, "MISSION", 0xFFD75E, 0x5A2800);
        AddLocalised("level4_", 150, 40, ArtKind.Caption, "LEVEL", 0xFFFFFF, 0x141B3A);
        AddLocalised("level5_", 160, 52, ArtKind.Caption, "LEVEL", 0xC9D0FF, 0x141B3A);
        AddLocalised("lineclear_", 420, 40, ArtKind.Caption, "THE TOP 11 ROWS WILL BE CLEARED", 0xC9D0FF, 0x141B3A);
        AddLocalised("round_", 160, 52, ArtKind.Caption, "ROUND", 0xC9D0FF, 0x141B3A);
        AddLocalised("round2_", 150, 40, ArtKind.Caption, "ROUND", 0xFFFFFF, 0x141B3A);
        AddLocalised("best_", 150, 40, ArtKind.Caption, "BEST", 0xFFD75E, 0x141B3A);
        AddLocalised("newbest_", 150, 40, ArtKind.Caption, "NEW BEST", 0xFF7A85, 0x3A0A10);

        // Bonus strips and the cards' pieces.
        Add(new ArtEntry("bonus_strip", 462, 40, ArtKind.Shape, null, 0x7CE0FF));
        Add(new ArtEntry("mission_slot", 214, 52, ArtKind.Panel, null, 0x10163A, 0x5A6BD8));
        Add(new ArtEntry("icon_next", 120, 120, ArtKind.Icon, "play", 0xFFB347, 0xFFFFFF));
        // The pause cards' resume control (without a picture its control had no size at all).
    }
}

namespace Kolvane.Game.Art;

// The pictures of the Battle screen: the connect panel's buttons, faces and search indicator, the
// record captions of the info blocks, and the rematch signs of the result panel.
public static partial class ArtCatalog
{
    static partial void AddBattle()
    {
        // The face shown until (or instead of) a downloaded avatar, and the plate behind one.
        Add(new ArtEntry("avatar_none", 120, 120, ArtKind.Icon, null, 0x8C98FF, 0x22306E));
        Add(new ArtEntry("avatar_ring", 132, 132, ArtKind.Icon, null, 0xFFD75E, 0x5A2800));
        // The search indicator: one dot of the ring that turns while a room is sought.
        Add(new ArtEntry("search_dot", 22, 22, ArtKind.Icon, null, 0x7CE0FF, 0xFFFFFF));
        // The attack in flight, both ways.
        Add(new ArtEntry("eff_attack", 64, 64, ArtKind.Icon, null, 0xFF8A3D, 0xFFF3C0));
        Add(new ArtEntry("vs", 150, 110, ArtKind.Caption, "VS", 0xFF7A85, 0x3A0A10));

        // Buttons of the connect and result panels.
        AddLocalised("btn_find_", 340, 100, ArtKind.Button, "FIND OPPONENT", 0x2FBF71);
        AddLocalised("btn_cancel_", 260, 88, ArtKind.Button, "CANCEL", 0xE5553B);
        AddLocalised("btn_rematch_", 260, 96, ArtKind.Button, "REMATCH", 0x2FBF71);
        // PRIVATE and JOIN, a colour of their own beside the search's green and vs CPU's blue.
        Add(new ArtEntry("btn_violet", 280, 96, ArtKind.Button, Color1: 0x8A5CF0));

        // Captions.
        AddLocalised("searching_", 300, 44, ArtKind.Caption, "SEARCHING...", 0x7CE0FF, 0x0A2A3A);
        AddLocalised("found_", 300, 44, ArtKind.Caption, "GET READY!", 0xFFD75E, 0x5A2800);
        AddLocalised("retry_", 300, 46, ArtKind.Caption, "REMATCH?", 0x7CFFB2, 0x0A3A22);
        AddLocalised("wait_", 300, 46, ArtKind.Caption, "WAITING...", 0xC9D0FF, 0x141B3A);
        AddLocalised("you_", 120, 36, ArtKind.Caption, "YOU", 0xFFD75E, 0x141B3A);
        AddLocalised("rival_", 150, 36, ArtKind.Caption, "RIVAL", 0xFF7A85, 0x141B3A);

        // The record captions: wins, losses, points.
        Add(new ArtEntry("rec_win", 24, 28, ArtKind.Caption, "W", 0x7CFFB2, 0x0A3A22));
        Add(new ArtEntry("rec_lose", 24, 28, ArtKind.Caption, "L", 0xFF7A85, 0x3A0A10));
        Add(new ArtEntry("rec_point", 44, 28, ArtKind.Caption, "PTS", 0xFFD75E, 0x5A2800));

        // Plates: an info block, and the mirror board's frame.
        Add(new ArtEntry("info_plate", 220, 110, ArtKind.Panel, null, 0x10163A, 0x5A6BD8));
        // A slot of the private code entry, and the one the next digit goes into.
        Add(new ArtEntry("code_slot_next", 74, 100, ArtKind.Panel, null, 0x1C2A66, 0xFFD75E));
        Add(new ArtEntry("mirror_frame", 486, 822, ArtKind.Panel, null, 0x140C30, 0xD9506A));
    }
}

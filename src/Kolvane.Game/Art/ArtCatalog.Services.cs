/*
 * Registers the pictures of the game-services screens in the shared catalogue. The static
 * constructor sets the area to "services" and then runs AddServices, so these entries land on that
 * sheet. Names are shared by the whole catalogue, so an area that runs later and reuses one
 * replaces the entry.
 */
namespace Kolvane.Game.Art;

/// <summary>The game-services screens: sign-in, leaderboards, achievements, saved games, pop-ups.</summary>
public static partial class ArtCatalog
{
    // The same deep blue cards as the title's panels, with gold for what the player has earned.
    static partial void AddServices()
    {
        Add(new ArtEntry("gs_dim", 720, 1280, ArtKind.Shape, Color1: 0x060A1E));
        Add(new ArtEntry("gs_panel", 640, 1160, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("gs_dialog", 600, 560, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("gs_field", 480, 84, ArtKind.Shape, Color1: 0x0E1640));
        Add(new ArtEntry("gs_row", 580, 36, ArtKind.Shape, Color1: 0x18235E));
        Add(new ArtEntry("gs_row_me", 580, 36, ArtKind.Shape, Color1: 0x8A6A12));
        Add(new ArtEntry("gs_card", 580, 136, ArtKind.Shape, Color1: 0x18235E));
        Add(new ArtEntry("gs_entry", 580, 440, ArtKind.Panel, Color1: 0x18235E, Color2: 0xFFD24A));
        Add(new ArtEntry("gs_popup", 580, 112, ArtKind.Panel, Color1: 0x101944, Color2: 0xFFD24A));
        // Button words go in through Add, not AddLocalised, so they carry no Korean or Japanese
        // text.
        Add(new ArtEntry("gs_ok", 220, 84, ArtKind.Button, "OK", Color1: 0x2FBF71));
        Add(new ArtEntry("gs_cancel", 220, 84, ArtKind.Button, "CANCEL", Color1: 0x5A607E));
        Add(new ArtEntry("gs_signout", 280, 80, ArtKind.Button, "SIGN OUT", Color1: 0xE5553B));
        Add(new ArtEntry("gs_signin", 280, 80, ArtKind.Button, "SIGN IN", Color1: 0x2FBF71));
        // The position in this list becomes the name's suffix: 0 gives gs_ach_on_0 with "3K", 4
        // gives gs_ach_on_4 with "50K". Inserting a mark earlier shifts the names after it.
        string[] marks = ["3K", "5K", "10K", "30K", "50K"];
        for (var i = 0; i < marks.Length; i++)
        {
            Add(new ArtEntry("gs_ach_on_" + i, 112, 96, ArtKind.Icon, marks[i], Color1: 0xF2B21B));
            Add(new ArtEntry("gs_ach_off_" + i, 112, 96, ArtKind.Icon, marks[i], Color1: 0x4B516E));
        }
    }
}

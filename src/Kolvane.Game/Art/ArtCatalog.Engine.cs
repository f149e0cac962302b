namespace Kolvane.Game.Art;

// The pictures of the game screen: cells and locks, the board well, the right-hand column,
// controls, modal cards and the board effects. Colours are 0xRRGGBB.
public static partial class ArtCatalog
{
    /// <summary>Piece colours by cell kind (1–7), then diamond (8) and grey (9).</summary>
    public static readonly uint[] KindColours =
    {
        0x000000, 0xB36BFF, 0x4CD964, 0xFF5A66, 0xFFD23F, 0x4F7BFF, 0xFF9F3F, 0x3FD8F0, 0xE6F4FF, 0x8A93A6,
    };

    static partial void AddEngine()
    {
        // Cells: kind 0 is the picture of a cell a collapse emptied and must paint fully transparent.
        AddIfMissing(new ArtEntry("block_0", 42, 42, ArtKind.Block, "empty", 0x000000, Number: 0));
        for (var k = 1; k <= 9; k++)
        {
            AddIfMissing(new ArtEntry("block_" + k, 42, 42, ArtKind.Block, k == 8 ? "diamond" : null, KindColours[k], Number: k));
        }
        AddIfMissing(new ArtEntry("lock_1", 42, 42, ArtKind.Lock, null, 0xFFE9A8, 0x6B4A12, 1));
        AddIfMissing(new ArtEntry("lock_2", 42, 42, ArtKind.Lock, null, 0xFFC24A, 0x6B4A12, 2));

        // Board well and screen (the shared screen pieces may come from the common set).
        AddIfMissing(new ArtEntry("bg_game", 720, 1280, ArtKind.Background, null, 0x1D2456, 0x090C22));
        AddIfMissing(new ArtEntry("panel_card", 560, 600, ArtKind.Panel, null, 0x1E2758, 0x8C98FF));
        // The frame's rim is 8 units wide and the colour of the walls, which lie exactly on its
        // straight sides: frame and walls read as one outline around the well.
        Add(new ArtEntry("board_frame", 486, 822, ArtKind.Panel, null, 0x0C1130, 0x7F8CF5, Number: 8));
        Add(new ArtEntry("board_wall", 8, 806, ArtKind.Shape, null, 0x7F8CF5));
        Add(new ArtEntry("slot_frame", 200, 128, ArtKind.Panel, null, 0x10163A, 0x5A6BD8));
        Add(new ArtEntry("ui_dim", 720, 1280, ArtKind.Shape, null, 0x000000));

        // Captions of the game screens.
        AddLocalised("next_", 150, 40, ArtKind.Caption, "NEXT", 0xFFFFFF, 0x141B3A);
        AddLocalised("hold_", 150, 40, ArtKind.Caption, "HOLD", 0xFFFFFF, 0x141B3A);
        AddLocalised("score_", 150, 40, ArtKind.Caption, "SCORE", 0xFFFFFF, 0x141B3A);
        AddLocalised("pause_", 220, 60, ArtKind.Caption, "PAUSE", 0xFFFFFF, 0x141B3A);
        AddLocalised("continue_", 380, 72, ArtKind.Caption, "CONTINUE?", 0xFFD75E, 0x5A2800);
        AddLocalised("have_", 150, 36, ArtKind.Caption, "YOU HAVE", 0xC9D0FF, 0x141B3A);
        AddLocalised("gameover_", 380, 72, ArtKind.Caption, "GAME OVER", 0xFF7A85, 0x3A0A10);
        AddLocalised("ready_", 300, 90, ArtKind.Caption, "READY", 0xFFFFFF, 0x141B3A);
        AddLocalised("shop_", 280, 60, ArtKind.Caption, "STAR SHOP", 0xFFD75E, 0x5A2800);
        AddLocalised("text_fail_", 320, 80, ArtKind.Caption, "FAILED", 0xFF7A85, 0x3A0A10);
        AddLocalised("text_clear_", 320, 80, ArtKind.Caption, "CLEAR!", 0x7CFFB2, 0x0A3A22);
        AddLocalised("btn_continue_", 300, 96, ArtKind.Button, "CONTINUE", 0x34B86A);
        AddLocalised("btn_resume_", 280, 96, ArtKind.Button, "RESUME", 0x34B86A);

        // Controls: a face with a pictogram on it (pictograms from the common set when it has them).
        Add(new ArtEntry("ctrl_face", 150, 150, ArtKind.Button, null, 0x33449C));
        Add(new ArtEntry("ctrl_face_rot", 160, 160, ArtKind.Button, null, 0xD9506A));
        Add(new ArtEntry("btn_round", 120, 120, ArtKind.Button, null, 0x3B7BF0));
        Add(new ArtEntry("btn_round_green", 120, 120, ArtKind.Button, null, 0x2FBF71));
        Add(new ArtEntry("box_point", 24, 24, ArtKind.Shape, null, 0xFFFFFF));
        foreach (var icon in new[] { "arrow_left", "arrow_right", "arrow_down", "icon_rotate", "icon_pause", "icon_home", "icon_replay", "icon_close", "icon_next" })
        {
            AddIfMissing(new ArtEntry(icon, 80, 80, ArtKind.Icon, null, 0xFFFFFF));
        }
        AddIfMissing(new ArtEntry("icon_star", 80, 80, ArtKind.Icon, null, 0xFFD23F));
        AddIfMissing(new ArtEntry("icon_score", 64, 64, ArtKind.Icon, null, 0xFFC93C));
        // The best-score marker of the Classic column and result card. Not "icon_score": that is
        // the score mission's icon, drawn as the caption "PTS", which beside a best score reads as
        // the points of this game.
        Add(new ArtEntry("icon_best", 64, 40, ArtKind.Caption, "BEST", 0xFFD75E, 0x5A2800));

        // Board effects.
        Add(new ArtEntry("eff_line", 462, 42, ArtKind.Shape, null, 0xFFFFFF));
        Add(new ArtEntry("eff_sweep", 90, 58, ArtKind.Shape, null, 0xD8F4FF));
        Add(new ArtEntry("eff_shard", 16, 16, ArtKind.Shape, null, 0xFFFFFF));
        Add(new ArtEntry("eff_flash", 56, 56, ArtKind.Shape, null, 0xFFFFFF));
        Add(new ArtEntry("eff_orb", 48, 48, ArtKind.Shape, null, 0xFFB347));
        for (var f = 1; f <= 4; f++)
        {
            AddIfMissing(new ArtEntry("chain01_0" + f, 84, 84, ArtKind.Icon, "chain", 0xFFE066, 0xFF8A00, f));
        }
        for (var f = 1; f <= 5; f++)
        {
            AddIfMissing(new ArtEntry("eff_present_2_" + f, 200, 200, ArtKind.Icon, "boom", 0xFF8A3D, 0xFFE9A8, f));
        }
        for (var n = 2; n <= 4; n++)
        {
            AddIfMissing(new ArtEntry("x" + n, 170, 110, ArtKind.Caption, "x" + n, 0xFFD75E, 0x7A1FA2, n));
        }
    }

    // The art helper's own set may already define the cell pictures; theirs is kept then.
    private static void AddIfMissing(ArtEntry e)
    {
        if (!entries.ContainsKey(e.Name)) Add(e);
    }
}

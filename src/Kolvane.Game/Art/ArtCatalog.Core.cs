namespace Kolvane.Game.Art;

/// <summary>
/// The shared pictures: board cells and locks, the effect frames, the combo and countdown
/// pictures, flags, toggles and the common UI pieces every screen builds on.
/// </summary>
public static partial class ArtCatalog
{
    /// <summary>One board cell, in canvas units (the board's cell pitch).</summary>
    public const int CellSize = 42;

    /// <summary>
    /// Body colours of the seven piece kinds. Chosen to stay apart for the common kinds of colour
    /// blindness (and each kind also carries its own inner mark, so hue is never the only cue).
    /// </summary>
    public static readonly uint[] PieceColors =
    {
        0xE5553B, // 1 vermilion
        0xF2A516, // 2 orange
        0xF0E04A, // 3 yellow
        0x17A57A, // 4 bluish green
        0x5BB8EE, // 5 sky blue
        0x2F63D6, // 6 blue
        0xD27BB4, // 7 reddish purple
    };

    static partial void AddCore()
    {
        // What only a game in play shows (cells, effects, counts, its background) is a sheet of
        // its own; the rest is drawn by every screen.
        area = "play";
        // Board cells: 0 an empty slot, 1..7 the piece kinds (Number = the kind's inner mark),
        // 8 the diamond, 9 the grey cell.
        Add(new ArtEntry("block_0", CellSize, CellSize, ArtKind.Block, Color1: 0x1A2452, Number: 0));
        for (var k = 1; k <= 7; k++)
            Add(new ArtEntry("block_" + k, CellSize, CellSize, ArtKind.Block, Color1: PieceColors[k - 1], Number: k));
        Add(new ArtEntry("block_8", CellSize, CellSize, ArtKind.Block, Color1: 0x8FF3FF, Color2: 0xFFFFFF, Number: 8));
        Add(new ArtEntry("block_9", CellSize, CellSize, ArtKind.Block, Color1: 0x8A8F9C, Number: 9));
        Add(new ArtEntry("lock_1", CellSize, CellSize, ArtKind.Lock, Color1: 0xFFC93C, Number: 1));
        Add(new ArtEntry("lock_2", CellSize, CellSize, ArtKind.Lock, Color1: 0xFF6A4D, Number: 2));

        // Effect frames: a locked cell shattering, and the burst of a battle hit.
        for (var f = 1; f <= 4; f++)
            Add(new ArtEntry("chain01_0" + f, 84, 84, ArtKind.Icon, Color1: 0xFFE27A, Number: f));
        for (var f = 1; f <= 5; f++)
            Add(new ArtEntry("eff_present_2_" + f, 200, 200, ArtKind.Icon, Color1: 0xFFB03A, Number: f));

        // Combo pictures and the battle countdown.
        foreach (var n in new[] { 2, 3, 4 })
            Add(new ArtEntry("x" + n, 170, 110, ArtKind.Caption, "x" + n, 0xFFD64A, 0x6B2300, n));
        for (var n = 1; n <= 3; n++)
            Add(new ArtEntry("num_" + n, 200, 200, ArtKind.Caption, n.ToString(), 0xFFFFFF, 0x1B2F8F, n));
        Add(new ArtEntry("go", 260, 180, ArtKind.Caption, "GO!", 0xFFE45C, 0x8A2A00));
        Add(new ArtEntry("title_win", 440, 130, ArtKind.Caption, "YOU WIN", 0xFFE45C, 0x7A3300));
        Add(new ArtEntry("title_lose", 440, 130, ArtKind.Caption, "YOU LOSE", 0xB9C6FF, 0x1C2457));

        // Mission icons.
        Add(new ArtEntry("icon_score", 64, 64, ArtKind.Icon, Color1: 0xFFC93C));
        Add(new ArtEntry("icon_line", 64, 64, ArtKind.Icon, Color1: 0x5BB8EE));
        foreach (var n in new[] { 2, 3, 4 })
            Add(new ArtEntry("icon_x" + n, 64, 64, ArtKind.Icon, "x" + n, 0xFFD64A, 0x6B2300, n));
        Add(new ArtEntry("bg_game", 720, 1280, ArtKind.Background, Color1: 0x17245E, Color2: 0x070B22));

        // Stage buttons: cleared, next to play, locked (shown with the stage list).
        area = "stage-select";
        Add(new ArtEntry("level_01", 110, 110, ArtKind.Icon, Color1: 0x2FBF71, Number: 1));
        Add(new ArtEntry("level_02", 110, 110, ArtKind.Icon, Color1: 0xFFB020, Number: 2));
        Add(new ArtEntry("level_03", 110, 110, ArtKind.Icon, Color1: 0x59627E, Number: 3));

        // Toggles (music and effects share them) and the option check marks (on the panels).
        area = "panels";
        Add(new ArtEntry("bt_sound_01", 120, 64, ArtKind.Icon, Color1: 0x2FBF71));
        Add(new ArtEntry("bt_sound_02", 120, 64, ArtKind.Icon, Color1: 0x59627E));
        Add(new ArtEntry("bt_check_01", 56, 56, ArtKind.Icon, Color1: 0x2FBF71));
        Add(new ArtEntry("bt_check_02", 56, 56, ArtKind.Icon, Color1: 0x59627E));

        area = "core";

        // Flags by country code; any other code shows the neutral one.
        Add(new ArtEntry("kr-hd", 72, 48, ArtKind.Icon));
        Add(new ArtEntry("jp-hd", 72, 48, ArtKind.Icon));
        Add(new ArtEntry("en-hd", 72, 48, ArtKind.Icon));
        Add(new ArtEntry(NeutralFlag, 72, 48, ArtKind.Icon));

        // Common UI pieces. Faces without text stretch to any size with their corners kept.
        Add(new ArtEntry("btn_blue", 280, 96, ArtKind.Button, Color1: 0x3B7BF0));
        Add(new ArtEntry("btn_green", 280, 96, ArtKind.Button, Color1: 0x2FBF71));
        Add(new ArtEntry("btn_red", 280, 96, ArtKind.Button, Color1: 0xE5553B));
        Add(new ArtEntry("btn_grey", 280, 96, ArtKind.Button, Color1: 0x69728F));
        Add(new ArtEntry("panel_card", 600, 800, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("panel_dark", 600, 800, ArtKind.Panel, Color1: 0x0A1030, Color2: 0x2A3775));
        Add(new ArtEntry("bg_title", 720, 1280, ArtKind.Background, Color1: 0x2A3C9A, Color2: 0x0A0F2E, Number: 1));
        Add(new ArtEntry("white", 16, 16, ArtKind.Shape, Color1: 0xFFFFFF));

        foreach (var icon in new[]
                 {
                     "icon_pause", "icon_home", "icon_replay", "icon_next", "icon_close", "icon_star",
                     "arrow_left", "arrow_right", "arrow_down", "icon_rotate", "icon_hold",
                     "icon_settings", "icon_sound", "icon_music",
                 })
            Add(new ArtEntry(icon, 80, 80, ArtKind.Icon, Color1: 0xFFFFFF));
        Add(new ArtEntry("icon_star", 80, 80, ArtKind.Icon, Color1: 0xFFD23F));
    }

    /// <summary>The flag shown for a country code the catalogue has no flag for.</summary>
    public const string NeutralFlag = "flag_other";

    /// <summary>
    /// The picture to draw for a sprite name: the name itself when the catalogue has it, the
    /// neutral flag for an unknown "xx-hd" flag, otherwise null (nothing to draw).
    /// </summary>
    public static string? Resolve(string name)
    {
        if (entries.ContainsKey(name)) return name;
        if (name.EndsWith("-hd", StringComparison.Ordinal)) return NeutralFlag;
        return null;
    }
}

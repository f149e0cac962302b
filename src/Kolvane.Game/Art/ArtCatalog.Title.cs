namespace Kolvane.Game.Art;

/// <summary>The title menu: mode captions and faces, the settings, leaderboard and exit panels.</summary>
public static partial class ArtCatalog
{
    /// <summary>The caption size of the title's small text buttons (DEVELOPER fits it).</summary>
    private const int MenuCaption = 27;

    static partial void AddTitle()
    {
        // Localised captions set by the title (base + country code).
        AddLocalised("level_", 250, 64, ArtKind.Caption, "STAGE", 0xFFFFFF, 0x0E3A1F);
        AddLocalised("arcade_", 250, 64, ArtKind.Caption, "ARCADE", 0xFFFFFF, 0x5A2600);
        AddLocalised("classic_", 250, 64, ArtKind.Caption, "CLASSIC", 0xFFFFFF, 0x10245E);
        AddLocalised("multi_", 250, 64, ArtKind.Caption, "BATTLE", 0xFFFFFF, 0x5E0F1E);
        // RANKING sits on a small menu face like its neighbours' captions: a box whose fitted text
        // is the menu caption size, outlined in the face's own dark.
        AddLocalised("rank_", 200, (int)MathF.Ceiling(MenuCaption * 1.05f / 0.74f), ArtKind.Caption, "RANKING", 0xFFFFFF, 0x1C224A);
        AddLocalised("moregame_", 300, 64, ArtKind.Caption, "MORE GAMES", 0xFFE45C, 0x5A2600);

        // Faces of the four mode buttons (the caption sits on top).
        Add(new ArtEntry("bt_mode_1", 480, 124, ArtKind.Button, Color1: 0x2FBF71));
        Add(new ArtEntry("bt_mode_2", 480, 124, ArtKind.Button, Color1: 0xF2A516));
        Add(new ArtEntry("bt_mode_3", 480, 124, ArtKind.Button, Color1: 0x3B7BF0));
        Add(new ArtEntry("bt_mode_4", 480, 124, ArtKind.Button, Color1: 0xE5553B));
        Add(new ArtEntry("bt_menu_small", 200, 84, ArtKind.Button, Color1: 0x4A5BC4));
        Add(new ArtEntry("bt_offer", 320, 84, ArtKind.Button, Color1: 0x8E44D6));
        Add(new ArtEntry("title_subtitle", 420, 40, ArtKind.Caption, "FALLING BLOCK PUZZLE", 0xB9C6FF, 0x0A0F2E));
        Add(new ArtEntry("title_starbox", 220, 70, ArtKind.Shape, Color1: 0x0A1030));
        Add(new ArtEntry("bt_plus", 60, 60, ArtKind.Button, "+", 0x2FBF71));
        // The small menu buttons share one caption size: the one their longest word fits.
        Add(new ArtEntry("bt_review", 200, 84, ArtKind.Button, "RATE US", 0x4A5BC4, Number: MenuCaption));
        Add(new ArtEntry("bt_developer", 200, 84, ArtKind.Button, "DEVELOPER", 0x4A5BC4, Number: MenuCaption));
        Add(new ArtEntry("bt_achieve", 200, 84, ArtKind.Button, "AWARDS", 0x4A5BC4, Number: MenuCaption));
        Add(new ArtEntry("bt_option", 200, 84, ArtKind.Button, "OPTIONS", 0x4A5BC4, Number: MenuCaption));

        // The panels the menu opens are a sheet of their own: the menu itself shows none of them.
        area = "panels";
        AddLocalised("exitgame_", 420, 80, ArtKind.Caption, "EXIT GAME?", 0xFFD24A, 0x5A2600);
        AddLocalised("yes_", 150, 56, ArtKind.Caption, "YES", 0xFFFFFF, 0x0E3A1F);
        AddLocalised("no_", 150, 56, ArtKind.Caption, "NO", 0xFFFFFF, 0x5E0F1E);

        // Settings panel.
        Add(new ArtEntry("panel_setting", 640, 1060, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("setting_title", 360, 70, ArtKind.Caption, "SETTINGS", 0xFFD24A, 0x5A2600));
        Add(new ArtEntry("setting_row", 560, 88, ArtKind.Shape, Color1: 0x18235E));
        Add(new ArtEntry("setting_preview", 260, 190, ArtKind.Panel, Color1: 0x101944, Color2: 0x3B4FA8));
        Add(new ArtEntry("bt_save", 250, 80, ArtKind.Button, "CLOUD SAVE", 0x3B7BF0));
        Add(new ArtEntry("bt_load", 250, 80, ArtKind.Button, "CLOUD LOAD", 0x2FBF71));
        Add(new ArtEntry("bt_close", 84, 84, ArtKind.Button, "X", 0xE5553B));

        // Leaderboard panel and exit dialog.
        Add(new ArtEntry("panel_rank", 560, 760, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("bt_rank", 420, 110, ArtKind.Button, Color1: 0x3B7BF0));
        Add(new ArtEntry("panel_exit", 560, 620, ArtKind.Panel, Color1: 0x22306E, Color2: 0x6F86E8));
        Add(new ArtEntry("bt_yes", 200, 90, ArtKind.Button, Color1: 0x2FBF71));
        Add(new ArtEntry("bt_no", 200, 90, ArtKind.Button, Color1: 0xE5553B));

        // Saving indicator and the cover shown while the app leaves.
        Add(new ArtEntry("panel_saving", 420, 140, ArtKind.Panel, Color1: 0x0A1030, Color2: 0x6F86E8));
        Add(new ArtEntry("saving_text", 320, 60, ArtKind.Caption, "SAVING...", 0xFFFFFF, 0x1B2F8F));

        area = "title";
        // Shared pictures the menus use; the core list owns them and these only stand in when it
        // lacks one, so a menu never shows an empty slot.
        AddMenuFallback(new ArtEntry("bg_title", 720, 1280, ArtKind.Background, Color1: 0x2A3C9A, Color2: 0x0A0F2E, Number: 1));
        AddMenuFallback(new ArtEntry("white", 16, 16, ArtKind.Shape, Color1: 0xFFFFFF));
        AddMenuFallback(new ArtEntry("icon_star", 80, 80, ArtKind.Icon, Color1: 0xFFD23F));
        AddMenuFallback(new ArtEntry("icon_settings", 80, 80, ArtKind.Icon, Color1: 0xFFFFFF));
        AddMenuFallback(new ArtEntry("level_01", 110, 110, ArtKind.Icon, Color1: 0x2FBF71, Number: 1));
        AddMenuFallback(new ArtEntry("level_02", 110, 110, ArtKind.Icon, Color1: 0xFFB020, Number: 2));
        AddMenuFallback(new ArtEntry("level_03", 110, 110, ArtKind.Icon, Color1: 0x59627E, Number: 3));
        AddMenuFallback(new ArtEntry("bt_sound_01", 120, 64, ArtKind.Icon, Color1: 0x2FBF71));
        AddMenuFallback(new ArtEntry("bt_sound_02", 120, 64, ArtKind.Icon, Color1: 0x59627E));
        AddMenuFallback(new ArtEntry("bt_check_01", 56, 56, ArtKind.Icon, Color1: 0x2FBF71));
        AddMenuFallback(new ArtEntry("bt_check_02", 56, 56, ArtKind.Icon, Color1: 0x59627E));
    }

    private static void AddMenuFallback(ArtEntry e)
    {
        if (!entries.ContainsKey(e.Name)) Add(e);
    }
}

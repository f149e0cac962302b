/*
 * Builds the node tree of the title menu and fills the fields of its TitleManager with the nodes
 * the controller works on later. Build creates the root and the controller first, then the menu,
 * the settings, ranking and exit panels, the controls and replays cards, and two full-screen
 * covers. Most buttons come from Routed, which sends a press to TitleManager.btnClick together
 * with its handler; a few call the controller directly. Panels made here start from Overlay, and
 * their depth decides which one covers which. Positions are relative to the parent node, so moving
 * a card moves everything on it.
 */
using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Title;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The title menu. Build index 0 (the first screen) and 1 (where the more-games screen returns).
/// Every touch area is named after the handler it runs; the routed ones go through
/// <see cref="TitleManager.btnClick"/> with the handler bound when the button is built. Overlays are panels named after their controller fields.
/// The top 250 units stay clear of panels: the medium-rectangle banner shows there while the
/// shop or the exit dialog is open.
/// </summary>
[Scene("TITLE", 0)]
[Scene("TITLE", 1)]
public sealed class TitleScene : ISceneBuilder
{
    /// <summary>
    /// Base of the depth bands, where a higher value draws on top: settings and ranking sit at 100,
    /// the controls and replays cards at 120, the exit dialog at 150, the saving cover at 300 and
    /// the blind at 400. A new overlay has to fit into this order.
    /// </summary>
    public const int PanelDepth = 100;

    /// <summary>
    /// The controller must exist before the Build helpers run, because they bind its methods as
    /// handlers and store sprites, labels and panels in its fields.
    /// </summary>
    public void Build(Scene scene)
    {
        var root = scene.UiRoot.AddNode(TitleManager.ObjectName);
        var tm = root.AddBehaviour<TitleManager>();
        scene.Controller = tm;

        tm.bg = root.Add(new Sprite("bg", "bg_title") { Depth = -10 });
        BuildMenu(root, tm);
        BuildSettings(root, tm);
        BuildRank(root, tm);
        BuildExit(root, tm);
        // Both cards are opened from buttons on the settings card, so they need a depth above the
        // settings panel (120 over 100) to appear in front of it.
        tm.controls = ControlsCard.Build(root, PanelDepth + 20);
        tm.replays = ReplaysCard.Build(root, PanelDepth + 20);

        tm.savingPanel = Overlay(root, "savingPanel", PanelDepth + 200, 0.5f);
        tm.savingPanel.Add(new Sprite("savingBg", "panel_saving"));
        tm.savingPanel.Add(new Sprite("savingTxt", "saving_text"));
        // Hidden from the start; its blocker has no handler, so while the panel shows, a press on
        // it does nothing.
        tm.savingPanel.Hide();

        // With a dim of 1 the cover is opaque black, and its depth of 400 puts it over the other
        // overlays. It is not hidden here, so the tree leaves Build with the blind showing.
        tm.blind = Overlay(root, "blind", PanelDepth + 300, 1f);
    }

    private static void BuildMenu(Node root, TitleManager tm)
    {
        var menu = root.AddNode("menu");
        menu.Add(new Label("titleName", "KOLVANE", 132)
        {
            LocalPosition = new Vector3(0, 400, 0),
            Color = Rgba.FromHex(0xFFD24A),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x5A2600),
            OutlineOffset = new Vector2(5, 5),
        });
        menu.Add(new Sprite("subtitle", "title_subtitle") { LocalPosition = new Vector3(0, 305, 0) });

        // Star count with the shop behind it (the shop plays its own click, so it is not routed).
        var shop = menu.Add(new TouchArea("openShop", 220, 70, tm.openShop) { LocalPosition = new Vector3(240, 545, 0) });
        shop.Add(new Sprite("starBox", "title_starbox"));
        shop.Add(new Sprite("starIcon", "icon_star", 52, 52) { LocalPosition = new Vector3(-78, 0, 0) });
        tm.starCountTxt = shop.Add(new Label("starCountTxt", "0", 38) { LocalPosition = new Vector3(10, 0, 0), Outline = true });
        shop.Add(new Sprite("plus", "bt_plus", 44, 44) { LocalPosition = new Vector3(86, 0, 0) });
        // Routed adds the press feedback for its own buttons; an area built by hand, like this
        // one, has to add it itself.
        ButtonImg.AddTo(shop);

        // The explicit 84 by 84 applies to both the press area and the face, while rankBtn below
        // uses the same picture at its natural size.
        var gear = Routed(menu, tm, "settingBtn", tm.settingBtn, -290, 545, "bt_menu_small", 84, 84);
        gear.Add(new Sprite("gearImg", "icon_settings", 60, 60));

        // The four mode buttons are 140 units apart, from 170 down to -250. Each call returns the
        // caption sprite, not the button, and that is what the controller field holds.
        tm.levelTxt = ModeButton(menu, tm, "levelBtn", tm.levelBtn, 170, 1, "level_en");
        tm.arcadeTxt = ModeButton(menu, tm, "arcadeBtn", tm.arcadeBtn, 30, 2, "arcade_en");
        tm.classicTxt = ModeButton(menu, tm, "classicBtn", tm.classicBtn, -110, 3, "classic_en");
        tm.multiTxt = ModeButton(menu, tm, "multiBtn", tm.multiBtn, -250, 4, "multi_en");

        // The exit dialog has a second button with this same name and handler, so the name alone
        // does not identify one. Their captions are kept apart as titleimg1 and titleimg2.
        var offer = Routed(menu, tm, "moreGameBtn", tm.moreGameBtn, 0, -385, "bt_offer");
        tm.titleimg1 = offer.Add(new Sprite("titleimg1", "moregame_en"));

        var rank = Routed(menu, tm, "rankBtn", tm.rankBtn, -220, -497, "bt_menu_small");
        tm.rankTxt = rank.Add(new Sprite("rankTxt", "rank_en"));
        Routed(menu, tm, "achiveBtn", tm.achiveBtn, 0, -497, "bt_achieve");
        Routed(menu, tm, "optionBtn", tm.optionBtn, 220, -497, "bt_option");
        Routed(menu, tm, "reviewBtn", tm.reviewBtn, -120, -592, "bt_review");
        Routed(menu, tm, "moreBtn", tm.moreBtn, 120, -592, "bt_developer");
    }

    /// <summary>
    /// The face number picks the background and the handler name gives the caption's node name:
    /// "levelBtn" with face 1 uses the picture "bt_mode_1" and a caption node called "levelTxt".
    /// </summary>
    private static Sprite ModeButton(Node menu, TitleManager tm, string handler, Action onClick, float y, int face, string caption)
    {
        var b = Routed(menu, tm, handler, onClick, 0, y, "bt_mode_" + face);
        return b.Add(new Sprite(handler.Replace("Btn", "Txt", StringComparison.Ordinal), caption));
    }

    private static void BuildSettings(Node root, TitleManager tm)
    {
        var p = tm.settingPanel = Overlay(root, "settingPanel", PanelDepth, 0.6f);
        var card = p.AddNode("card", 0, -40);
        card.Add(new Sprite("settingBg", "panel_setting"));
        card.Add(new TouchArea("settingCard", 640, 1060));
        card.Add(new Sprite("settingTitle", "setting_title") { LocalPosition = new Vector3(0, 470, 0) });
        // A null face gives Routed no picture to measure or draw, so the size is passed explicitly
        // and Dress supplies the look.
        CloseButton.Dress(Routed(card, tm, "settingCloseBtn", tm.settingCloseBtn, 270, 470, null, CloseButton.Size, CloseButton.Size), "settingCloseBtnImg");

        Row(card, "MUSIC", 370);
        // Routed returns the press area and Add returns the new sprite, so bgmImg refers to the
        // picture on the button. The same chaining is used for the other image and caption fields
        // below.
        tm.bgmImg = Routed(card, tm, "bgmBtn", tm.bgmBtn, 170, 370, null, 140, 80).Add(new Sprite("bgmImg", "bt_sound_01"));
        Row(card, "SOUND", 270);
        tm.sndImg = Routed(card, tm, "sndBtn", tm.sndBtn, 170, 270, null, 140, 80).Add(new Sprite("sndImg", "bt_sound_01"));

        Row(card, "HAND", 170);
        tm.leftCheck = Choice(card, tm, "leftBtn", tm.leftBtn, 20, 170, "LEFT", "leftCheck");
        tm.rightCheck = Choice(card, tm, "rightBtn", tm.rightBtn, 180, 170, "RIGHT", "rightCheck");

        card.Add(new Label("layoutLabel", "CONTROLS", 32) { LocalPosition = new Vector3(0, 85, 0), Outline = true });
        // The key and gamepad bindings live on a card of their own.
        var keys = card.Add(new TouchArea("openControls", 130, 60, tm.openControls) { LocalPosition = new Vector3(213, 85, 0) });
        // This button and REPLAYS below call their controller methods directly instead of passing
        // through btnClick, so they also bring their own face and press feedback.
        keys.Add(new Sprite("openControlsImg", "btn_blue", 130, 60));
        keys.Add(new Label("openControlsTxt", "KEYS", 28) { Outline = true });
        ButtonImg.AddTo(keys);
        var replays = card.Add(new TouchArea("openReplays", 160, 60, tm.openReplays) { LocalPosition = new Vector3(-198, 85, 0) });
        replays.Add(new Sprite("openReplaysImg", "btn_blue", 160, 60));
        replays.Add(new Label("openReplaysTxt", "REPLAYS", 28) { Outline = true });
        ButtonImg.AddTo(replays);
        // The whole preview box is the press area, not just its check mark. At 260 wide and
        // centred on -140 it spans -270 to -10, and its twin spans 10 to 270, so the two never
        // overlap.
        var box0 = Routed(card, tm, "type0CheckBtn", tm.type0CheckBtn, -140, -50, null, 260, 250);
        box0.Add(new Sprite("type0Box", "setting_preview") { LocalPosition = new Vector3(0, 20, 0) });
        tm.type0Preview = ControlPreview.Build(box0, "type0Preview", new Vector3(0, 20, 0));
        tm.type0Check = box0.Add(new Sprite("type0Check", "bt_check_01") { LocalPosition = new Vector3(-60, -100, 0) });
        box0.Add(new Label("type0Label", "TYPE A", 28) { LocalPosition = new Vector3(20, -100, 0) });

        var box1 = Routed(card, tm, "type1CheckBtn", tm.type1CheckBtn, 140, -50, null, 260, 250);
        box1.Add(new Sprite("type1Box", "setting_preview") { LocalPosition = new Vector3(0, 20, 0) });
        tm.type1Preview = ControlPreview.Build(box1, "type1Preview", new Vector3(0, 20, 0));
        tm.type1Check = box1.Add(new Sprite("type1Check", "bt_check_02") { LocalPosition = new Vector3(-60, -100, 0) });
        box1.Add(new Label("type1Label", "TYPE B", 28) { LocalPosition = new Vector3(20, -100, 0) });

        Row(card, "BEST STAGE", -225);
        tm.levelTxt2 = card.Add(new Label("levelTxt2", "0", 40)
        {
            LocalPosition = new Vector3(170, -225, 0),
            Color = Rgba.FromHex(0xFFD24A),
            Outline = true,
        });

        Routed(card, tm, "gameSave", tm.gameSave, -140, -340, "bt_save");
        Routed(card, tm, "gameLoad", tm.gameLoad, 140, -340, "bt_load");
        // The game services' own control: "SIGN OUT" while signed in, "SIGN IN" otherwise.
        PlatformUi.AddSignOutControl(card, new Vector3(0, -445, 0));
    }

    /// <summary>
    /// The four ranking buttons are 130 units apart and start with the same caption pictures as the
    /// menu's mode buttons. They are separate sprites, so changing a picture on one set leaves the
    /// other as it was.
    /// </summary>
    private static void BuildRank(Node root, TitleManager tm)
    {
        var p = tm.rankPanel = Overlay(root, "rankPanel", PanelDepth, 0.6f);
        var card = p.AddNode("card", 0, -80);
        card.Add(new Sprite("rankBg", "panel_rank"));
        card.Add(new TouchArea("rankCard", 560, 760));
        card.Add(new Label("rankTitle", "RANKING", 40)
        {
            // Gold with a dark edge, as the other cards' titles; a size that clears the close control.
            LocalPosition = new Vector3(-10, 300, 0),
            Color = Rgba.FromHex(0xFFD24A),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x5A2600),
            OutlineOffset = new Vector2(3.5f, 3.5f),
            Shadow = true,
        });
        CloseButton.Dress(Routed(card, tm, "rankCloseBtn", tm.rankCloseBtn, 240, 330, null, CloseButton.Size, CloseButton.Size), "rankCloseBtnImg");
        tm.r_levelTxt = Routed(card, tm, "rankBtn_1", tm.rankBtn_1, 0, 170, "bt_rank").Add(new Sprite("r_levelTxt", "level_en"));
        tm.r_arcadeTxt = Routed(card, tm, "rankBtn_2", tm.rankBtn_2, 0, 40, "bt_rank").Add(new Sprite("r_arcadeTxt", "arcade_en"));
        tm.r_classicTxt = Routed(card, tm, "rankBtn_3", tm.rankBtn_3, 0, -90, "bt_rank").Add(new Sprite("r_classicTxt", "classic_en"));
        tm.r_multiTxt = Routed(card, tm, "rankBtn_4", tm.rankBtn_4, 0, -220, "bt_rank").Add(new Sprite("r_multiTxt", "multi_en"));
    }

    private static void BuildExit(Node root, TitleManager tm)
    {
        // The blocker gets a handler here because both the controller and the action are passed.
        // Depth 150 places the dialog above the settings and ranking panels and the two cards at
        // 120.
        var p = tm.exitPanel = Overlay(root, "exitPanel", PanelDepth + 50, 0.7f, blockerName: "closeExitGame", tm, tm.closeExitGame);
        // The card's press area is 620 tall and centred on -60, so its top edge is at 250. That is
        // below 390, where the 250 units kept for the banner end on a 1280-unit screen centred on
        // zero.
        var card = p.AddNode("card", 0, -60);
        card.Add(new Sprite("exitBg", "panel_exit"));
        // Takes presses on the blank parts of the card, which would otherwise reach the blocker
        // behind it and close the dialog.
        card.Add(new TouchArea("exitCard", 560, 620));
        tm.exitTitleTxt = card.Add(new Sprite("exitTitleTxt", "exitgame_en") { LocalPosition = new Vector3(0, 210, 0) });
        var offer = Routed(card, tm, "moreGameBtn", tm.moreGameBtn, 0, 60, "bt_offer");
        tm.titleimg2 = offer.Add(new Sprite("titleimg2", "moregame_en"));
        tm.yesTxt = Routed(card, tm, "exitYesBtn", tm.exitYesBtn, -125, -170, "bt_yes").Add(new Sprite("yesTxt", "yes_en"));
        tm.noTxt = Routed(card, tm, "exitNoBtn", tm.exitNoBtn, 125, -170, "bt_no").Add(new Sprite("noTxt", "no_en"));
    }

    // ---- pieces -----------------------------------------------------------------------------

    /// <summary>
    /// A button routed through the title's btnClick: a press area named after the handler, its
    /// face (sized to the face's picture unless given) and the press feedback.
    /// </summary>
    private static TouchArea Routed(Node parent, TitleManager tm, string handler, Action onClick, float x, float y, string? face, float w = -1, float h = -1)
    {
        // Without a face the natural size is zero, so a caller that passes null must give both w
        // and h or the button has no area to press.
        var size = face == null ? Vector2.Zero : Art.ArtCatalog.NaturalSize(face);
        // A negative width or height means "use the picture's", decided separately for each; zero
        // counts as a given size.
        var area = parent.Add(new TouchArea(handler, w >= 0 ? w : size.X, h >= 0 ? h : size.Y) { LocalPosition = new Vector3(x, y, 0) });
        area.OnClick = () => tm.btnClick(onClick);
        if (face != null) area.Add(new Sprite(handler + "Img", face, w, h));
        ButtonImg.AddTo(area);
        return area;
    }

    /// <summary>
    /// Returns the check sprite so the controller can refer to it. The area is 150 wide: LEFT at x
    /// 20 spans -55 to 95 and RIGHT at 180 spans 105 to 255, leaving a gap of 10.
    /// </summary>
    private static Sprite Choice(Node card, TitleManager tm, string handler, Action onClick, float x, float y, string text, string checkName)
    {
        var area = Routed(card, tm, handler, onClick, x, y, null, 150, 70);
        // The caption starts a fixed gap after its box, so a longer word grows away from it.
        var check = area.Add(new Sprite(checkName, "bt_check_01") { LocalPosition = new Vector3(-50, 0, 0) });
        // From -14 to the area's right edge at 75 there are 89 units for the word; a longer one
        // would run past the pressable part.
        area.Add(new Label(handler + "Label", text, 28) { LocalPosition = new Vector3(-14, 0, 0), Align = TextAlign.Left });
        return check;
    }

    /// <summary>
    /// Draws only the strip and its caption; the caller places the control at the same y, so both
    /// values must change together. The y also goes into the node names ("row370", "label370"), so
    /// two rows on one card need different heights to keep their names distinct.
    /// </summary>
    private static void Row(Node card, string text, float y)
    {
        card.Add(new Sprite("row" + y, "setting_row") { LocalPosition = new Vector3(0, y, 0) });
        card.Add(new Label("label" + y, text, 32) { LocalPosition = new Vector3(-270, y, 0), Align = TextAlign.Left, Outline = true });
    }

    /// <summary>
    /// A full-screen overlay: a dimmed cover and a press area that keeps presses from reaching
    /// the menu beneath (or, named after a handler, runs it: a press beside the exit dialog closes it).
    /// </summary>
    private static Node Overlay(Node root, string name, int depth, float dim, string blockerName = "", TitleManager? tm = null, Action? onClick = null)
    {
        var p = root.AddNode(name);
        p.IsPanel = true;
        p.Depth = depth;
        // Far wider than the 720-unit layout, so the sides of a wide window are dimmed as well.
        p.Add(new Sprite(name + "Dim", "white", 1600, 1280) { Color = Rgba.Black, Alpha = dim });
        // The cover and this area are the first children, and callers add the card afterwards, so
        // the card and its buttons lie over them.
        var blocker = p.Add(new TouchArea(blockerName.Length > 0 ? blockerName : name + "Blocker", 1600, 1280));
        // Both arguments are needed; if either is missing the area has no action and simply
        // absorbs the press.
        if (tm != null && onClick != null) blocker.OnClick = () => tm.btnClick(onClick);
        return p;
    }
}

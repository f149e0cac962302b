using System.Numerics;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The screen every game mode shares, built in code: background, the board panel with its cells,
/// walls, falling piece, effects and combo picture; the right-hand column with next preview,
/// hold slot and score; the touch controls; and helpers for the modal cards. Modes add their own
/// captions, labels and panel contents and bind the controller.
///
/// Canvas: 720 × 1280, origin at the centre, y up. The board panel sits at the origin, so its local
/// space is the board space: cell (row i, column j) is centred at (42 j − 314, 42 i − 257).
/// </summary>
public sealed class GameScreen
{
    /// <summary>Centre x of the right-hand column (between the board's edge at 127 and the canvas edge at 360).</summary>
    public const float ColumnX = 246;

    /// <summary>Centre of the board well in board space.</summary>
    public static readonly Vector3 BoardCentre = new(-104, 121, 0);

    public Node UiRoot { get; private init; } = null!;
    public Sprite Background { get; private init; } = null!;
    public Node Panel { get; private init; } = null!;
    public Node GamePanel { get; private init; } = null!;
    public Node EffectPanel { get; private init; } = null!;
    public Node Column { get; private init; } = null!;
    public Node Controls { get; private init; } = null!;

    /// <summary>
    /// The start every single-player scene shares: the controller's object named
    /// <paramref name="objectName"/>, the shared screen, and the side column's next, hold and score
    /// captions. The mode's builder adds the rest of its column and cards.
    /// </summary>
    public static (T Controller, Node Node, GameScreen Screen) BuildMode<T>(Scene scene, string objectName) where T : SinglePlayerGame, new()
    {
        var node = scene.Root.Add(new Node(objectName));
        var c = node.AddBehaviour<T>();
        scene.Controller = c;
        var s = Build(scene, c);
        var col = s.Column;
        c.nextImgTxt = Caption(col, "nextImgTxt", "next_en", ColumnX, 492);
        c.localisedCaptions.Add((Caption(col, "holdImgTxt", "hold_en", ColumnX, 327), "hold_"));
        c.scoreImgTxt = Caption(col, "scoreImgTxt", "score_en", ColumnX, 160);
        return (c, node, s);
    }

    /// <summary>The hidden "ready" caption over the board.</summary>
    public static Sprite ReadyCaption(Node column) =>
        column.Add(new Sprite("readyImg", "ready_en") { LocalPosition = new Vector3(-104, 200, 0), Depth = 10 });

    /// <summary>Builds the shared screen under the scene's "UI Root" and wires the controller's scene references.</summary>
    public static GameScreen Build(Scene scene, GameControllerCore c, bool withHold = true) => Build(scene.UiRoot, c, withHold);

    /// <summary>Builds the shared screen under a given UI root.</summary>
    public static GameScreen Build(Node ui, GameControllerCore c, bool withHold = true)
    {
        var bg = ui.Add(new Sprite("bg", "bg_game", 720, 1280) { Depth = -10 });
        var panel = ui.Add(new Node("Panel"));
        var s = new GameScreen
        {
            UiRoot = ui,
            Background = bg,
            Panel = panel,
            GamePanel = panel.Add(new Node("gamePanel") { Depth = 2 }),
            EffectPanel = panel.Add(new Node("effectPanel") { Depth = 20 }),
            Column = panel.Add(new Node("column")),
            Controls = ui.Add(new Node("controls") { Depth = 30 }),
        };
        c.bg = bg;
        c.Panel = panel;
        c.gamePanel = s.GamePanel;
        c.effectPanel = s.EffectPanel;
        s.BuildWell(c);
        s.BuildColumn(c, withHold);
        s.BuildControls(c);
        return s;
    }

    /// <summary>The frame's rim less its two rounded corners (the frame is inset 4 and its corner radius is 22).</summary>
    public const float WallLength = 822 - 2 * 4 - 2 * 22;

    /// <summary>Centre x of the rail that bounds LEFT (+x) and of the one that bounds RIGHT (−x), and their width.</summary>
    public const float WallLeftX = 131, WallRightX = -339, WallWidth = 8;

    /// <summary>The board frame's size; it is centred on <see cref="BoardCentre"/>.</summary>
    public const float FrameWidth = 486, FrameHeight = 822;

    private void BuildWell(GameControllerCore c)
    {
        Panel.Add(new Sprite("boardFrame", "board_frame", FrameWidth, FrameHeight) { Depth = -2, LocalPosition = BoardCentre });
        // Every cell of the well shows the empty-cell picture underneath, so a cell that a collapse
        // emptied (which shows that picture itself) looks like any other empty cell.
        var well = Panel.Add(new Node("well") { Depth = -1 });
        for (var i = 0; i < 19; i++)
        {
            for (var j = 0; j < 11; j++)
            {
                well.Add(new Sprite("slot", "block_0", 42, 42) { LocalPosition = Block_BG.CellCentre(i, j) });
            }
        }
        // Just beyond the outer columns: the +x rail bounds LEFT, the −x rail bounds RIGHT. The
        // rails lie exactly on the frame's straight sides, as wide and as long as they are, and
        // the frame's rim is what shows of them: rails and frame are one outline, with no seam
        // where a bar would meet the rim's bevel.
        c.wall_l = Panel.Add(new Sprite("wall_l", "board_wall", WallWidth, WallLength) { LocalPosition = new Vector3(WallLeftX, BoardCentre.Y, 0), Enabled = false });
        c.wall_r = Panel.Add(new Sprite("wall_r", "board_wall", WallWidth, WallLength) { LocalPosition = new Vector3(WallRightX, BoardCentre.Y, 0), Enabled = false });
        c.moveBlock = Panel.Add(new MoveBlock("moveBlock") { Depth = 4, LocalPosition = GameControllerCore.ParkPosition });
        c.comboImg = EffectPanel.Add(BoardEffects.ComboImage());
        c.comboImg.LocalPosition = new Vector3(-104, 260, 0);
    }

    public const float PreviewScale = 0.6f;

    /// <summary>What a preview keeps clear of its slot's edge: the slot's rim and a little air.</summary>
    public const float PreviewMargin = 8;
    public const float SlotHeight = 128;

    private void BuildColumn(GameControllerCore c, bool withHold)
    {
        Column.Add(new Sprite("nextFrame", "slot_frame", 200, SlotHeight) { LocalPosition = new Vector3(ColumnX, 410, 0) });
        // Previews are drawn at 0.6 so the standing bar (four cells, 168 units) fits the 128-unit
        // slot inside its rim, with air above and below.
        c.nextBlock = Column.Add(new MoveBlock("nextBlock") { Depth = 2, LocalPosition = new Vector3(ColumnX, 410, 0), LocalScale = new Vector3(PreviewScale, PreviewScale, 1) });

        if (withHold)
        {
            var hold = Column.Add(new TouchArea("holdBtn", 200, SlotHeight, null) { LocalPosition = new Vector3(ColumnX, 245, 0) });
            hold.Add(new Sprite("img", "slot_frame", 200, SlotHeight));
            hold.OnPress = c.hold;
            c.holdBtn = hold;
            c.holdBlock = Column.Add(new MoveBlock("holdBlock") { Depth = 2, LocalPosition = new Vector3(ColumnX, 245, 0), LocalScale = new Vector3(PreviewScale, PreviewScale, 1) });
        }

        c.scoreTxt = Column.Add(new Label("scoreTxt", "0", 40)
        {
            LocalPosition = new Vector3(ColumnX, 108, 0),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x141B3A),
        });
    }

    private void BuildControls(GameControllerCore c)
    {
        // Scene places the type-0, hand-1 cluster; the layout step moves them per the settings.
        c.lotBtn = Control("lotBtn", "ctrl_face_rot", "icon_rotate", 160, new Vector3(-239, -486, 0));
        c.d_btn = Control("d_btn", "ctrl_face", "arrow_down", 150, new Vector3(115, -560, 0));
        c.l_btn = Control("l_btn", "ctrl_face", "arrow_left", 150, new Vector3(-20, -435, 0));
        c.r_btn = Control("r_btn", "ctrl_face", "arrow_right", 150, new Vector3(250, -435, 0));
        // The box pad selects no direction itself; it is an invisible area whose release ends a held one.
        c.boxBtn = Controls.Add(new TouchArea("boxBtn", 110, 110) { Depth = -1, LocalPosition = new Vector3(115, -435, 0) });
        c.boxPoint = Controls.Add(new Sprite("boxPoint", "box_point", 24, 24) { LocalPosition = new Vector3(1000, 0, 0) });

        // Direction controls act on press and end the held direction on release; turn and hold act on press.
        Bind(c.r_btn, c.LEFT, c.PAD_RELEASE);
        Bind(c.l_btn, c.RIGHT, c.PAD_RELEASE);
        Bind(c.d_btn, c.DOWN, c.PAD_RELEASE);
        Bind(c.lotBtn, c.ROTATE_PRESS, null);
        c.boxBtn.OnPress = c.BtnBoxClick;
        c.boxBtn.OnRelease = c.BtnBoxClickUp;
    }

    private TouchArea Control(string name, string face, string icon, float size, Vector3 pos)
    {
        var t = Controls.Add(new TouchArea(name, size, size) { LocalPosition = pos });
        t.Add(new Sprite("img", face, size, size));
        var k = GameControllerCore.IconShare;
        t.Add(new Sprite("icon", icon, size * k, size * k) { Depth = 1 });
        ButtonImg.AddTo(t);
        return t;
    }

    private static void Bind(TouchArea t, Action press, Action? release)
    {
        t.OnPress = press;
        if (release != null) t.OnRelease = release;
    }

    /// <summary>A caption sprite at its natural size.</summary>
    public static Sprite Caption(Node parent, string name, string sprite, float x, float y, int depth = 1)
    {
        return parent.Add(new Sprite(name, sprite) { LocalPosition = new Vector3(x, y, 0), Depth = depth });
    }

    /// <summary>
    /// A modal card: a dimmed screen that takes every touch, and a card of the given size at the
    /// centre. The root carries the panel's field name and is marked as a panel for dumps; it
    /// starts hidden. Returns the root and the node the card's contents go under.
    /// </summary>
    public static (Node Root, Node Card) Modal(Node uiRoot, string name, float width, float height, int depth = 50)
    {
        var root = uiRoot.Add(new Node(name) { IsPanel = true, Depth = depth });
        root.Add(new Sprite("dim", "ui_dim", 720, 1280) { Alpha = 0.62f });
        root.Add(new TouchArea("panelBlocker", 720, 1280));
        var card = root.Add(new Node("card") { Depth = 1 });
        card.Add(new Sprite("cardBg", "panel_card", width, height));
        root.Hide();
        return (root, card);
    }

    /// <summary>A touch control with a picture, named after the handler it calls.</summary>
    public static TouchArea Button(Node parent, string name, string sprite, float x, float y, Action onClick, float w = -1, float h = -1)
    {
        var img = new Sprite("img", sprite, w, h);
        var t = parent.Add(new TouchArea(name, img.Width, img.Height, onClick) { LocalPosition = new Vector3(x, y, 0), Depth = 2 });
        t.Add(img);
        ButtonImg.AddTo(t);
        return t;
    }

    /// <summary>
    /// The pause card every single-player mode shows: its caption, a resume button and home.
    /// Returns the caption, which the mode localises with its other captions.
    /// </summary>
    public static Sprite PauseCard(Node uiRoot, SinglePlayerGame c)
    {
        var (root, card) = Modal(uiRoot, "pausePanel", 480, 460);
        c.pausePanel = root;
        var caption = Caption(card, "pauseImgTxt", "pause_en", 0, 140);
        var resume = Button(card, "resumeBtn", "btn_resume_en", 0, 20, c.resume);
        c.localisedCaptions.Add(((Sprite)resume.Children[0], "btn_resume_"));
        IconButton(card, "homeBtn", "btn_round", "icon_home", 0, -120, c.home, ResultButtonSize);
        return caption;
    }

    /// <summary>
    /// The card of a level that could not be loaded: what happened, home and retry. Above every
    /// other card of the mode; Escape leaves as home does.
    /// </summary>
    public static void LevelErrorCard(Node uiRoot, Kolvane.Game.Modes.MissionGame c)
    {
        var (root, card) = Modal(uiRoot, "levelErrorPanel", 560, 520, depth: 70);
        c.levelErrorPanel = root;
        Text(card, "levelErrorTitle", "LEVEL NOT LOADED", 44, 0, 170, 0xFFD75E);
        Text(card, "levelErrorText", "This level could not be loaded.\nTry again, or go back.", 26, 0, 50);
        IconButton(card, "levelErrorHomeBtn", "btn_round", "icon_home", -100, -150, c.home, ResultButtonSize);
        IconButton(card, "levelRetryBtn", "btn_round_green", "icon_replay", 100, -150, c.retryLevel, ResultButtonSize);
    }

    /// <summary>
    /// The heart of every continue card: the price in stars, the player's own stars, and the
    /// continue button, at the given heights.
    /// </summary>
    public static void ContinueOffer(Node card, SinglePlayerGame c, float costY, float haveY, float buttonY)
    {
        card.Add(new Sprite("costStar", "icon_star", 64, 64) { LocalPosition = new Vector3(-70, costY, 0), Depth = 2 });
        c.continueCostTxt = Text(card, "continueCostTxt", "-30", 60, 40, costY, 0xFFD75E);
        c.localisedCaptions.Add((Caption(card, "haveImgTxt", "have_en", -60, haveY), "have_"));
        card.Add(new Sprite("haveStar", "icon_star", 36, 36) { LocalPosition = new Vector3(40, haveY, 0), Depth = 2 });
        // The count starts just after its star, however many digits it has.
        c.starCountTxt = Text(card, "starCountTxt", "0", 32, 68, haveY);
        c.starCountTxt.Align = TextAlign.Left;
        var cont = Button(card, "continueBtnClick", "btn_continue_en", 0, buttonY, c.continueBtnClick);
        c.localisedCaptions.Add(((Sprite)cont.Children[0], "btn_continue_"));
    }

    /// <summary>The size of the round home, replay and next buttons on every mode's result and pause cards.</summary>
    public const float ResultButtonSize = 100;

    /// <summary>A round-cornered button face with a pictogram on it.</summary>
    public static TouchArea IconButton(Node parent, string name, string face, string icon, float x, float y, Action onClick, float size = 120)
    {
        var t = Button(parent, name, face, x, y, onClick, size, size);
        t.Add(new Sprite("icon", icon, size * 0.6f, size * 0.6f) { Depth = 1 });
        return t;
    }

    /// <summary>A label with the screen's outline style.</summary>
    public static Label Text(Node parent, string name, string text, int size, float x, float y, uint color = 0xFFFFFF)
    {
        return parent.Add(new Label(name, text, size)
        {
            LocalPosition = new Vector3(x, y, 0),
            Depth = 2,
            Color = Rgba.FromHex(color),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x141B3A),
        });
    }
}

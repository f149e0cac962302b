using System.Numerics;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>The parts the Stage and Arcade screens add to the shared game screen.</summary>
public static class ModeScreen
{
    private static readonly uint[] StripColours = { 0x7CE0FF, 0x7CFFB2, 0xFFD75E, 0xFFB347, 0xFF7A85 };

    /// <summary>
    /// The column of Stage and Arcade below the mode's own captions: the level or round number
    /// (beside the mode's caption at <paramref name="numberY"/>), the mission caption and the two
    /// missions, the pause control, the ready caption, and the bonus strips over the board.
    /// Returns the mission caption.
    /// </summary>
    public static Sprite MissionColumn(MissionGame c, Node owner, GameScreen s, float numberY, float captionY, float missionsY, float pauseY)
    {
        var col = s.Column;
        const float x = GameScreen.ColumnX;
        c.stageTxt = GameScreen.Text(col, "stageTxt", "1", 30, x + 58, numberY, 0xFFD75E);
        var caption = GameScreen.Caption(col, "missionImgTxt", "mission_en", x, captionY);
        c.mManager = Missions(owner, col, x, missionsY);
        GameScreen.IconButton(col, "pauseBtn", "btn_round", "icon_pause", x, pauseY, c.pause, 96);
        c.readyImg = GameScreen.ReadyCaption(col);
        c.clearImgArr = Strips(s.Panel, 19);
        return caption;
    }

    /// <summary>The mission tracker with its two in-game displays stacked in the column.</summary>
    public static missionManager Missions(Node owner, Node column, float x, float y)
    {
        var m = owner.AddBehaviour<missionManager>();
        for (var slot = 1; slot <= 2; slot++)
        {
            var py = y - (slot - 1) * 58;
            column.Add(new Sprite("missionSlot" + slot, "mission_slot") { LocalPosition = new Vector3(x, py, 0) });
            var d = column.Add(missionManager.MakeDisplay("mission_" + slot));
            d.LocalPosition = new Vector3(x - 20, py, 0);
            d.Depth = 1;
            // The stamp that replaces a completed mission sits in the middle of its slot.
            d.Find("clearObj")!.LocalPosition = new Vector3(20, 0, 0);
            if (slot == 1) m.mission_1 = d;
            else m.mission_2 = d;
        }
        return m;
    }

    /// <summary>
    /// The pre-start preview card: level caption and number, the mission caption and the missions,
    /// each on a tile of its own (the tracker lays out one or two, <see cref="missionManager.setMission"/>).
    /// </summary>
    public static Node Preview(Node ui, missionManager m, out Sprite levelCaption, out Sprite missionCaption)
    {
        var (root, card) = GameScreen.Modal(ui, "missionPreviewPanel", 560, 420, depth: 40);
        (levelCaption, m.levelTxt) = NumberRow(card, "m_levelImgTxt", "level5_en", "levelTxt", 52, 150);
        missionCaption = GameScreen.Caption(card, "m_missionImgTxt", "mission2_en", 0, 60);
        var p1 = card.Add(missionManager.MakeDisplay("missionPreview_1", 40));
        var p2 = card.Add(missionManager.MakeDisplay("missionPreview_2", 40));
        foreach (var p in new[] { p1, p2 })
        {
            p.Depth = 2;
            p.Add(new Sprite("tile", "mission_slot") { Depth = -1 });
        }
        m.missionPreview_1 = p1;
        m.missionPreview_2 = p2;
        return root;
    }

    /// <summary>One bonus strip per board row, over the board, each with its five closing animations.</summary>
    public static Node[] Strips(Node panel, int rows)
    {
        var strips = new Node[rows];
        for (var i = 0; i < rows; i++)
        {
            var s = panel.Add(new Node("clearImg" + i) { Depth = 15, LocalPosition = new Vector3(-104, 42 * i - 257, 0) });
            var img = s.Add(new Sprite("img", "bonus_strip"));
            var anim = s.AddBehaviour<Animator>();
            for (var k = 1; k <= 5; k++)
            {
                var colour = Rgba.FromHex(StripColours[k - 1]);
                var grow = 0.25f + 0.15f * k;
                anim.Add(new AnimationClip("end_" + k, 0.35f, (n, t) =>
                {
                    // A strip sweeps in from the centre; the last ones flash brighter and linger.
                    img.Color = colour;
                    img.LocalScale = new Vector3(MathF.Min(1, t * (1 + grow)), 1, 1);
                    img.Alpha = 0.55f + 0.45f * MathF.Min(1, t * 2 * grow);
                }));
            }
            s.Hide();
            strips[i] = s;
        }
        return strips;
    }

    /// <summary>
    /// A caption with its number after it on one row of a card ("LEVEL 12", "ROUND 3"), laid out as
    /// one unit (<see cref="Frontend.CaptionRow"/>).
    /// </summary>
    public static (Sprite Caption, Label Number) NumberRow(Node card, string captionName, string picture, string numberName, int size, float y)
    {
        var caption = GameScreen.Caption(card, captionName, picture, -40, y);
        var number = GameScreen.Text(card, numberName, "1", size, 90, y, 0xFFD75E);
        Frontend.CaptionRow.Bind(caption, number);
        return (caption, number);
    }

    /// <summary>
    /// The head of the continue card of Stage and Arcade: the card (<paramref name="height"/> tall),
    /// the level or round row and the continue caption. The mode adds the offer and the close control.
    /// </summary>
    public static (Node Card, Sprite Caption, Label Number, Sprite Continue) ContinueCard(Node ui, SinglePlayerGame c, float height,
        string captionName, string picture, string numberName, float rowY, float continueY)
    {
        var (root, card) = GameScreen.Modal(ui, "continuePanel", 560, height);
        c.continuePanel = root;
        var (caption, number) = NumberRow(card, captionName, picture, numberName, 48, rowY);
        var cont = GameScreen.Caption(card, "c_continueImgTxt", "continue_en", 0, continueY);
        return (card, caption, number, cont);
    }

    /// <summary>
    /// The result card of Stage and Arcade: the level or round row, the result title, the score
    /// band (with the best score in Arcade), and the home, replay and next controls at their x.
    /// </summary>
    public static (Sprite Caption, ResultBand Band) ResultCard(Node ui, SinglePlayerGame c, string captionName, string picture,
        bool withBest, float homeX, float replayX, float nextX)
    {
        var (root, card) = GameScreen.Modal(ui, "gameOverPanel", 560, 600);
        c.gameOverPanel = root;
        (var caption, c.resultTxt) = NumberRow(card, captionName, picture, "resultTxt", 52, 215);
        c.resultImg = GameScreen.Caption(card, "resultImg", "text_clear_en", 0, 90);
        c.resultImg.LocalScale = new Vector3(1.3f, 1.3f, 1);
        var band = ResultBand.Build(card, withBest);
        const float y = -190, size = GameScreen.ResultButtonSize;
        c.homeBtn = GameScreen.IconButton(card, "homeBtn", "btn_round", "icon_home", homeX, y, c.home, size);
        c.replayBtn = GameScreen.IconButton(card, "replayBtn", "btn_round_green", "icon_replay", replayX, y, c.replay, size);
        c.nextBtn = GameScreen.IconButton(card, "nextBtn", "btn_round", "icon_next", nextX, y, c.next, size);
        return (caption, band);
    }
}

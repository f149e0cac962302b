using System.Numerics;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>The parts the Stage and Arcade screens add to the shared game screen.</summary>
public static class ModeScreen
{
    private static readonly uint[] StripColours = { 0x7CE0FF, 0x7CFFB2, 0xFFD75E, 0xFFB347, 0xFF7A85 };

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
        levelCaption = GameScreen.Caption(card, "m_levelImgTxt", "level5_en", -40, 150);
        m.levelTxt = GameScreen.Text(card, "levelTxt", "1", 52, 90, 150, 0xFFD75E);
        Frontend.CaptionRow.Bind(levelCaption, m.levelTxt);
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
}

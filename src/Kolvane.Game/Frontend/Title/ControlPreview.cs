using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// A miniature of the game's touch controls, drawn in a settings box: the turn control and the
/// three arrows where a game puts them for one layout (0: a cross, 1: one row) and one hand
/// (0: arrows on the left, 1: on the right), at <see cref="Scale"/> of their size.
/// </summary>
public static class ControlPreview
{
    public const float Scale = 0.34f;

    private const float IconShare = Engine.GameControllerCore.IconShare;

    /// <summary>The middle of the game's control band (canvas units), placed at the box's centre.</summary>
    private static readonly Vector2 BandCentre = new(5, -497);

    /// <summary>Names of the miniature's parts, the game's control each one stands for.</summary>
    public static readonly string[] Parts = ["lotBtn", "d_btn", "l_btn", "r_btn"];

    /// <summary>
    /// Where a game places its turn, down, left and right controls (canvas units) and the arrows'
    /// size, for a layout and hand; the game screen's own layout step puts them at these places.
    /// </summary>
    public static (Vector2[] Places, float ArrowSize) Layout(int type, int hand)
    {
        var right = hand == 1;
        var rot = new Vector2(right ? -239 : 250, -486);
        if (type == 0)
        {
            const float gap = 135;
            var dx = right ? 115 : -115;
            return ([rot, new(dx, -560), new(dx - gap, -435), new(dx + gap, -435)], 150);
        }
        var rx = right ? 269f : -115f;
        return ([rot, new(right ? rx - 308 : rx + 154, -485), new(rx - 154, -485), new(rx, -485)], 130);
    }

    public static Node Build(Node parent, string name, Vector3 at)
    {
        var node = parent.AddNode(name, at.X, at.Y);
        var rot = node.AddNode("lotBtn");
        rot.Add(new Sprite("face", "ctrl_face_rot", 160 * Scale, 160 * Scale));
        rot.Add(new Sprite("icon", "icon_rotate", 160 * Scale * IconShare, 160 * Scale * IconShare));
        foreach (var (part, icon) in new[] { ("d_btn", "arrow_down"), ("l_btn", "arrow_left"), ("r_btn", "arrow_right") })
        {
            var p = node.AddNode(part);
            p.Add(new Sprite("face", "ctrl_face"));
            p.Add(new Sprite("icon", icon));
        }
        return node;
    }

    /// <summary>Puts the miniature's parts where the layout and hand put the game's controls.</summary>
    public static void Place(Node preview, int type, int hand)
    {
        var (places, size) = Layout(type, hand);
        for (var i = 0; i < Parts.Length; i++)
        {
            var part = preview.Find(Parts[i])!;
            var at = (places[i] - BandCentre) * Scale;
            part.LocalPosition = new Vector3(at.X, at.Y, 0);
            if (i == 0) continue;
            var s = size * Scale;
            foreach (var c in part.Children)
            {
                if (c is not Sprite sp) continue;
                var k = sp.Name == "icon" ? IconShare : 1f;
                sp.Width = s * k;
                sp.Height = s * k;
            }
        }
    }
}

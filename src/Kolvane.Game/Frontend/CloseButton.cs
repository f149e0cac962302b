using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// The one close control of every card, screen and advert: the red "X" button, 84 units square,
/// in the card's top right corner. While another card covers it (the shop opened over the
/// continue offer), it hides, so two close buttons never show stacked.
/// </summary>
public static class CloseButton
{
    public const string Face = "bt_close";
    public const float Size = 84;

    /// <summary>A close control of that name at a place in its card.</summary>
    public static TouchArea Add(Node parent, string name, Vector3 at, Action? onClick)
    {
        var area = parent.Add(new TouchArea(name, Size, Size, onClick) { LocalPosition = at });
        Dress(area, name + "Img");
        ButtonImg.AddTo(area);
        return area;
    }

    /// <summary>Gives a touch area the close control's face and its hiding while covered.</summary>
    public static Sprite Dress(TouchArea area, string spriteName)
    {
        area.Width = Size;
        area.Height = Size;
        var face = area.Add(new Sprite(spriteName, Face, Size, Size));
        area.AddBehaviour(new HideWhenCovered(area));
        return face;
    }

    /// <summary>True while a control shows its face (it is live and nothing covers it).</summary>
    public static bool Shown(TouchArea area) =>
        area.IsLive && area.Children.OfType<Sprite>().Any(s => s.Enabled && s.SpriteName == Face);

    /// <summary>Hides the face while the topmost live area at the control's centre is another one's.</summary>
    private sealed class HideWhenCovered(TouchArea area) : Behaviour
    {
        protected internal override void Update(float dt)
        {
            var c = area.WorldPosition;
            var top = App.Current.HitTest(new Vector2(c.X, c.Y));
            var covered = top != null && top != area;
            foreach (var child in area.Children)
                if (child is Sprite s) s.Enabled = !covered;
        }
    }
}

using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// Press feedback: the control grows to 110 % while held. Hooked to the touch area of its node
/// (the node itself or its first touch-area child); controllers also call <see cref="ON"/> and <see cref="OFF"/>.
/// </summary>
public sealed class ButtonImg : Behaviour
{
    public static readonly Vector3 PressedScale = new(1.1f, 1.1f, 1f);

    private TouchArea? hooked;

    /// <summary>Adds the feedback to a control and hooks it at once (no frame needed).</summary>
    public static ButtonImg AddTo(Node control)
    {
        var b = control.AddBehaviour<ButtonImg>();
        b.Hook();
        return b;
    }

    protected internal override void Start() => Hook();

    private void Hook()
    {
        if (hooked != null) return;
        hooked = Node as TouchArea ?? Node.Children.OfType<TouchArea>().FirstOrDefault();
        if (hooked != null) hooked.PressChanged += OnPress;
    }

    public void OnPress(bool isPressed)
    {
        if (isPressed) ON();
        else OFF();
    }

    public void ON() => Node.LocalScale = PressedScale;

    public void OFF() => Node.LocalScale = Vector3.One;

    protected internal override void OnDestroy()
    {
        if (hooked != null) hooked.PressChanged -= OnPress;
        hooked = null;
    }
}

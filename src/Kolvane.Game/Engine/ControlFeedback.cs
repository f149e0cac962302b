using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>Press feedback of a control: "ON" grows its picture to 1.1, "OFF" returns it to normal size.</summary>
public sealed class ControlFeedback : Behaviour
{
    public void ON() => SetScale(1.1f);

    public void OFF() => SetScale(1f);

    private void SetScale(float s)
    {
        foreach (var c in Node.Children)
        {
            if (c is Sprite sp) sp.LocalScale = new Vector3(s, s, 1);
        }
    }
}

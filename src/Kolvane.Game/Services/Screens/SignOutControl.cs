/*
 * Adds a button that signs the player in or out; the press handler and the per-frame picture
 * update each ask NativeManager for the connection state, so no copy of it is kept here.
 */
using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Screens;

/// <summary>The settings panel's sign-in/sign-out button; its picture follows the sign-in state every frame.</summary>
public sealed class SignOutControl : Behaviour
{
    public const string ButtonName = "signOutBtn";

    private Sprite face = null!;

    internal static TouchArea Add(Node parent, Vector3 position)
    {
        var area = PlatformUi.Button(parent, ButtonName, "gs_signout", position.X, position.Y, signOutBtn);
        var control = area.AddBehaviour<SignOutControl>();
        // Refresh reads this field, so it must be set first, from the button's child named
        // "signOutBtnImg".
        control.face = (Sprite)area.Find(ButtonName + "Img")!;
        control.Refresh();
        return area;
    }

    private static void signOutBtn()
    {
        var nm = NativeManager.Instance;
        if (nm == null) return;
        if (nm.isConnected()) nm.signOut();
        else nm.login();
    }

    private void Refresh()
    {
        // No manager counts as signed out, giving "gs_signin".
        var signedIn = NativeManager.Instance?.isConnected() ?? false;
        var want = signedIn ? "gs_signout" : "gs_signin";
        if (face.SpriteName != want) face.SetSprite(want);
    }

    protected internal override void Update(float dt) => Refresh();
}

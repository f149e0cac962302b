using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Screens;

/// <summary>The platform's short notice (signed in, achievement unlocked): a card that slides in and leaves after a few seconds.</summary>
public sealed class ServicePopup : Behaviour
{
    public const string PanelName = "servicePopup";
    public const float ShowSeconds = 3f;
    private const float SlideSeconds = 0.25f;

    private float age;
    private float restY;
    private float offY;

    internal static void Show(string heading, string text)
    {
        var app = App.Current;
        app.Persistent.Find(PanelName)?.Destroy();
        var top = PlatformUi.PopupsAtTop;
        // The side the facade asked for, moved to the nearest band that hides no control.
        var rest = FreeBands.Nearest(app, 580, 112, top ? 576f : -430f);
        var root = app.Persistent.Add(new Node(PanelName) { IsPanel = true, Depth = PlatformUi.PopupDepth });
        root.Add(new Sprite("popupCard", "gs_popup"));
        PlatformUi.Text(root, "popupHeading", heading, PlatformUi.Type.Note, 0, 24, PlatformUi.Gold);
        PlatformUi.Text(root, "popupText", text, PlatformUi.Type.Heading, 0, -18);
        var p = root.AddBehaviour<ServicePopup>();
        p.restY = rest;
        p.offY = top ? 720f : -720f;
        root.LocalPosition = new(0, p.offY, 0);
    }

    protected internal override void Update(float dt)
    {
        age += dt;
        float t;
        if (age < SlideSeconds) t = age / SlideSeconds;
        else if (age < ShowSeconds - SlideSeconds) t = 1;
        else t = Math.Max(0, (ShowSeconds - age) / SlideSeconds);
        var eased = 1 - (1 - t) * (1 - t);
        Node.LocalPosition = new(0, offY + (restY - offY) * eased, 0);
        if (age >= ShowSeconds) Node.Destroy();
    }
}

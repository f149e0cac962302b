using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// The frame the settings' own cards share: a dimmed cover that keeps presses from the menu, a
/// card the size of the settings card, its gold title and its close control.
/// </summary>
internal static class OverlayCard
{
    /// <summary>Builds the hidden panel named <paramref name="panelName"/> with its behaviour; returns the card to fill.</summary>
    public static (T Self, Node Panel, Node Card) Build<T>(Node root, string panelName, string prefix, string title, int depth, Func<T, Action> close)
        where T : Behaviour, new()
    {
        var p = root.AddNode(panelName);
        p.IsPanel = true;
        p.Depth = depth;
        p.Add(new Sprite(panelName + "Dim", "white", 1600, 1280) { Color = Rgba.Black, Alpha = 0.6f });
        p.Add(new TouchArea(panelName + "Blocker", 1600, 1280));
        var card = p.AddNode("card", 0, -40);
        card.Add(new Sprite(prefix + "Bg", "panel_setting", 640, 1060));
        card.Add(new TouchArea(prefix + "Card", 640, 1060));
        var self = p.AddBehaviour<T>();
        card.Add(new Label(prefix + "Title", title, 48)
        {
            LocalPosition = new Vector3(-10, 470, 0),
            Color = Rgba.FromHex(0xFFD24A),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x5A2600),
            OutlineOffset = new System.Numerics.Vector2(3.5f, 3.5f),
            Shadow = true,
        });
        CloseButton.Add(card, prefix + "CloseBtn", new Vector3(270, 470, 0), close(self));
        return (self, p, card);
    }
}

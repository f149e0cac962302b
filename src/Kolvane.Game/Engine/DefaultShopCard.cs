using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>
/// The stand-in star shop: a card saying where stars come from, with a close control. The real
/// shop panel replaces it through <see cref="SinglePlayerGame.shopPanel"/>.
/// </summary>
public sealed class DefaultShopCard : Behaviour
{
    private Behaviour? target;

    public static Node Create()
    {
        var root = new Node("shop") { IsPanel = true, Depth = 80 };
        root.Add(new Sprite("dim", "ui_dim", 720, 1280) { Alpha = 0.6f });
        root.Add(new TouchArea("panelBlocker", 720, 1280));
        root.Add(new Sprite("card", "panel_card", 560, 420) { Depth = 1 });
        root.Add(new Sprite("title", SinglePlayerGame.Localised("shop_")) { Depth = 2, LocalPosition = new(0, 140, 0) });
        root.Add(new Sprite("star", "icon_star") { Depth = 2, LocalPosition = new(0, 30, 0) });
        var card = root.AddBehaviour<DefaultShopCard>();
        var close = root.Add(new TouchArea("shopCloseBtn", 96, 96, card.close) { Depth = 3, LocalPosition = new(230, 160, 0) });
        close.Add(new Sprite("img", "icon_close"));
        return root;
    }

    /// <summary>The controller whose <c>shopCloseBtn</c> the close control calls.</summary>
    public void setTarget(Behaviour controller) => target = controller;

    public void setStarTxt(Label label) { }

    private void close()
    {
        if (target != null) Messaging.Deliver(target.Node, "shopCloseBtn", null);
        else Node.Destroy();
    }
}

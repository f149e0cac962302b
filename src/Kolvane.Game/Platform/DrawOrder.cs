namespace Kolvane.Game.Platform;

/// <summary>
/// The order in which widgets are drawn (and, reversed, hit-tested): the scene first, then the
/// persistent overlays; within each, by effective depth (the sum of depths along the parent chain),
/// ties in tree order. Inactive subtrees are skipped.
/// </summary>
public static class DrawOrder
{
    public static List<Node> Collect(App app)
    {
        var result = new List<Node>();
        if (app.ActiveScene != null) Collect(app.ActiveScene.Root, result);
        Collect(app.Persistent, result);
        return result;
    }

    public static void Collect(Node root, List<Node> into)
    {
        var items = new List<(int Depth, int Seq, Node Node)>();
        var seq = 0;
        Walk(root, 0, items, ref seq);
        items.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq));
        foreach (var i in items) into.Add(i.Node);
    }

    private static void Walk(Node n, int depth, List<(int, int, Node)> items, ref int seq)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var d = depth + n.Depth;
        if (n is Sprite or Label or Picture or TouchArea) items.Add((d, seq++, n));
        foreach (var c in n.Children) Walk(c, d, items, ref seq);
    }
}

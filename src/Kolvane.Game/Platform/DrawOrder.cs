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
        Collect(app, result, new List<(int, int, Node)>());
        return result;
    }

    /// <summary>
    /// The order in a list this thread keeps and fills again at every call, so a frame that draws
    /// or hit-tests allocates nothing once the lists have grown. Read it before the next call.
    /// </summary>
    public static List<Node> Shared(App app)
    {
        var result = shared ??= new List<Node>();
        result.Clear();
        Collect(app, result, sharedItems ??= new List<(int, int, Node)>());
        return result;
    }

    [ThreadStatic] private static List<Node>? shared;
    [ThreadStatic] private static List<(int, int, Node)>? sharedItems;

    private static void Collect(App app, List<Node> into, List<(int, int, Node)> items)
    {
        if (app.ActiveScene != null) Collect(app.ActiveScene.Root, into, items);
        Collect(app.Persistent, into, items);
    }

    public static void Collect(Node root, List<Node> into) => Collect(root, into, new List<(int, int, Node)>());

    private static void Collect(Node root, List<Node> into, List<(int Depth, int Seq, Node Node)> items)
    {
        items.Clear();
        var seq = 0;
        Walk(root, 0, items, ref seq);
        items.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq));
        foreach (var i in items) into.Add(i.Node);
        items.Clear();
    }

    private static void Walk(Node n, int depth, List<(int, int, Node)> items, ref int seq)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var d = depth + n.Depth;
        if (n is Sprite or Label or Picture or TouchArea) items.Add((d, seq++, n));
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], d, items, ref seq);
    }
}

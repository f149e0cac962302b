using System.Numerics;

namespace Kolvane.Game.Platform;

/// <summary>
/// One object of the scene graph: a name, a place in the tree, a local position and scale
/// (canvas units, y up) and the behaviours attached to it. Widgets derive from it.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private readonly List<Behaviour> behaviours = new();
    private bool activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // The frame loop walks every node each frame; it reads the lists directly.
    internal List<Node> ChildList => children;
    internal List<Behaviour> BehaviourList => behaviours;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Draw layer relative to the parent; the effective depth is the sum along the chain.</summary>
    public int Depth { get; set; }

    /// <summary>Marks a panel or overlay; the automation dump lists the shown ones under "visible".</summary>
    public bool IsPanel { get; set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Changes whenever some node anywhere gains or loses a child or a behaviour, changes order,
    /// is shown, hidden or destroyed, or a behaviour is enabled, disabled or destroyed: the frame
    /// loop rebuilds its list of live behaviours only when it moved.
    /// </summary>
    internal static int TreeVersion => treeVersion;

    private static int treeVersion;

    internal static void TreeChanged() => Interlocked.Increment(ref treeVersion);

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n.activeSelf || n.IsDestroyed) return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        TreeChanged();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null) return LocalPosition;
            return Parent.WorldPosition + Parent.WorldScale * LocalPosition;
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            var d = value - Parent.WorldPosition;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Adds a child (re-parenting it if needed) and returns it.</summary>
    public T Add<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public Node AddNode(string name, float x = 0, float y = 0)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        return Add(n);
    }

    public void SetParent(Node? parent)
    {
        if (Parent == parent) return;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        TreeChanged();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this node to the end of its parent's children, so it draws above its siblings.</summary>
    public void BringToFront()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
        TreeChanged();
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        TreeChanged();
        App.CurrentOrNull?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
        {
            if (b is T t) return t;
        }
        return null;
    }

    /// <summary>First descendant (depth first, this node included) of that name, active or not.</summary>
    public Node? Find(string name, bool activeOnly = false)
    {
        if (IsDestroyed) return null;
        if (activeOnly && !activeSelf) return null;
        if (Name == name) return this;
        foreach (var c in children)
        {
            var f = c.Find(name, activeOnly);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Direct or deeper child reached by a slash-separated path of names.</summary>
    public Node? FindPath(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (cur == null) return null;
        }
        return cur;
    }

    public T? FindWidget<T>(string name) where T : Node => Find(name) as T;

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Destroys this node and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        var app = App.CurrentOrNull;
        if (app == null) { DestroyNow(); return; }
        DestroyQueued = true;
        app.QueueDestroy(this);
    }

    public void DestroyChildren()
    {
        foreach (var c in children.ToArray()) c.Destroy();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var c in children.ToArray()) c.DestroyNow();
        foreach (var b in behaviours.ToArray()) b.DestroyInternal();
        IsDestroyed = true;
        Parent?.children.Remove(this);
        Parent = null;
        TreeChanged();
    }

    /// <summary>Sends a named message to every behaviour of this node (skipped when none has it).</summary>
    public bool SendMessage(string handler, object? arg = null) => Messaging.Deliver(this, handler, arg);

    public override string ToString() => $"{GetType().Name}({Name})";
}

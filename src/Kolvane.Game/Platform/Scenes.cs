using System.Reflection;

namespace Kolvane.Game.Platform;

/// <summary>
/// Marks a scene builder: its name and, when it has one, its build index. A builder may carry the
/// attribute twice to answer a second build index (the title is both the first screen and the
/// screen the more-games page returns to); the scene keeps the lowest index as its own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = true)]
public sealed class SceneAttribute(string name, int buildIndex = -1) : Attribute
{
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
}

/// <summary>Builds one scene in code: creates its nodes, places them and binds its controller.</summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>A loaded scene: a root node (with its "UI Root" child) and the controller it carries.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Root = new Node(name);
        UiRoot = Root.Add(new Node("UI Root"));
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public Node Root { get; }

    /// <summary>The parent of panels and overlays made from templates.</summary>
    public Node UiRoot { get; }

    /// <summary>The scene's main controller (set by its builder), for dumps and tests.</summary>
    public Behaviour? Controller { get; set; }

    public Node? Find(string name) => Root.Find(name);
}

/// <summary>Every scene builder of the game, found once by their attributes.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, (Type Type, int Index)> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> byIndex = new();

    public SceneRegistry(params Assembly[] assemblies)
        : this(assemblies.SelectMany(asm => asm.GetTypes()))
    {
    }

    /// <summary>The scenes of these builders (types that are no builder are passed over).</summary>
    public SceneRegistry(IEnumerable<Type> builders)
    {
        foreach (var t in builders)
        {
            if (!typeof(ISceneBuilder).IsAssignableFrom(t)) continue;
            foreach (var a in t.GetCustomAttributes<SceneAttribute>()) Register(a.Name, t, a.BuildIndex);
        }
    }

    /// <summary>
    /// The game's scene builders, named by the game's library when it loads rather than found by
    /// scanning the assembly: loading every type of the game costs each start time and memory.
    /// </summary>
    public static IReadOnlyList<Type> GameBuilders { get; set; } = [];

    public IEnumerable<string> Names => byName.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public void Register(string name, Type builder, int buildIndex = -1)
    {
        // A second index for the same builder only adds a way in; the scene keeps its lowest index.
        if (byName.TryGetValue(name, out var old) && old.Type == builder && old.Index >= 0
            && (buildIndex < 0 || buildIndex > old.Index))
        {
            if (buildIndex >= 0) byIndex[buildIndex] = name;
            return;
        }
        byName[name] = (builder, buildIndex);
        if (buildIndex >= 0) byIndex[buildIndex] = name;
    }

    public bool Contains(string name) => byName.ContainsKey(name);

    public string? NameOf(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);

    internal Scene Create(string name)
    {
        var (type, index) = byName[name];
        var scene = new Scene(name, index);
        var builder = (ISceneBuilder)Activator.CreateInstance(type)!;
        builder.Build(scene);
        return scene;
    }
}

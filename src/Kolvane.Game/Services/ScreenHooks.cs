using Kolvane.Game.Platform;

namespace Kolvane.Game.Services;

/// <summary>A screen that pays rewarded videos (the star shop, the stage select's video button).</summary>
public interface IRewardScreen
{
    /// <summary>A video was watched to its reward.</summary>
    void adWatchComplete();

    /// <summary>A rewarded video is ready to be shown.</summary>
    void enableAdBtn();
}

/// <summary>A screen that shows that a cloud save is being written (the title).</summary>
public interface ISavingIndicator
{
    void showSaving();

    void hideSaving();
}

/// <summary>Finds the live behaviours of a kind the services tell what happened; none is skipped silently.</summary>
public static class ScreenHooks
{
    /// <summary>Every live behaviour of the scene and the persistent objects that is a <typeparamref name="T"/>, in tree order.</summary>
    public static List<T> Live<T>() where T : class
    {
        var found = new List<T>();
        if (App.CurrentOrNull is not { } app) return found;
        foreach (var b in app.FindAll<Behaviour>())
            if (b is T t && !b.IsDestroyed && b.Node.ActiveInHierarchy) found.Add(t);
        return found;
    }
}

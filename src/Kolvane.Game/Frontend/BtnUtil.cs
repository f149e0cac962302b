using System.Collections;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// Runs a button's handler by name a moment (0.03 s) after the press, so the press feedback is
/// seen first. A second click inside that moment replaces the first: only the last one runs.
/// </summary>
public sealed class BtnUtil : Singleton<BtnUtil>
{
    public const float Delay = 0.03f;

    /// <summary>The click routine in progress, if any.</summary>
    public Coroutine? c;

    public void BtnClick(string name, Behaviour target)
    {
        if (!Messaging.HasHandler(target, name))
            throw new MissingMethodException(target.GetType().Name, name);
        if (c != null)
        {
            StopCoroutine(c);
            c = null;
        }
        c = StartCoroutine(Click(name, target));
    }

    private IEnumerator Click(string name, Behaviour target)
    {
        yield return Wait(Delay);
        c = null;
        // The screen may have been left in the meantime; its controller is gone then.
        Messaging.Deliver(target, name);
    }
}

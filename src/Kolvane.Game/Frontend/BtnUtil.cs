using System.Collections;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// Runs a button's handler a moment (0.03 s) after the press, so the press feedback is seen first.
/// A second click inside that moment replaces the first: only the last one runs.
/// </summary>
public sealed class BtnUtil : Singleton<BtnUtil>
{
    public const float Delay = 0.03f;

    /// <summary>The click routine in progress, if any.</summary>
    public Coroutine? c;

    /// <summary>Runs <paramref name="handler"/> after the delay, unless <paramref name="target"/> (the screen's controller) is gone by then.</summary>
    public void BtnClick(Action handler, Behaviour target)
    {
        if (c != null)
        {
            StopCoroutine(c);
            c = null;
        }
        c = StartCoroutine(Click(handler, target));
    }

    private IEnumerator Click(Action handler, Behaviour target)
    {
        yield return Wait(Delay);
        c = null;
        // The screen may have been left in the meantime; its controller is gone then.
        if (!target.IsDestroyed) handler();
    }
}

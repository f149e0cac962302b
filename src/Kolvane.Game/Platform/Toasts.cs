namespace Kolvane.Game.Platform;

/// <summary>Short notices drawn at the bottom of the window, one after another.</summary>
public sealed class ToastQueue
{
    public const float ShowSeconds = 2.0f;
    private readonly List<Toast> toasts = new();
    private readonly List<string> history = new();

    public IReadOnlyList<Toast> Visible => toasts;

    /// <summary>Every toast shown since start, for dumps and tests.</summary>
    public IReadOnlyList<string> History => history;

    public void Show(string text)
    {
        toasts.Add(new Toast(text));
        history.Add(text);
        Log.Info($"toast: {text}");
    }

    internal void Tick(float dt)
    {
        if (toasts.Count == 0) return;
        // Only the first toast counts down; the rest wait their turn.
        toasts[0].Elapsed += dt;
        if (toasts[0].Elapsed >= ShowSeconds) toasts.RemoveAt(0);
    }

    public sealed class Toast(string text)
    {
        public string Text { get; } = text;
        public float Elapsed { get; internal set; }
    }
}

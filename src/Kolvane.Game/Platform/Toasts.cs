namespace Kolvane.Game.Platform;

/// <summary>
/// Short notices drawn near the bottom of the window, one after another; each takes the free band
/// nearest <see cref="WantedY"/> when its turn comes, so that it covers no control.
/// </summary>
public sealed class ToastQueue
{
    public const float ShowSeconds = 2.0f;
    public const float WantedY = -470;
    public const float Height = 64;

    /// <summary>The width a toast's card takes for a text (the renderer draws it this wide at most).</summary>
    public static float WidthFor(string text) => MathF.Min(660, text.Length * 22 + 64);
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

    internal void Tick(App app, float dt)
    {
        if (toasts.Count == 0) return;
        var first = toasts[0];
        first.Y ??= FreeBands.Nearest(app, WidthFor(first.Text), Height, WantedY);
        // Only the first toast counts down; the rest wait their turn.
        toasts[0].Elapsed += dt;
        if (toasts[0].Elapsed >= ShowSeconds) toasts.RemoveAt(0);
    }

    public sealed class Toast(string text)
    {
        public string Text { get; } = text;
        public float Elapsed { get; internal set; }

        /// <summary>The card's centre height on the canvas, chosen when the toast comes up.</summary>
        public float? Y { get; internal set; }
    }
}

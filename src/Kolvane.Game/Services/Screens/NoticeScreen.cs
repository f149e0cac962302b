using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Screens;

/// <summary>
/// A card that tells the player something they must know about their files (settings that had
/// to be reset, a new player identity), with one OK button; Escape closes it too. It is a full
/// screen of the platform's kind, so the menus and the game under it leave keys to it. Notices
/// wait their turn: one shows at a time, and none while another full screen is up.
/// </summary>
public sealed class NoticeScreen : Behaviour
{
    public const string PanelName = "noticeScreen";
    public const string QueueName = "noticeQueue";

    /// <summary>Queues a notice; it opens at the next frame with no other full screen up.</summary>
    public static void Show(string title, string text)
    {
        var app = App.Current;
        var queue = app.Persistent.Find(QueueName)?.GetBehaviour<Waiting>();
        if (queue == null)
        {
            var node = app.Persistent.Add(new Node(QueueName));
            queue = node.AddBehaviour<Waiting>();
        }
        queue.Items.Enqueue((title, text));
        Log.Info($"notice: {title}: {text.Replace('\n', ' ')}");
    }

    private static void Open(string title, string text)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        root.Add(new Sprite("noticeCard", "gs_dialog"));
        PlatformUi.Text(root, "noticeTitle", title, 44, 0, 210, PlatformUi.Gold);
        PlatformUi.Text(root, "noticeText", text, PlatformUi.Type.Body, 0, 20);
        var screen = root.AddBehaviour<NoticeScreen>();
        PlatformUi.Button(root, "noticeOkBtn", "gs_ok", 0, -205, screen.noticeOkBtn);
    }

    public void noticeOkBtn()
    {
        if (Node.DestroyQueued) return;
        AudioManager.PlaySound("snd_btn", 1f);
        Node.Destroy();
    }

    protected internal override void Update(float dt)
    {
        if (PlatformUi.BackPressed(Node)) noticeOkBtn();
    }

    /// <summary>The notices not yet shown.</summary>
    private sealed class Waiting : Behaviour
    {
        public readonly Queue<(string Title, string Text)> Items = new();

        protected internal override void Update(float dt)
        {
            if (Items.Count == 0 || PlatformUi.Current != null) return;
            var (title, text) = Items.Dequeue();
            Open(title, text);
        }
    }
}

using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Screens;

/// <summary>
/// The sign-in dialog: the player types the name other players see. The name is checked before
/// it is sent; a bad one is explained under the field and nothing is sent.
/// </summary>
public sealed class SignInDialog : Behaviour
{
    public const string PanelName = "signInPanel";

    private Action<string?>? done;
    public TextField Field { get; private set; } = null!;
    public Label Error { get; private set; } = null!;
    /// <summary>What the field holds as the player sees it: the name with a blinking caret, or the hint.</summary>
    public Label Shown { get; private set; } = null!;
    /// <summary>The caret of the empty field (the typed name carries its own).</summary>
    public Label EmptyCaret { get; private set; } = null!;
    /// <summary>How many characters the name may still take ("12 LEFT"), warning-coloured at none.</summary>
    public Label LeftTxt { get; private set; } = null!;

    private void Refresh()
    {
        var caretOn = Field.Focused && (int)(App.Current.Time * 2) % 2 == 0;
        // An empty focused field blinks its caret just before the dimmed hint, where typing starts.
        EmptyCaret.Enabled = caretOn && Field.Text.Length == 0;
        var left = Field.Left;
        LeftTxt.Text = $"{left} LEFT";
        LeftTxt.Color = left == 0 ? PlatformUi.Warning : PlatformUi.Pale;
        if (Field.Text.Length == 0)
        {
            Shown.Text = Field.Placeholder;
            Shown.Color = Rgba.FromHex(0x6F7AA8);
            return;
        }
        if (Field.AllSelected)
        {
            // A name ready to be kept or typed over: highlighted, no caret.
            Shown.Text = Field.Text;
            Shown.Color = PlatformUi.Gold;
            return;
        }
        Shown.Text = Field.Text + (caretOn ? "_" : " ");
        Shown.Color = Rgba.White;
    }

    internal static SignInDialog Open(string name, string error, Action<string?> done)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        root.Add(new Sprite("signInCard", "gs_dialog"));
        PlatformUi.Text(root, "signInTitle", "SIGN IN", PlatformUi.Type.Title, 0, 200, PlatformUi.Gold);
        PlatformUi.Text(root, "signInHint", "Your name on the leaderboards", PlatformUi.Type.Body, 0, 130, PlatformUi.Pale);
        root.Add(new Sprite("nameFieldBg", "gs_field") { LocalPosition = new(0, 40, 0) });
        var dialog = root.AddBehaviour<SignInDialog>();
        dialog.done = done;
        dialog.Field = root.Add(new TextField("nameField", 480, 84, DisplayName.MaxLength)
        {
            LocalPosition = new(0, 40, 0),
            Text = name.EnumerateRunes().Count() <= DisplayName.MaxLength ? name : "",
            Placeholder = "Name",
        });
        // The name it opens with (the last one tried, or the account's) is selected: typing replaces it.
        dialog.Field.AllSelected = dialog.Field.Text.Length > 0;
        // The renderer draws sprites, labels and pictures; the typed name is shown by a label of its own.
        dialog.Shown = PlatformUi.Text(root, "nameText", "", PlatformUi.Type.Heading, 0, 40);
        dialog.EmptyCaret = PlatformUi.Text(root, "nameCaret", "_", PlatformUi.Type.Heading, -66, 40);
        dialog.LeftTxt = PlatformUi.Text(root, "nameLeftTxt", "", PlatformUi.Type.Note, 240, -22, PlatformUi.Pale, TextAlign.Right);
        dialog.Refresh();
        dialog.Error = PlatformUi.Text(root, "signInError", error, PlatformUi.Type.Body, 0, -64, PlatformUi.Warning);
        PlatformUi.Button(root, "signInOkBtn", "gs_ok", -130, -170, dialog.signInOkBtn);
        PlatformUi.Button(root, "signInCancelBtn", "gs_cancel", 130, -170, dialog.signInCancelBtn);
        dialog.Field.Focus();
        return dialog;
    }

    private void signInOkBtn()
    {
        if (done == null) return;
        var name = DisplayName.Clean(Field.Text, out var problem);
        if (name == null)
        {
            Error.Text = problem;
            return;
        }
        Finish(name);
    }

    private void signInCancelBtn() => Finish(null);

    private void Finish(string? name)
    {
        var callback = done;
        done = null;
        if (App.Current.Input.FocusedField == Field) App.Current.Input.FocusedField = null;
        PlatformUi.Close();
        callback?.Invoke(name);
    }

    protected internal override void Update(float dt)
    {
        Refresh();
        if (!PlatformUi.IsTop(Node)) return;
        if (App.Current.Input.GetKeyDown(Key.Enter)) signInOkBtn();
        else if (PlatformUi.BackPressed(Node)) signInCancelBtn();
    }

    // Closed by another screen or by the game ending: the sign-in was not made.
    protected internal override void OnDestroy()
    {
        var callback = done;
        done = null;
        callback?.Invoke(null);
    }
}

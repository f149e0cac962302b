using System.Globalization;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Battle;

/// <summary>
/// The quick-game variants a battle searches on, in three ranges that never overlap: the open
/// queue, the meeting places "vs CPU" picks for its computer opponent, and the private codes.
/// The server takes 0 to <see cref="Max"/>.
/// </summary>
public static class MatchVariants
{
    /// <summary>The open queue: whoever searches with FIND OPPONENT.</summary>
    public const int Open = 0;

    /// <summary>"vs CPU": one of these, at random, for the player and the opponent it starts.</summary>
    public const int CpuFirst = 1, CpuLast = 99_999;

    /// <summary>A private code is its own variant: six digits, never starting with 0.</summary>
    public const int CodeFirst = 100_000, CodeLast = 999_999;

    public const int Max = CodeLast;

    public const int CodeDigits = 6;

    public static bool IsCode(int variant) => variant is >= CodeFirst and <= CodeLast;

    /// <summary>"482917" reads "482 917": the code as it is shown.</summary>
    public static string Show(int code) =>
        code.ToString(CultureInfo.InvariantCulture) is { Length: CodeDigits } s ? s[..3] + " " + s[3..] : code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The code typed, or null with what is wrong, in the player's words.</summary>
    public static int? ReadCode(string typed, out string problem)
    {
        problem = "";
        if (typed.Length == 0)
        {
            problem = "Type the code your friend sees";
            return null;
        }
        if (typed.Any(c => c is < '0' or > '9'))
        {
            problem = "Digits only: the code is 6 numbers";
            return null;
        }
        if (typed.Length != CodeDigits)
        {
            problem = typed.Length < CodeDigits ? $"Type all 6 digits ({CodeDigits - typed.Length} more)" : "The code is 6 digits";
            return null;
        }
        if (typed[0] == '0')
        {
            problem = "A code never starts with 0";
            return null;
        }
        return int.Parse(typed, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Private matches on the connect panel. PRIVATE draws a fresh 6-digit code and searches on the
/// variant of that code, showing the code large while it waits; JOIN opens an entry where the
/// friend types it (digits from the keyboard, Backspace, Enter to join, Escape or the close
/// control to go back), and searches on the same variant. The two meet each other and nobody
/// else; a code nobody else uses waits like any search, and CANCEL ends it.
/// </summary>
public sealed class PrivateMatch : Behaviour
{
    public BattleManager manager = null!;

    /// <summary>The entry: its screen, the field that takes the typing, a slot and a digit per place, the message line.</summary>
    public Node joinObj = null!;
    public TextField codeField = null!;
    public Sprite[] slots = [];
    public Label[] digits = [];
    public Label joinError = null!;

    /// <summary>The code on the matching screen, with the line that says what to do with it.</summary>
    public Node codeObj = null!;
    public Label codeTxt = null!;
    public Label codeHint = null!;

    /// <summary>The code of the current private search (shown or joined), null otherwise.</summary>
    public int? Code { get; private set; }

    /// <summary>The field's text as the last frame left it.</summary>
    private string seen = "";

    public const string Slot = "info_plate", NextSlot = "code_slot_next";
    public static readonly Rgba CaretColour = Rgba.FromHex(0xFFD75E);

    /// <summary>Back to the start screen: no code, no entry.</summary>
    public void Init()
    {
        Code = null;
        codeObj.Hide();
        closeEntry();
    }

    /// <summary>The PRIVATE control: a new code, shown, and the search on its variant.</summary>
    public void privateMatch()
    {
        var code = App.Current.Random.Range(MatchVariants.CodeFirst, MatchVariants.CodeLast + 1);
        Log.Info($"battle: private code {code}");
        search(code, "Your friend taps JOIN and types this code");
    }

    /// <summary>The JOIN control: the entry, empty and focused.</summary>
    public void joinMatch()
    {
        manager.connect.startObj.Hide();
        joinObj.Show();
        codeField.Text = seen = "";
        joinError.Text = "";
        codeField.Focus();
        refresh();
    }

    /// <summary>The entry's JOIN control (and Enter): a good code searches, a wrong one is explained.</summary>
    public void joinCode()
    {
        var code = MatchVariants.ReadCode(codeField.Text, out var problem);
        if (code == null)
        {
            joinError.Text = problem;
            AudioManager.PlaySound("snd_btn", 0.4f);
            return;
        }
        closeEntry();
        Log.Info($"battle: joining private code {code}");
        search(code.Value, "Waiting for your friend on this code");
    }

    /// <summary>The entry's close control (and Escape): back to the start screen.</summary>
    public void closeJoin()
    {
        closeEntry();
        manager.connect.startObj.Show();
    }

    private void closeEntry()
    {
        if (App.Current.Input.FocusedField == codeField) App.Current.Input.FocusedField = null;
        joinObj.Hide();
    }

    private void search(int code, string hint)
    {
        Code = code;
        codeTxt.Text = MatchVariants.Show(code);
        codeHint.Text = hint;
        manager.variant = code;
        manager.connect.findPlayer();
        codeObj.Show();
    }

    protected internal override void Update(float dt)
    {
        // The code stays up while the search runs; the opponent's arrival takes its place.
        if (codeObj.ActiveSelf && manager.connect.isResponse) codeObj.Hide();
        if (!joinObj.ActiveInHierarchy) return;
        // Typing or erasing takes the last message away; a refused character brings its own.
        if (codeField.Text != seen) joinError.Text = "";
        keepDigits();
        seen = codeField.Text;
        refresh();
        // A screen over the game (a sign-in card, an advert) has the keys while it is up.
        if (Services.CoveringOverlay.IsUp) return;
        var input = App.Current.Input;
        if (input.GetKeyDown(Key.Enter)) joinCode();
        else if (input.GetKeyDown(Key.Escape)) closeJoin();
    }

    /// <summary>
    /// Only digits stay in the field: spaces (a pasted "482 917") go silently, anything else goes
    /// with a word to the player.
    /// </summary>
    private void keepDigits()
    {
        var text = codeField.Text;
        if (text.All(c => c is >= '0' and <= '9')) return;
        var kept = new string(text.Where(c => c is >= '0' and <= '9').ToArray());
        if (text.Any(c => c is not (>= '0' and <= '9') && !char.IsWhiteSpace(c))) joinError.Text = "Digits only: the code is 6 numbers";
        codeField.Text = kept;
    }

    /// <summary>Each slot shows its digit; the next one to fill is lit, with a blinking caret while the field has the focus.</summary>
    private void refresh()
    {
        var text = codeField.Text;
        var caretOn = codeField.Focused && (int)(App.Current.Time * 2) % 2 == 0;
        for (var i = 0; i < slots.Length; i++)
        {
            var next = i == text.Length;
            slots[i].SpriteName = next ? NextSlot : Slot;
            digits[i].Text = i < text.Length ? text[i].ToString() : next && caretOn ? "_" : "";
            digits[i].Color = i < text.Length ? Rgba.White : CaretColour;
        }
    }
}

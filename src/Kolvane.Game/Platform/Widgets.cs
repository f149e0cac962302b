using System.Numerics;

namespace Kolvane.Game.Platform;

/// <summary>A picture from the sprite atlas, drawn centred on the node at Width × Height.</summary>
public class Sprite : Node
{
    private string spriteName;

    public Sprite(string name, string spriteName, float width = -1, float height = -1) : base(name)
    {
        this.spriteName = spriteName;
        var natural = NaturalSize;
        Width = width >= 0 ? width : natural.X;
        Height = height >= 0 ? height : natural.Y;
    }

    public string SpriteName
    {
        get => spriteName;
        set => spriteName = value ?? "";
    }

    public float Width { get; set; }
    public float Height { get; set; }
    public float Alpha { get; set; } = 1f;
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>A disabled sprite stays in the tree but is not drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The natural size of a picture by its name (0 × 0 when the name is unknown). The platform
    /// knows no pictures: the game puts its picture catalogue here when its library loads.
    /// </summary>
    public static Func<string, Vector2> PictureSizes { get; set; } = _ => Vector2.Zero;

    /// <summary>The catalogue size of the current picture (0 × 0 when the name is unknown).</summary>
    public Vector2 NaturalSize => PictureSizes(spriteName);

    /// <summary>Resizes the widget to its picture's natural size.</summary>
    public void MakePixelPerfect()
    {
        var s = NaturalSize;
        Width = s.X;
        Height = s.Y;
    }

    /// <summary>Sets the picture and resizes to its natural size in one step.</summary>
    public void SetSprite(string name)
    {
        SpriteName = name;
        MakePixelPerfect();
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text centred on the node unless aligned otherwise.</summary>
public class Label : Node
{
    public Label(string name, string text = "", int fontSize = 32) : base(name)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public int FontSize { get; set; }
    public bool Outline { get; set; }
    public Rgba OutlineColor { get; set; } = Rgba.Black;
    public Vector2 OutlineOffset { get; set; } = new(2, 2);

    /// <summary>An outlined label can cast the soft drop shadow the painted captions have.</summary>
    public bool Shadow { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public float Alpha { get; set; } = 1f;
    public bool Enabled { get; set; } = true;

    /// <summary>Approximate width in canvas units, the same figure headless and in the window.</summary>
    public float MeasuredWidth => TextMetrics.Width(Text, FontSize);
}

/// <summary>Fixed text metrics so layout does not depend on which font the host found.</summary>
public static class TextMetrics
{
    public const float AdvanceFactor = 0.56f;

    public static float Width(string text, int fontSize)
    {
        var longest = 0;
        foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        return longest * fontSize * AdvanceFactor;
    }
}

/// <summary>Decoded RGBA pixels of a downloaded or generated picture.</summary>
public sealed class PictureData
{
    private static int nextId;

    public PictureData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("picture size does not match its pixels");
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per instance, so the host can cache one texture per picture.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>A widget showing a downloaded picture, stretched to Width × Height.</summary>
public class Picture : Node
{
    public Picture(string name, float width, float height) : base(name)
    {
        Width = width;
        Height = height;
    }

    public PictureData? Image { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float Alpha { get; set; } = 1f;
    public Rgba Color { get; set; } = Rgba.White;
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// A rectangle (centred on the node) that reacts to the pointer: press, release and click,
/// plus drags while held. Named after the handler it calls so scripts can reach it.
/// </summary>
public class TouchArea : Node
{
    public TouchArea(string name, float width, float height, Action? onClick = null) : base(name)
    {
        Width = width;
        Height = height;
        OnClick = onClick;
    }

    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>A switched-off area ignores the pointer and the automation runner.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsPressed { get; private set; }

    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    public Action? OnClick { get; set; }

    /// <summary>Pointer movement in canvas units while this area is held.</summary>
    public Action<Vector2>? OnDrag { get; set; }

    /// <summary>Raised with true on press and false on release (press feedback).</summary>
    public event Action<bool>? PressChanged;

    public bool IsLive => Enabled && ActiveInHierarchy;

    public bool Contains(Vector2 canvasPoint)
    {
        var c = WorldPosition;
        var s = WorldScale;
        var hw = Width * MathF.Abs(s.X) / 2;
        var hh = Height * MathF.Abs(s.Y) / 2;
        return canvasPoint.X >= c.X - hw && canvasPoint.X <= c.X + hw
            && canvasPoint.Y >= c.Y - hh && canvasPoint.Y <= c.Y + hh;
    }

    public void Press()
    {
        if (!IsLive) return;
        IsPressed = true;
        PressChanged?.Invoke(true);
        OnPress?.Invoke();
    }

    public void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        PressChanged?.Invoke(false);
        OnRelease?.Invoke();
    }

    public void Click()
    {
        if (!IsLive) return;
        OnClick?.Invoke();
    }

    internal void Drag(Vector2 delta) => OnDrag?.Invoke(delta);
}

/// <summary>
/// A one-line text entry; typed characters go to the focused field. Its length is counted in
/// characters as a reader sees them (Unicode scalars: an emoji is one), and a full field takes no more.
/// </summary>
public class TextField : TouchArea
{
    public TextField(string name, float width, float height, int maxLength) : base(name, width, height)
    {
        MaxLength = maxLength;
        OnClick = Focus;
    }

    public string Text { get; set; } = "";
    public int MaxLength { get; set; }
    public string Placeholder { get; set; } = "";

    /// <summary>
    /// The whole text is selected: the first character typed replaces it, a backspace erases it
    /// (a field that opens with a name in it, ready to be kept or typed over).
    /// </summary>
    public bool AllSelected { get; set; }
    public bool Focused => App.CurrentOrNull?.Input.FocusedField == this;

    public void Focus()
    {
        if (App.CurrentOrNull is { } app) app.Input.FocusedField = this;
    }

    /// <summary>How many characters the field holds.</summary>
    public int Count => Text.EnumerateRunes().Count();

    /// <summary>How many more it takes.</summary>
    public int Left => Math.Max(0, MaxLength - Count);

    internal void Type(string chars)
    {
        foreach (var rune in chars.EnumerateRunes())
        {
            if (AllSelected && (rune.Value == '\b' || !System.Text.Rune.IsControl(rune)))
            {
                AllSelected = false;
                Text = "";
                if (rune.Value == '\b') continue;
            }
            if (rune.Value == '\b')
            {
                if (Text.Length == 0) continue;
                // A character made of a surrogate pair goes as one.
                var cut = Text.Length >= 2 && char.IsLowSurrogate(Text[^1]) && char.IsHighSurrogate(Text[^2]) ? 2 : 1;
                Text = Text[..^cut];
            }
            else if (!System.Text.Rune.IsControl(rune) && Count < MaxLength)
            {
                Text += rune.ToString();
            }
        }
    }
}

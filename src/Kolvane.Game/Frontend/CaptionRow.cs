using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// A caption picture with a number after it ("LEVEL 128", "SCORE 5120") laid out as one unit
/// centred on its card, whatever the number's width: "LEVEL 1" stays together rather than
/// leaving the gap a three-digit number would fill. Every frame it follows the label's text,
/// so the modes only set the number.
/// </summary>
public sealed class CaptionRow : Behaviour
{
    /// <summary>Space between the caption's box and the first digit, in canvas units.</summary>
    public const float Gap = 14;

    /// <summary>The advance of one outlined bold digit, as a share of the font size.</summary>
    public const float DigitAdvance = 0.72f;

    public Sprite Caption { get; private set; } = null!;
    public Label Value { get; private set; } = null!;
    public float CentreX { get; private set; }

    /// <summary>Ties <paramref name="value"/> to <paramref name="caption"/> (the behaviour lives on the caption) and lays them out once.</summary>
    public static CaptionRow Bind(Sprite caption, Label value, float centreX = 0)
    {
        var row = caption.AddBehaviour<CaptionRow>();
        row.Caption = caption;
        row.Value = value;
        row.CentreX = centreX;
        value.Align = TextAlign.Left;
        row.Layout();
        return row;
    }

    /// <summary>Width of the number as drawn.</summary>
    public float ValueWidth => Value.Text.Length * Value.FontSize * DigitAdvance;

    public void Layout()
    {
        var captionW = Caption.Width * MathF.Abs(Caption.LocalScale.X);
        var total = captionW + Gap + ValueWidth;
        var left = CentreX - total / 2;
        Caption.LocalPosition = new Vector3(left + captionW / 2, Caption.LocalPosition.Y, Caption.LocalPosition.Z);
        Value.LocalPosition = new Vector3(left + captionW + Gap, Caption.LocalPosition.Y, Value.LocalPosition.Z);
    }

    protected internal override void Update(float dt) => Layout();
}

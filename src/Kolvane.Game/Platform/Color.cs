namespace Kolvane.Game.Platform;

/// <summary>A straight-alpha RGBA colour with float channels in 0..1 (the scenes' tints and the painters' colours).</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Towards white by t (0..1).</summary>
    public Rgba Light(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards black by t (0..1).</summary>
    public Rgba Dark(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Perceived brightness, for choosing dark or light marks on a colour.</summary>
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;

    public override string ToString() => $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}{To8(A):X2}";

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}

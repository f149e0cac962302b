using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Frontend;

/// <summary>
/// Switches a scene picture to its Korean or Japanese version when it starts: the scene names
/// the English picture ("logo"), the others are that name + "_kr" / "_jp".
/// </summary>
public sealed class Img_local : Behaviour
{
    protected internal override void Start()
    {
        if (Node is not Sprite sprite) return;
        var code = NativeManager.Instance?.countryCode ?? "en";
        if (!code.Contains("kr") && !code.Contains("jp")) return;
        sprite.SpriteName = sprite.SpriteName + "_" + code;
        sprite.MakePixelPerfect();
    }
}

/// <summary>
/// Localised picture names: base + country code ("pause_" gives pause_kr, pause_jp, pause_en),
/// the widget then taking the picture's natural size.
/// </summary>
public static class Localized
{
    public static string Code => NativeManager.Instance?.countryCode ?? "en";

    public static string Name(string baseName) => baseName + Code;

    public static void Apply(Sprite sprite, string baseName) => sprite.SetSprite(Name(baseName));
}

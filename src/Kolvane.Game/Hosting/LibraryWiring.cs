using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kolvane.Game.Art;
using Kolvane.Game.Platform;
using Kolvane.Game.Scenes;

namespace Kolvane.Game.Hosting;

/// <summary>
/// What the platform is told about the game above it, once, when the library loads (before any
/// of its code runs, whichever host or test uses it): the sizes of the catalogue's pictures and
/// the scene builders.
/// </summary>
internal static class LibraryWiring
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The library wires its own platform; no outside code depends on the order.")]
    internal static void Wire()
    {
        Sprite.PictureSizes = ArtCatalog.NaturalSize;
        SceneRegistry.GameBuilders =
        [
            typeof(TitleScene), typeof(StageSelectScene), typeof(LevelScene), typeof(ArcadeScene),
            typeof(ClassicScene), typeof(BattleScene), typeof(MoreScene),
        ];
    }
}

namespace Kolvane.Game.Art;

public static partial class ArtCatalog
{
    /// <summary>Adds a picture that only a test knows (its own probe names).</summary>
    internal static void AddForTests(ArtEntry entry) => Add(entry);
}

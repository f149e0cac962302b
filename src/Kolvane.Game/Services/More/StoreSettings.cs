namespace Kolvane.Game.Services.More;

/// <summary>One of the maker's games: its store package identifier and the name on its icon.</summary>
public sealed record MakerGame(string Id, string Name);

/// <summary>
/// Store settings of the build: this game's package, the sibling game the stage select promotes,
/// the maker's developer page and the catalogue of the maker's games. Settings, not rules: a
/// different storefront only changes these values.
/// </summary>
public static class StoreSettings
{
    /// <summary>Prefix of a store page link; the package identifier follows it.</summary>
    public const string MarketDetails = "market://details?id=";

    /// <summary>This game's own package identifier.</summary>
    public const string ThisGame = "com.bramwick.kolvane2";

    /// <summary>The sibling game promoted on the stage select.</summary>
    public const string SiblingGame = "com.bramwick.pelmo";

    /// <summary>The maker's developer page in the store (a web address).</summary>
    public const string DeveloperPage = "https://play.google.com/store/apps/developer?id=Bramwick+Games";

    /// <summary>The maker's games in their fixed order (this game included: the screen removes it).</summary>
    public static readonly IReadOnlyList<MakerGame> Catalogue = new MakerGame[]
    {
        new("com.bramwick.kolvane2", "Kolvane"),
        new("com.bramwick.pelmo", "Pelmo"),
        new("com.bramwick.kolvane", "Kolvane Classic"),
        new("com.bramwick.glimfox", "Glimfox"),
        new("com.bramwick.tidewheel", "Tidewheel"),
        new("com.bramwick.marbleray", "Marbleray"),
        new("com.bramwick.pocketforge", "Pocket Forge"),
        new("com.bramwick.lanternhop", "Lantern Hop"),
        new("com.bramwick.sproutyard", "Sproutyard"),
        new("com.bramwick.cindertrail", "Cinder Trail"),
        new("com.bramwick.mossmaze", "Moss Maze"),
        new("com.bramwick.quillrun", "Quill Run"),
        new("com.bramwick.orbitbakery", "Orbit Bakery"),
        new("com.bramwick.frostfinch", "Frostfinch"),
        new("com.bramwick.tumblecrate", "Tumblecrate"),
        new("com.bramwick.beaconbay", "Beacon Bay"),
        new("com.bramwick.velvetvolt", "Velvet Volt"),
        new("com.bramwick.nimbusknit", "Nimbus Knit"),
        new("com.bramwick.dunepost", "Dunepost"),
    };

    /// <summary>The icon picture of a game: the third "."-separated part of its identifier.</summary>
    public static string IconName(string id)
    {
        var parts = id.Split('.');
        return parts.Length >= 3 ? parts[2] : id;
    }

    public static string NameOf(string id) =>
        Catalogue.FirstOrDefault(g => g.Id == id)?.Name ?? IconName(id);
}

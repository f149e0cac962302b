namespace Kolvane.Server.Tests.Support;

/// <summary>Tests that run the game itself share its static state, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}

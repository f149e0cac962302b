using System.Reflection;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

/// <summary>
/// The lists start-up keeps instead of scanning every type of the game: the scene builders and
/// the service objects a reset has to forget. Each is checked against the scan it replaces.
/// </summary>
public sealed class StaticRegistryTests
{
    private static readonly Type[] GameTypes = typeof(App).Assembly.GetTypes();

    [Fact]
    public void TheNamedSceneBuildersAreEveryBuilderOfTheGame()
    {
        var scanned = new SceneRegistry(typeof(App).Assembly);
        var named = new SceneRegistry(SceneRegistry.GameBuilders);
        Assert.Equal(scanned.Names, named.Names);
        for (var index = 0; index < 16; index++) Assert.Equal(scanned.NameOf(index), named.NameOf(index));
        Assert.Contains("TITLE", named.Names);
    }

    [Fact]
    public void AResetForgetsEveryServiceObjectTheGameMade()
    {
        var services = GameTypes
            .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(Singleton<>))
            .ToList();
        Assert.NotEmpty(services);
        using (var game = new TestGame())
        {
            foreach (var t in services) Assert.NotNull(Instance(t));
            game.Frames(2);
        }
        Kolvane.Game.GameStatics.Reset();
        foreach (var t in services)
        {
            var field = t.BaseType!.GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!;
            Assert.True(field.GetValue(null) == null, $"{t.Name} kept its instance through a reset");
        }
        // And the next game gets fresh ones, not the quitting state of the last.
        using var next = new TestGame();
        foreach (var t in services) Assert.NotNull(Instance(t));
    }

    private static object? Instance(Type service) =>
        service.BaseType!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
}

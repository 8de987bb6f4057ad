/*
 * Finds the game, engine and rules assemblies through one known type each and compares the names
 * they reference. The compiler records just the references the code really uses, so a package
 * merely listed in a project does not show up here.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Kerlo.App;

namespace Kerlo.Tests;

/// <summary>The seams between the game, the engine and the rules, read from the built assemblies.</summary>
public class LayeringTests
{
    static readonly Assembly Game = typeof(GameManager).Assembly;
    static readonly Assembly Engine = typeof(SceneManager).Assembly;
    static readonly Assembly Rules = typeof(BoardFacts).Assembly;

    static string[] References(Assembly a) => a.GetReferencedAssemblies().Select(n => n.Name!).ToArray();

    [Theory]
    [InlineData("Raylib-cs")]
    [InlineData("Jitter2")]
    public void OnlyTheEngineUsesTheWindowAndPhysicsPackages(string package)
    {
        Assert.DoesNotContain(package, References(Game));
        Assert.DoesNotContain(package, References(Rules));
        // Also proves that the name is spelled as the metadata has it, so the two absences above
        // mean something.
        Assert.Contains(package, References(Engine));
    }

    [Fact]
    public void TheEngineKnowsNothingOfTheGame_AndShowsItNoInternals()
    {
        Assert.DoesNotContain(Game.GetName().Name, References(Engine));
        var friends = Engine.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToArray();
        // With an empty list the next check would pass without testing anything.
        Assert.NotEmpty(friends);
        Assert.DoesNotContain(Game.GetName().Name, friends);
    }

    [Fact]
    public void TheRulesStandAlone()
    {
        Assert.All(References(Rules), name => Assert.False(name.StartsWith("Kerlo", StringComparison.Ordinal), $"the rules use {name}"));
    }
}

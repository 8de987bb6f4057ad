using System.Reflection;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>The turn driver is the one owner of the match: read from the built game, no other type steps the rules.</summary>
public class DriverGuardTests
{
    static readonly Assembly Game = typeof(GameManager).Assembly;

    // A step of the rules that changes the match: a public static method of Rules taking the match by ref (not `in`).
    static bool MutatingStep(MethodBase m) =>
        m.DeclaringType == typeof(Kerlo.Rules.Rules) && m.IsStatic && m.GetParameters() is { Length: > 0 } ps &&
        ps[0].ParameterType.IsByRef && !ps[0].IsIn && ps[0].ParameterType.GetElementType() == typeof(MatchState);

    /// <summary>Types of an assembly whose methods (lambdas and iterators included) call a mutating step, with the steps.</summary>
    static Dictionary<Type, SortedSet<string>> Steppers(Assembly a)
    {
        var found = new Dictionary<Type, SortedSet<string>>();
        foreach (var m in BuiltCode.Methods(a))
            foreach (var callee in BuiltCode.Calls(m))
            {
                if (!MutatingStep(callee)) continue;
                var owner = BuiltCode.Outermost(m.DeclaringType!);
                if (!found.TryGetValue(owner, out var steps)) found[owner] = steps = new SortedSet<string>();
                steps.Add(callee.Name);
            }
        return found;
    }

    [Fact]
    public void OnlyTheTableStepsTheMatch()
    {
        var steppers = Steppers(Game);
        Assert.Equal(new[] { typeof(Table) }, steppers.Keys.ToArray());
        // The reader sees the calls it guards against: the table makes every kind of step.
        Assert.Equal(new[] { "ApplyMove", "ApplyThrow", "BeginMove", "BeginThrow", "EndMove", "PassTurn", "SeatLeaves", "Start" }, steppers[typeof(Table)].ToArray());
    }

    [Fact]
    public void TheGuardSeesStepsTakenInTests()
    {
        // This assembly steps the rules in a fixture (below): the scan must find them.
        var steppers = Steppers(typeof(DriverGuardTests).Assembly);
        Assert.Contains(typeof(GuardFixtureStepper), steppers.Keys);
        Assert.Equal(new[] { "ApplyThrow", "PassTurn" }, steppers[typeof(GuardFixtureStepper)].ToArray());
    }
}

/// <summary>Steps the match outside the table, as the guard must notice: a direct call and one in a lambda; reading calls do not count.</summary>
internal static class GuardFixtureStepper
{
    internal static void Throw(ref MatchState s) => Kerlo.Rules.Rules.ApplyThrow(ref s, 3);

    internal static Action Later(MatchState s) => () => Kerlo.Rules.Rules.PassTurn(ref s);

    internal static bool Reads(in MatchState s) => Kerlo.Rules.Rules.IsOver(s) || !Kerlo.Rules.Rules.LegalMoves(s, 6).IsEmpty;
}

using System.Reflection;
using System.Reflection.Emit;
using Kerlo.App;
using Kerlo.Core;

namespace Kerlo.Tests;

/// <summary>The turn driver is the one owner of the match: read from the built game, no other type steps the rules.</summary>
public class DriverGuardTests
{
    static readonly Assembly Game = typeof(GameManager).Assembly;

    // A step of the rules that changes the match: a public static method of Rules taking the match by ref (not `in`).
    static bool MutatingStep(MethodBase m) =>
        m.DeclaringType == typeof(Kerlo.Rules.Rules) && m.IsStatic && m.GetParameters() is { Length: > 0 } ps &&
        ps[0].ParameterType.IsByRef && !ps[0].IsIn && ps[0].ParameterType.GetElementType() == typeof(MatchState);

    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every method the body of m calls, decoded from its IL.</summary>
    static IEnumerable<MethodBase> Calls(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = s_opCodes[value];
            i += op.Size;
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), Generic(m.DeclaringType), Generic(m)); }
                catch (ArgumentException) { }
                if (callee != null) yield return callee;
            }
            i += operand;
        }
    }

    static Type[]? Generic(Type? t) => t is { IsGenericType: true } ? t.GetGenericArguments() : null;
    static Type[]? Generic(MethodBase m) => m.IsGenericMethod ? m.GetGenericArguments() : null;

    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Types of an assembly whose methods (lambdas and iterators included) call a mutating step, with the steps.</summary>
    static Dictionary<Type, SortedSet<string>> Steppers(Assembly a)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new Dictionary<Type, SortedSet<string>>();
        foreach (var t in a.GetTypes())
        {
            var methods = t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all));
            foreach (var m in methods)
                foreach (var callee in Calls(m))
                {
                    if (!MutatingStep(callee)) continue;
                    var owner = Outermost(t);
                    if (!found.TryGetValue(owner, out var steps)) found[owner] = steps = new SortedSet<string>();
                    steps.Add(callee.Name);
                }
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

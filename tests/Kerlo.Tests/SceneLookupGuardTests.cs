using System.Reflection;
using System.Reflection.Emit;
using Kerlo.App;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

/// <summary>
/// Scene objects are found by the names and tags of <see cref="GameConsts.Tag"/> and <see cref="GameConsts.Names"/>,
/// never by a string written out at the call: read from the built game, no lookup by name or tag gets a literal.
/// Those names are read-only fields rather than constants, so a use of them reads a field and a literal stays a
/// literal in the built code.
/// </summary>
public class SceneLookupGuardTests
{
    /// <summary>The lookups of the engine that take a name or a tag.</summary>
    static bool Lookup(MethodBase m) =>
        (m.DeclaringType == typeof(Scene) && m.Name is nameof(Scene.FindWithTag) or nameof(Scene.FindByName)) ||
        (m.DeclaringType == typeof(SceneManager) && m.Name == nameof(SceneManager.FindWithTag)) ||
        (m.DeclaringType == typeof(SceneObject) && m.Name == nameof(SceneObject.Find));

    static bool TagRead(in Instruction x) =>
        (x.Field is { Name: nameof(SceneObject.tag) } f && f.DeclaringType == typeof(SceneObject)) ||
        (x.Method is { Name: "get_tag" } g && g.DeclaringType == typeof(Component));

    static bool StringCompare(in Instruction x) =>
        x.Method is { DeclaringType: var t, Name: "op_Equality" or "op_Inequality" or "Equals" } && t == typeof(string);

    /// <summary>"Type.Method: what" for every literal handed to a lookup, or compared with a tag, in the assembly.</summary>
    static List<string> LiteralLookups(Assembly a)
    {
        var found = new List<string>();
        foreach (var m in BuiltCode.Methods(a))
        {
            var code = BuiltCode.Instructions(m).ToList();
            for (int i = 0; i + 1 < code.Count; i++)
            {
                if (code[i].Op != OpCodes.Ldstr) continue;
                string where = BuiltCode.Outermost(m.DeclaringType!).Name + "." + BuiltCode.SourceName(m);
                // A name or tag pushed last goes straight into the lookup.
                if (code[i + 1].Method is { } callee && Lookup(callee))
                    found.Add($"{where}: {callee.Name}(\"{code[i].Text}\")");
                // A tag compared with a literal, either way round: tag == "x", or "x" == o.tag (the tag's owner
                // is pushed between the two).
                else if ((i > 0 && TagRead(code[i - 1]) && StringCompare(code[i + 1])) ||
                         Enumerable.Range(i + 1, 2).Any(k => k + 1 < code.Count && TagRead(code[k]) && StringCompare(code[k + 1])))
                    found.Add($"{where}: tag == \"{code[i].Text}\"");
            }
        }
        return found;
    }

    [Fact]
    public void TheGameLooksUpNoSceneObjectByALiteral()
    {
        var game = typeof(GameManager).Assembly;
        Assert.Empty(LiteralLookups(game));
        // The scan reads the lookups it guards: the game makes them, by its named fields.
        Assert.Contains(BuiltCode.Methods(game).SelectMany(BuiltCode.Calls), m => Lookup(m) && m.Name == nameof(SceneObject.Find));
        Assert.Contains(BuiltCode.Methods(game).SelectMany(BuiltCode.Calls), m => Lookup(m) && m.Name == nameof(SceneManager.FindWithTag));
    }

    [Fact]
    public void TheScanCatchesLiteralLookups_AndLetsTheNamedOnesBe()
    {
        var found = LiteralLookups(typeof(SceneLookupGuardTests).Assembly).Where(s => s.StartsWith(nameof(LookupFixture), StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "LookupFixture.ByTag: FindWithTag(\"Dice\")",
            "LookupFixture.ByChild: Find(\"Mark\")",
            "LookupFixture.ByName: FindByName(\"Wood\")",
            "LookupFixture.Later: FindWithTag(\"GameController\")",
            "LookupFixture.IsDie: tag == \"Dice\"",
            "LookupFixture.IsFigure: tag == \"Figure\"",
        }.Order(), found.Order());
    }
}

/// <summary>Lookups as the guard must notice them (a direct call, one in a lambda, tag comparisons both ways round)
/// and as it must let pass (by the named fields, by a computed name).</summary>
internal static class LookupFixture
{
    internal static SceneObject? ByTag() => SceneManager.FindWithTag("Dice");
    internal static SceneObject? ByChild(SceneObject o) => o.Find("Mark");
    internal static SceneObject? ByName(Scene s) => s.FindByName("Wood");
    internal static Func<SceneObject?> Later() => () => SceneManager.FindWithTag("GameController");
    internal static bool IsDie(SceneObject o) => o.tag == "Dice";
    internal static bool IsFigure(Component c) => "Figure" == c.tag;

    internal static SceneObject? Named(SceneObject o) =>
        SceneManager.FindWithTag(GameConsts.Tag.DICE) ?? o.Find(GameConsts.Names.MARK) ?? o.Find(GameConsts.Names.Field(3));
    internal static bool IsNamedDie(SceneObject o) => o.tag == GameConsts.Tag.DICE;
}

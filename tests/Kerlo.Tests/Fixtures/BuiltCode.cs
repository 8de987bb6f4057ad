using System.Reflection;
using System.Reflection.Emit;

namespace Kerlo.Tests.Fixtures;

/// <summary>One instruction of a method body: its op code and, where it names one, the method, field or string.</summary>
public readonly record struct Instruction(OpCode Op, MethodBase? Method, FieldInfo? Field, string? Text);

/// <summary>Reads what the built game does from its IL: the guards look at calls, not at source text.</summary>
public static class BuiltCode
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every method and constructor of every type of the assembly (lambdas and iterators are types of their own).</summary>
    public static IEnumerable<MethodBase> Methods(Assembly a) =>
        a.GetTypes().SelectMany(t => t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)));

    /// <summary>The instructions of m's body, in order.</summary>
    public static IEnumerable<Instruction> Instructions(MethodBase m)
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
            MethodBase? method = null;
            FieldInfo? field = null;
            string? text = null;
            try
            {
                int token = operand == 4 ? BitConverter.ToInt32(il, i) : 0;
                switch (op.OperandType)
                {
                    case OperandType.InlineMethod:
                        method = m.Module.ResolveMethod(token, Generic(m.DeclaringType), Generic(m));
                        break;
                    case OperandType.InlineField:
                        field = m.Module.ResolveField(token, Generic(m.DeclaringType), Generic(m));
                        break;
                    case OperandType.InlineString:
                        text = m.Module.ResolveString(token);
                        break;
                }
            }
            catch (ArgumentException) { }
            yield return new Instruction(op, method, field, text);
            i += operand;
        }
    }

    /// <summary>Every method the body of m calls.</summary>
    public static IEnumerable<MethodBase> Calls(MethodBase m) =>
        Instructions(m).Where(x => x.Method != null).Select(x => x.Method!);

    /// <summary>The type a nested type (a lambda's closure, an iterator) belongs to.</summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>The method as written: a lambda's or an iterator's body is named after the method it is in.</summary>
    public static string SourceName(MethodBase m)
    {
        if (m.Name.StartsWith('<') && m.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end) return m.Name[1..end];
        for (var t = m.DeclaringType; t != null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') && t.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var e) return t.Name[1..e];
        return m.Name;
    }

    static Type[]? Generic(Type? t) => t is { IsGenericType: true } ? t.GetGenericArguments() : null;
    static Type[]? Generic(MethodBase m) => m.IsGenericMethod ? m.GetGenericArguments() : null;
}

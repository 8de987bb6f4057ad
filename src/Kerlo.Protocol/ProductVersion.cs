using System.Reflection;

namespace Kerlo.Protocol;

/// <summary>The release's version, as the build stamped it (from VERSION or the release's tag), for the game and the server.</summary>
public static class ProductVersion
{
    public static string Current { get; } = Of(typeof(ProductVersion).Assembly);

    /// <summary>The informational version of an assembly without a build suffix, else its three-part version.</summary>
    public static string Of(Assembly assembly)
    {
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = assembly.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}

namespace Kerlo.Tests;

/// <summary>The version a plain build stamps: the first line of the repository's VERSION file.</summary>
public static class ReleaseVersion
{
    public static string FromFile() => File.ReadAllText(Path.Combine(RepositoryRoot(), "VERSION")).Trim();

    /// <summary>The folder of Kerlo.slnx above the test's build output.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerlo.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Kerlo.slnx above " + AppContext.BaseDirectory);
    }
}

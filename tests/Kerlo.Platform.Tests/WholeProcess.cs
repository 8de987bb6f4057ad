namespace Kerlo.Platform.Tests;

/// <summary>
/// Tests that change what the whole process shares: raylib's one window (while it is open, fonts made anywhere
/// go to its GPU) and the font files every text is measured with. They run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "Whole process";
}

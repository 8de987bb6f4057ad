namespace Kerlo.Bench;

/// <summary>Benchmarks; each prints "name value unit" lines. Run all, or name some: engine ...</summary>
public static class Program
{
    static readonly Dictionary<string, Action> s_benches = new()
    {
        ["engine"] = () => EngineBench.Run(),
        ["dice"] = () => DicePhysicsProbe.Run(10000),
        ["dice-boards"] = () => DiceBoardBench.Run(),
        ["game"] = () => GameBench.RunFrameCost(),
        ["games"] = () => GameBench.RunMany(),
        ["alloc-profile"] = () => GameBench.AllocProfile(),
        ["online"] = () => OnlineBench.Run(),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "games-shard")
        {
            GameBench.RunShard(args);
            return 0;
        }
        var chosen = args.Length == 0 ? s_benches.Keys.ToList() : args.ToList();
        foreach (var name in chosen)
        {
            if (!s_benches.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", s_benches.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}

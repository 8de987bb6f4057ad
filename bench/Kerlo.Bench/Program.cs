namespace Kerlo.Bench;

/// <summary>Benchmarks; each prints "name value unit" lines. Run all headless ones, or name some: engine ...
/// The window ones run alone: <c>window [--baseline] [--seconds N] [--game PATH] [--legacy]</c> (every part below),
/// <c>window-fps [--size WxH] [--seconds N] [--only menu|hover|game4|game6]</c>, <c>window-latency [--size WxH]</c>, <c>startup [--runs N]</c>,
/// <c>resize [--resizes N] [--scene NAME] [--game PATH]</c>; so does <c>online [--rooms N] [--seconds S] [--only one,attack,two]</c> with its settings.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> s_benches = new()
    {
        ["engine"] = () => EngineBench.Run(),
        ["dice"] = () => DicePhysicsProbe.Run(10000),
        ["dice-boards"] = () => DiceBoardBench.Run(),
        ["dice-uneven"] = () => DiceBoardBench.RunUneven(),
        ["game"] = () => GameBench.RunFrameCost(),
        ["games"] = () => GameBench.RunMany(),
        ["alloc-profile"] = () => GameBench.AllocProfile(),
        ["online"] = () => OnlineBench.Run(),
        ["rules"] = () => RulesBench.Run(),
        ["rules-tune"] = () => RulesBench.Tune([]),
        ["rules-speed"] = () => RulesBench.Speed(),
        ["rules-choices"] = () => RulesBench.StrongChoices(),
        ["rules-ceiling"] = () => RulesCeiling.Run(),
    };

    public static int Main(string[] args)
    {
        // The start-up benchmark's yardstick: a process that does nothing else.
        if (args is ["hello"])
        {
            Console.WriteLine("hello");
            return 0;
        }
        if (args.Length > 0 && args[0] == "window") return WindowCost.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-fps") return WindowBench.RunFps(args[1..]);
        if (args.Length > 0 && args[0] == "window-latency") return LatencyBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "baseline") return RaylibBaseline.Run(args[1..]);
        if (args.Length > 0 && args[0] == "compare-shots") return CompareShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "resize") return ResizeBench.Run(args[1..]);
        if (args.Length > 1 && args[0] == "rules-tune") return RulesBench.Tune(args[1..]);
        if (args.Length > 1 && args[0] == "online") return OnlineBench.Run(args[1..]);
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

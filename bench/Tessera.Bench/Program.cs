using System.CommandLine;
using Tessera.Bench.Frame;

// Every figure is printed as a ratio against a baseline measured in the same run, so a noisy machine moves both.
var frames = new Option<int>("--frames") { Description = "Frames measured per case", DefaultValueFactory = _ => 3000 };

var frame = new Command("frame", "Headless frame cost and allocations: the empty scene, 200 colliders with point queries, and the game scene") { frames };
frame.SetAction(parse =>
{
    EngineFrameBench.Run(Console.Out, parse.GetValue(frames), out var emptyNs);
    return 0;
});

var root = new RootCommand("Tessera benchmarks; each prints ratios to a baseline from the same run") { frame };
return root.Parse(args).Invoke();

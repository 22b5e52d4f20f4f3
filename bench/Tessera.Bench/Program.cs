using System.CommandLine;
using Tessera.Bench.Backend;
using Tessera.Bench.Desktop;
using Tessera.Bench.Frame;

// The load half of the soak, run by the soak itself in a process of its own.
if (args is [SoakBench.LoadCommand, var soakUrl, var soakMinutes, var soakStreams, var soakRate])
{
    var inv = System.Globalization.CultureInfo.InvariantCulture;
    return await SoakBench.RunLoadAsync(soakUrl, double.Parse(soakMinutes, inv), int.Parse(soakStreams, inv), int.Parse(soakRate, inv));
}

// Every figure is printed as a ratio against a baseline measured in the same run, so a noisy machine moves both.
var frames = new Option<int>("--frames") { Description = "Frames measured per case", DefaultValueFactory = _ => 5000 };
// The frames option object is attached here and again to the analytics command, so both share its
// name, its description and its default of 5000.
var frame = new Command("frame", "Headless frame cost and allocations: the empty scene (baseline), 200 colliders with point queries, the game scene and the sign-in dialog") { frames };
frame.SetAction(parse =>
{
    // The empty scene has to run first, because its result is the baseline handed to the two
    // benchmarks below.
    var empty = EngineFrameBench.Run(Console.Out, parse.GetValue(frames));
    Tessera.Bench.Game.GameFrameBench.Run(Console.Out, empty, parse.GetValue(frames));
    Tessera.Bench.Game.SignInFrameBench.Run(Console.Out, empty, parse.GetValue(frames));
    return 0;
});

var seconds = new Option<int>("--seconds") { Description = "How long the load runs", DefaultValueFactory = _ => 20 };
var clients = new Option<int>("--clients") { Description = "Concurrent clients", DefaultValueFactory = _ => 64 };
var cluster = new Option<bool>("--cluster") { Description = "Also run the mix against three instances over PostgreSQL and Redis behind nginx, and kill one halfway through a second run" };
var load = new Command("backend-load", "Server on loopback under mixed load; latencies as ratios to its health endpoint") { seconds, clients, cluster };
// The action is synchronous, so it blocks until the load run ends. GetAwaiter().GetResult()
// rethrows the original exception, where Wait or Result would wrap it in an AggregateException.
load.SetAction(parse => LoadBench.RunAsync(Console.Out, parse.GetValue(seconds), parse.GetValue(clients), parse.GetValue(cluster)).GetAwaiter().GetResult());

var verifyGames = new Option<int>("--games") { Description = "Greedy games per mode to replay and submit", DefaultValueFactory = _ => 500 };
var verifySeconds = new Option<int>("--seconds") { Description = "How long the replay and each route run", DefaultValueFactory = _ => 6 };
var verifyClients = new Option<int>("--clients") { Description = "Concurrent clients", DefaultValueFactory = _ => 32 };
var verify = new Command("verify", "Moves replayed per second on one thread, and the verification route's requests per second against the health route") { verifyGames, verifySeconds, verifyClients };
verify.SetAction(parse => VerifyBench.RunAsync(Console.Out, parse.GetValue(verifySeconds), parse.GetValue(verifyClients), parse.GetValue(verifyGames)).GetAwaiter().GetResult());

// Several sizes may follow one token: "--players 1000 50000" yields both numbers without repeating
// the option name.
var players = new Option<int[]>("--players") { Description = "Board sizes", DefaultValueFactory = _ => new[] { 100_000, 1_000_000 }, AllowMultipleArgumentsPerToken = true };
var ranks = new Command("backend-ranks", "Rank query and middle page, SQL and in-memory rank indexes side by side") { players };
ranks.SetAction(parse => RankBench.RunAsync(Console.Out, parse.GetValue(players)!).GetAwaiter().GetResult());

var runs = new Option<int>("--runs") { Description = "Start-ups per program", DefaultValueFactory = _ => 7 };
var gameProgram = new Option<string[]>("--game") { Description = "The game to measure: a published executable or Tessera.dll (default: the build beside the bench); give several to compare builds in one run", HelpName = "PATH", AllowMultipleArgumentsPerToken = true };
var memorySeconds = new Option<double>("--memory-seconds") { Description = "Peak memory is read this long after the start", DefaultValueFactory = _ => 10 };
Option<string?> BareOption() => new("--bare") { Description = "The baseline to measure against: the published bare window program or Tessera.BareWindow.dll (default: the build beside the bench)", HelpName = "PATH" };
var startupBare = BareOption();
var startup = new Command("startup", "Process start to first presented frame, and peak memory over the first 10 s, against the bare window program (needs Xvfb)") { runs, gameProgram, startupBare, memorySeconds };
startup.SetAction(parse => StartupBench.Run(Console.Out, parse.GetValue(runs), parse.GetValue(gameProgram) ?? [], parse.GetValue(startupBare), parse.GetValue(memorySeconds)));

var cpuSeconds = new Option<int>("--seconds") { Description = "How long each case is measured", DefaultValueFactory = _ => 20 };
var idleGame = new Option<string?>("--game") { Description = "The game to measure: a published executable or Tessera.dll (default: the build beside the bench)", HelpName = "PATH" };
var idleBare = BareOption();
var idle = new Command("idle-cpu", "CPU of the untouched game in the menu, in a game and minimised, and with a piece dragged, against the bare window redrawing at the same rate (needs Xvfb, openbox, xdotool)") { cpuSeconds, idleGame, idleBare };
idle.SetAction(parse => IdleCpuBench.Run(Console.Out, parse.GetValue(cpuSeconds), parse.GetValue(idleGame), parse.GetValue(idleBare)));

var dragSeconds = new Option<int>("--seconds") { Description = "How long each case is measured", DefaultValueFactory = _ => 10 };
var dragGame = new Option<string?>("--game") { Description = "The game to measure: a published executable or Tessera.dll (default: the build beside the bench)", HelpName = "PATH" };
var dragBare = BareOption();
var drag = new Command("drag-cpu", "CPU of the game while a piece is moved in circles over the board at about 100 pointer moves a second, against the bare window under the same moves (needs Xvfb, openbox, xdotool)") { dragSeconds, dragGame, dragBare };
drag.SetAction(parse => IdleCpuBench.RunDrag(Console.Out, parse.GetValue(dragSeconds), parse.GetValue(dragGame), parse.GetValue(dragBare)));

var menuSeconds = new Option<int>("--seconds") { Description = "Wall-clock seconds in the menu for the request count", DefaultValueFactory = _ => 60 };
var analytics = new Command("analytics", "The menu with analytics and push ready against the bare menu: frame cost, bytes per frame against the one event map, requests per minute") { frames, menuSeconds };
analytics.SetAction(parse => Tessera.Bench.Game.AnalyticsBench.RunAsync(Console.Out, parse.GetValue(frames), parse.GetValue(menuSeconds)).GetAwaiter().GetResult());

var soakMinutesOption = new Option<double>("--minutes") { Description = "How long the load runs", DefaultValueFactory = _ => 10 };
var soakStreamsOption = new Option<int>("--streams") { Description = "Push streams held open throughout", DefaultValueFactory = _ => 300 };
var soakRateOption = new Option<int>("--rate") { Description = "Requests a second of the steady mix", DefaultValueFactory = _ => 400 };
var soakSampleOption = new Option<int>("--sample-seconds") { Description = "Time between two samples", DefaultValueFactory = _ => 30 };
var soakHeartbeatOption = new Option<int>("--heartbeat-seconds") { Description = "The server's ping interval on idle streams", DefaultValueFactory = _ => 15 };
var soak = new Command("soak", "The server over a long steady mix with fresh devices, installations and held streams: RSS, GC heap after collection, threads, handles and database size per minute, and idle CPU before and after")
{
    soakMinutesOption, soakStreamsOption, soakRateOption, soakSampleOption, soakHeartbeatOption,
};
soak.SetAction(parse => SoakBench.RunAsync(Console.Out, parse.GetValue(soakMinutesOption), parse.GetValue(soakStreamsOption), parse.GetValue(soakRateOption),
    TimeSpan.FromSeconds(parse.GetValue(soakSampleOption)), TimeSpan.FromSeconds(parse.GetValue(soakHeartbeatOption))).GetAwaiter().GetResult());

var root = new RootCommand("Tessera benchmarks; each prints ratios to a baseline from the same run") { frame, startup, idle, drag, load, ranks, analytics, verify, soak };
return root.Parse(args).Invoke();

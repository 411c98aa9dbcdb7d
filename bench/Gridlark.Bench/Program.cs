// Benchmarks live here, not in the tests: run one by name, in Release.
//   dotnet run -c Release --project bench/Gridlark.Bench -- <name> [args]
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["search"] = Gridlark.Bench.SearchBench.Run,
    ["frames"] = Gridlark.Bench.FrameBench.Run,
    ["computer-frames"] = Gridlark.Bench.ComputerFrameBench.Run,
    ["server-load"] = Gridlark.Bench.ServerLoadBench.Run,
    ["screens"] = Gridlark.Bench.LeaderboardFrames.Screens,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Gridlark.Bench -- <" + string.Join("|", benches.Keys) + "> [args]");
    return args.Length == 0 ? 0 : 2;
}
return run(args[1..]);

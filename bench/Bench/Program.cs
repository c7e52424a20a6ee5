// Runs the one probe group named by the first argument and exits with its result, or else hands
// the arguments to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--loads")
{
    return Bench.LoadProbes.Run();
}
if (args.Length > 0 && args[0] == "--worldmap")
{
    return Bench.WorldMapProbes.Run();
}
if (args.Length > 0 && args[0] == "--battle")
{
    return Bench.BattleProbes.Run();
}
if (args.Length > 0 && args[0] == "--mappath")
{
    return Bench.MapPathProbes.Run();
}
if (args.Length > 0 && args[0] == "--mapfx")
{
    return Bench.MapEffectProbes.Run();
}
if (args.Length > 0 && args[0] == "--lua")
{
    return Bench.LuaProbes.Run();
}
if (args.Length > 0 && args[0] == "--mapbatch")
{
    return Bench.MapBatchProbes.Run();
}
if (args.Length > 0 && args[0] == "--idle")
{
    return Bench.IdleProbes.Run();
}
if (args.Length > 0 && args[0] == "--render")
{
    // The second argument picks groups by substring, ignoring case: "batch" runs both batch and
    // quadbatch, null runs all.
    return Bench.RenderProbes.Run(args.Length > 1 ? args[1] : null);
}
// Unmatched arguments arrive here unchanged; the exit code is then 0 whatever the summaries say.
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Bench.RenderProbes).Assembly).Run(args);
return 0;

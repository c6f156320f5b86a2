/*
 * Runs the save-service load for the argument save-load, otherwise the BenchmarkDotNet switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "save-load") return await WardZero.Bench.SaveServiceLoad.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(WardZero.Bench.SaveServiceLoad).Assembly).Run(args);
return 0;

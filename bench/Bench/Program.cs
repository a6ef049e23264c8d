using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Bench -- --filter '*Name*'
// Interleaved same-run ratios: dotnet run -c Release --project bench/Bench -- --paired-forced-update [ROUNDS]
// and (under a display) --paired-cubes [ROUNDS]
// Peak resident memory of a forced update of one file (bench/forced-memory.sh): dotnet run -c Release --project bench/Bench -- --forced-update-memory MIB
int Rounds(int fallback) => args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
if (args.Length > 0 && args[0] == "--paired-forced-update") Bench.resource.ForcedUpdateBenchmarks.Paired(Rounds(15));
else if (args.Length > 0 && args[0] == "--paired-cubes") Bench.rendering.CubeSceneBenchmarks.Paired(Rounds(20));
else if (args.Length > 1 && args[0] == "--forced-update-memory")
    Bench.resource.ForcedUpdateMemory.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

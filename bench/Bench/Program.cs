using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Bench -- --filter '*Name*'
// Interleaved same-run ratios of the forced update: dotnet run -c Release --project bench/Bench -- --paired-forced-update [ROUNDS]
if (args.Length > 0 && args[0] == "--paired-forced-update")
    Bench.resource.ForcedUpdateBenchmarks.Paired(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
// Peak resident memory of a forced update of one file (bench/forced-memory.sh): dotnet run -c Release --project bench/Bench -- --forced-update-memory MIB
else if (args.Length > 1 && args[0] == "--forced-update-memory")
    Bench.resource.ForcedUpdateMemory.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

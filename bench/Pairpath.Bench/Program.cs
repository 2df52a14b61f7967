using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--solver-table")
    return Pairpath.Bench.SolverTable.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

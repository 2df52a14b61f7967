using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--solver-table")
    return Pairpath.Bench.SolverTable.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
if (args.Length > 0 && args[0] == "--solver-compare")
    return Pairpath.Bench.SolverCompare.Run(int.Parse(args[1]), args[2], int.Parse(args[3]), args.Length > 4);
if (args.Length > 0 && args[0] == "--playouts")
    return Pairpath.Bench.Playouts.Run(int.Parse(args[1]), args[2], int.Parse(args[3]));
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

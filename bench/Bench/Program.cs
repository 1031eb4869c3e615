using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Bench -- --filter '*'
// Medians are shown beside the means: the machine is shared, and a median shrugs off a noisy neighbour's spikes.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, DefaultConfig.Instance.AddColumn(StatisticColumn.Median));

public partial class Program;

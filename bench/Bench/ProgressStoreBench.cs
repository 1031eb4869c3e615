/*
 * Times reads and writes of 32 keys in a ProgressStore, with a string-to-int dictionary as the
 * yardstick. Setup gives both the same keys and starting values, and each benchmark then walks the
 * shared key array once. Results fall into a "get" and a "set" group, each with its own dictionary
 * baseline, so the float variants are also compared with int dictionary work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;
using Game.Progress;

namespace Bench;

/// <summary>
/// Store reads and writes against a plain Dictionary&lt;string,int&gt; doing the same work, over a
/// set of keys like the ones the game polls every frame. Each benchmark touches every key once.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProgressStoreBench
{
    /// <summary>
    /// The length must equal the OperationsPerInvoke of 32 on each benchmark, because the reported
    /// time is one pass divided by that number. Adding a key without changing the attributes would
    /// skew the per-key figures.
    /// </summary>
    private static readonly string[] Keys =
    [
        "MoneyCash", "premiumCoin", "doorsopened", "usideschise", "fps", "colider", "timer", "getJob",
        "goToJob", "level1GPS", "statia2lvl1", "lvl1Final", "statia1L2", "statia2L2", "statia1L3", "statia2L3",
        "statia1L4", "statia2L4", "statia1L5", "statia2L5", "dlcRouta1", "dlcRouta2", "idele", "civil",
        "CHECK", "finish", "finished1", "aiL1", "busSet", "selectBus", "route", "freeMode",
    ];

    private readonly Dictionary<string, int> dictionary = new();
    private readonly Dictionary<string, float> floatDictionary = new();
    private readonly ProgressStore store = new(null);
    /// <summary>
    /// Shared by the set benchmarks, which raise it before use: the first call writes 1 to every
    /// key, the next 2, so consecutive int passes write different values.
    /// </summary>
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            dictionary[Keys[i]] = i;
            floatDictionary[Keys[i]] = i;
            store.setInt(Keys[i], i);
            store.setFloat(Keys[i], i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = 32), BenchmarkCategory("get")]
    public int DictionaryGet()
    {
        int sum = 0;
        foreach (var key in Keys)
            sum += dictionary.TryGetValue(key, out int v) ? v : 0;
        // Returning the sum keeps the lookups from being optimised away; with the values from
        // Setup, 0 to 31, it is 496.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 32), BenchmarkCategory("get")]
    public int StoreGetInt()
    {
        int sum = 0;
        foreach (var key in Keys)
            sum += store.getInt(key);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 32), BenchmarkCategory("get")]
    public float StoreGetFloat()
    {
        float sum = 0;
        foreach (var key in Keys)
            sum += store.getFloat(key);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 32), BenchmarkCategory("set")]
    public void DictionarySet()
    {
        int n = ++counter;
        foreach (var key in Keys)
            dictionary[key] = n;
    }

    [Benchmark(OperationsPerInvoke = 32), BenchmarkCategory("set")]
    public void StoreSetInt()
    {
        int n = ++counter;
        foreach (var key in Keys)
            store.setInt(key, n);
    }

    [Benchmark(OperationsPerInvoke = 32), BenchmarkCategory("set")]
    public void StoreSetFloat()
    {
        // The int counter is converted once here, outside the loop, so the conversion is not
        // repeated per key.
        float n = ++counter;
        foreach (var key in Keys)
            store.setFloat(key, n);
    }
}

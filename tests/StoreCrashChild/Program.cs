using System.Diagnostics;
using Game;
using Game.Progress;

// Continues the counter found in the file and keeps saving "a", "b", "c" (and a float) at the same
// value, through both the per-frame path and explicit flushes, until the parent kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashChild <store file>");
    return 2;
}

var store = new ProgressStore(args[0], Console.Error.WriteLine);
int n = store.getInt("a");
Console.WriteLine($"ready {n}");
Console.Out.Flush();

var clock = Stopwatch.StartNew();
while (true)
{
    n++;
    store.setInt("a", n);
    store.setInt("b", n);
    store.setFloat("f", n * 0.25f);
    store.setInt("c", n);
    if (n % 3 == 0)
        store.Flush();
    else
        store.Tick(clock.Elapsed.TotalSeconds);
}

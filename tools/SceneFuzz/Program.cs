/*
 * Feeds generated inputs to the fuzzer one after another, sorts each result into refused, accepted
 * or crashed, and prints a summary at the end. The sampling callback fills the counters, the crash
 * list and the two tallies declared before it, and the report reads them once sampling has
 * returned. The exit code is 64 when the repository root is not found, 1 when an input crashed and
 * 0 otherwise.
 */
using System.Diagnostics;
using CsCheck;
using Game.Tests.Fuzz;

// The long run of the scene and archive property: dotnet run -c Release --project tools/SceneFuzz -- [inputs] [scene,scene,...]
int inputs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5000;
var scenes = args.Length > 1 ? args[1].Split(',', StringSplitOptions.RemoveEmptyEntries) : ["MainMenu", "City", "SecondMap"];

var root = Tooling.Repo.Find();
if (root == null)
{
    Console.Error.WriteLine("SceneFuzz: the repository root (BusGame.slnx) is not above " + AppContext.BaseDirectory);
    return 64;
}
using var fuzzer = new SceneFuzzer(Path.Combine(root, "content"), scenes);

int tried = 0, refused = 0, accepted = 0, switchedOff = 0;
var crashes = new List<string>();
var reasons = new Dictionary<string, int>();
var faults = new Dictionary<string, int>();
var clock = Stopwatch.StartNew();
// Stays on one thread because the callback changes plain counters, a list and dictionaries without
// locks.
fuzzer.Gen.Sample(m =>
{
    var r = fuzzer.Run(m);
    tried++;
    switch (r.Outcome)
    {
        case FuzzOutcome.Refused:
            refused++;
            // Group refusals by what they say, without the file and place.
            var reason = System.Text.RegularExpressions.Regex.Replace(r.Detail, @"'[^']*'|""[^""]*""|\([^)]*\)?|-?\d[\d.e+-]*", "_");
            // Masking before the cut lets messages that differ only in a long quoted name share a
            // key: "no mesh 'a' at (3, 4)" and "no mesh 'bcd' at (7, 1)" both count as "no mesh _
            // at _".
            reason = reason.Length > 70 ? reason[..70] : reason;
            reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
            break;
        case FuzzOutcome.Accepted:
            accepted++;
            if (r.Detail.Contains("switched off"))
            {
                switchedOff++;
                // The 5 is the length of "off: ", so the key starts after that marker. Numbers
                // stay in the key, since just single-quoted text is masked here.
                var what = System.Text.RegularExpressions.Regex.Replace(r.Detail[(r.Detail.IndexOf("off: ", StringComparison.Ordinal) + 5)..], @"'[^']*'", "_");
                what = what.Length > 90 ? what[..90] : what;
                faults[what] = faults.GetValueOrDefault(what) + 1;
            }
            break;
        default:
            // Recorded rather than thrown, so sampling goes on to the next input.
            crashes.Add($"{m}: {r.Detail}");
            break;
    }
    // Progress goes to standard error, which keeps it out of a redirected report.
    if (tried % 500 == 0) Console.Error.WriteLine($"... {tried} inputs, {crashes.Count} crashes, {clock.Elapsed.TotalSeconds:0} s");
}, iter: inputs, threads: 1);

Console.WriteLine($"scenes: {string.Join(", ", scenes)} and the map archive");
Console.WriteLine($"inputs tried: {tried}");
Console.WriteLine($"refused: {refused}");
Console.WriteLine($"accepted and played {SceneFuzzer.Frames} frames: {accepted} (with a component switched off: {switchedOff})");
Console.WriteLine($"crashes: {crashes.Count}");
Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0} s");
Console.WriteLine("most common refusals:");
foreach (var (reason, count) in reasons.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {count,6}  {reason}");
if (faults.Count > 0) Console.WriteLine("most common faults of accepted scenes (logged, the component switched off, the game went on):");
foreach (var (what, count) in faults.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"  {count,6}  {what}");
foreach (var c in crashes.Take(20)) Console.WriteLine("CRASH " + c);
return crashes.Count == 0 ? 0 : 1;

using CsCheck;
using Game.Tests.Support;
using Tooling;

namespace Game.Tests.Fuzz;

/// <summary>
/// A short run of the property over the shipped files; `dotnet run -c Release --project tools/SceneFuzz` runs it
/// long and prints the counts.
/// </summary>
[Collection("MapArchive")]
public class SceneFuzzTests
{
    [Fact]
    public void Mutated_shipped_scenes_and_archives_are_refused_by_name_or_played_never_anything_else()
    {
        using var fuzzer = new SceneFuzzer(Path.Combine(Repo.Root, "content"), ["MainMenu", "SecondMap"]);
        var outcomes = new List<FuzzResult>();
        fuzzer.Gen.Sample(m =>
        {
            var r = fuzzer.Run(m);
            lock (outcomes) outcomes.Add(r);
            Assert.True(r.Outcome != FuzzOutcome.Crashed, $"{m}: {r.Detail}");
        }, iter: 60, threads: 1);
        Assert.Contains(outcomes, r => r.Outcome == FuzzOutcome.Refused);
        Assert.Contains(outcomes, r => r.Outcome == FuzzOutcome.Accepted);
    }
}

/*
 * Rebuilds each model in Generator.Models in parallel and compares its bytes with the committed
 * file, so a change to the generator without regenerated models fails here.
 */
using System.Collections.Concurrent;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class RegenerationTests
{
    [Fact]
    public void Generator_reproduces_the_committed_models_byte_for_byte()
    {
        var mismatches = new ConcurrentBag<string>();
        Parallel.ForEach(Generator.Models, m =>
        {
            var built = Generator.BuildBytes(m.FileName);
            var committed = File.ReadAllBytes(Packed.ModelPath(m.FileName));
            // Collected instead of asserted at once, so one run names all differing models.
            if (!built.AsSpan().SequenceEqual(committed)) mismatches.Add($"{m.FileName} ({built.Length} vs {committed.Length} bytes)");
        });
        Assert.True(mismatches.IsEmpty, "Regenerated models differ from the committed files: " + string.Join(", ", mismatches)
            + ". Run: dotnet run --project tools/ModelGen -- src/App/packed/models");
    }
}

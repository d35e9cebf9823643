using System.Reflection;
using Xunit.Abstractions;

/// <summary>
/// Runs the test classes in an order shuffled by a seed, to show that no test relies on what another left
/// behind. Built in only on request: <c>dotnet test tests/Game.Tests -p:TestClassOrderSeed=N</c>. The order
/// is written to "test-class-order.txt" beside the test assembly.
/// </summary>
public sealed class ShuffledClassOrder : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var seed = int.Parse(typeof(ShuffledClassOrder).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TestClassOrderSeed").Value!);
        // Sorted by name first, so that the seed alone decides the order, wherever the tests were built.
        var ordered = testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToArray();
        new Random(seed).Shuffle(ordered);
        File.WriteAllLines(Path.Combine(AppContext.BaseDirectory, "test-class-order.txt"), ordered.Select(c => c.DisplayName));
        return ordered;
    }
}

namespace Updraft.TestSupport;

/// <summary>
/// Measures what a piece of code allocates on the calling thread. A collection started by another thread retires this
/// thread's allocation buffer and can show up as a few kilobytes that nobody allocated, so the quietest of several rounds
/// counts, and the classes that use it run outside the parallel test collections (each test project defines
/// <see cref="Collection"/>, since xunit looks for collection definitions in the test assembly itself).
/// </summary>
public static class Allocations
{
    public const string Collection = "Allocation-sensitive";

    /// <summary>The fewest bytes <paramref name="body"/> allocated over <paramref name="rounds"/> runs.</summary>
    public static long Least(Action body, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0)
                break;
        }
        return least;
    }
}

using LocalBackend.Web;

namespace LocalBackend.Tests.Web;

/// <summary>When the end of a burst of held bytes asks for the collector to give memory back.</summary>
public sealed class MemoryReturnTests
{
    private const long MB = 1024 * 1024;

    // The bytes held together, one reading after another, and whether their end asks for a collection.
    [Theory]
    [InlineData(new long[] { 40, 0 }, 1)]
    [InlineData(new long[] { 16, 32, 20, 0 }, 1)]
    [InlineData(new long[] { 31, 0 }, 0)]
    [InlineData(new long[] { 40, 10 }, 0)]
    [InlineData(new long[] { 0 }, 0)]
    public void Only_the_end_of_a_large_burst_asks_for_memory_back(long[] heldMegabytes, int requested)
    {
        var memory = new MemoryReturn();
        foreach (var held in heldMegabytes) memory.Held(held * MB);
        Assert.Equal(requested, memory.Requested);
    }
}

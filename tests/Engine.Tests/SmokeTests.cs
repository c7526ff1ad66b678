/*
 * Passes once the runner can load this assembly and run a test in it.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}

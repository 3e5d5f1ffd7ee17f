/*
 * Resolves GameApp's assembly and fails if it cannot be loaded.
 */
namespace Inkmire.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(typeof(GameApp).Assembly);
}

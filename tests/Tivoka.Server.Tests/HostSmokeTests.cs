/*
 * Checks that the service's assembly loads and has an entry point.
 */
namespace Tivoka.Server.Tests;

public sealed class HostSmokeTests
{
    [Fact]
    public void ServiceAssemblyLoads() => Assert.NotNull(typeof(Program).Assembly.EntryPoint);
}

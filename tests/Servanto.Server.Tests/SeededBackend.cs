namespace Servanto.Server.Tests;

/// <summary>One seeded backend shared by the read-only cases of a test class.</summary>
public sealed class SeededBackend : IAsyncLifetime
{
    private TestBackend? _backend;

    public TestBackend Backend => _backend ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync() => _backend = await Seed.StartAsync();

    public async Task DisposeAsync()
    {
        if (_backend is not null)
        {
            await _backend.DisposeAsync();
        }
    }
}

namespace Servanto.Server.Tests;

/// <summary>
/// A request against a freshly seeded backend, the status and body it must answer, and optionally a
/// read afterwards with the state it must leave behind (also for requests that must write nothing).
/// </summary>
public sealed record WriteCase(
    string Method, string Path, string? Body, int Status, string Expected,
    string? CheckPath = null, string? CheckExpected = null, string? Prefer = null)
{
    public override string ToString() => $"{Method} {Path} {Body}";

    public async Task RunAsync()
    {
        await using var backend = await Seed.StartAsync();
        if (CheckPath is not null)
        {
            // Read first as well, so that a kept answer of the state before the request would show.
            await backend.GetAsync(CheckPath);
        }
        var reply = await backend.SendAsync(Method, Path, Body, Prefer);
        Assert.Equal(Status, reply.Status);
        Assert.Equal(Expected, reply.Body);
        if (CheckPath is not null)
        {
            Assert.Equal(CheckExpected, await backend.GetAsync(CheckPath));
        }
    }
}

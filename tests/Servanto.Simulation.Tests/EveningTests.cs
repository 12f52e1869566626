using Xunit.Abstractions;

namespace Servanto.Simulation.Tests;

/// <summary>
/// A short evening with every fault of the long one: 500 orders by 30 waiters, 8 stations (two of
/// them with two devices, two of them kitchen screens with a cook) and the cash desk, network
/// faults, three outages, a third of the waiters cut off twice (20 s each here, 60 s in the long
/// run), the backend killed twice, a printer pulled mid-ticket, and every till closed three times;
/// then a second day of 100 orders on the same backend with its own closings, and all along a
/// device with the device key sending what that key must not do.
/// </summary>
public sealed class EveningTests(ITestOutputHelper output)
{
    [Fact]
    public void A_short_evening_with_faults_keeps_every_invariant()
    {
        var log = new StringWriter();
        var result = new Evening(new EveningOptions
        {
            Seed = 18,
            Orders = 500,
            ThinkSeconds = 5,
            PartitionSeconds = 20,
            Limit = TimeSpan.FromMinutes(8),
            Out = log,
        }).Run();
        output.WriteLine(log.ToString());

        Assert.True(result.AllHold, result.Broken);
        // The faults did happen: a run that injected nothing proves nothing.
        Assert.Contains(result.Figures, f => f.Contains(" 2 SIGKILLs", StringComparison.Ordinal));
        Assert.Contains(result.Figures, f => f.Contains("printer pulled mid-ticket 2 times", StringComparison.Ordinal));
        Assert.DoesNotContain(result.Figures, f => f.Contains(" 0 answers lost after the backend applied them", StringComparison.Ordinal));
        // The reports were looked at in the middle of the evening too, and every check ran.
        Assert.Contains(result.Figures, f => f.Contains("reports looked at: mid-evening", StringComparison.Ordinal));
        Assert.All(result.Checks, c => Assert.True(c.Wired, c.Name));
        // The new faults happened and their checks ran: two partitions, three outages, the screens' cook, the closings.
        Assert.Contains(result.Checks, c => c.Name.Contains("cut-off waiters", StringComparison.Ordinal) && c.Detail.Contains("partition 2 at", StringComparison.Ordinal));
        Assert.Contains(result.Checks, c => c.Name.StartsWith("three network outages", StringComparison.Ordinal));
        Assert.Contains(result.Checks, c => c.Name.StartsWith("the sum of all closings", StringComparison.Ordinal));
        Assert.Contains(result.Checks, c => c.Name.StartsWith("the one shortfall", StringComparison.Ordinal));
        // The second day was played and closed on its own, and the hostile device's bursts were checked.
        Assert.Contains(result.Checks, c => c.Name.StartsWith("every euro of day 2", StringComparison.Ordinal));
        Assert.Contains(result.Checks, c => c.Name.StartsWith("the overview and the recap of each day", StringComparison.Ordinal));
        Assert.Contains(result.Checks, c => c.Name.StartsWith("every forged request", StringComparison.Ordinal));
        var screens = Assert.Single(result.Figures, f => f.StartsWith("kitchen screens: ", StringComparison.Ordinal));
        var finished = System.Text.RegularExpressions.Regex.Matches(screens, @"(\d+) cards finished");
        Assert.Equal(2, finished.Count);
        Assert.All(finished, m => Assert.True(int.Parse(m.Groups[1].Value) > 0, screens));
        Assert.DoesNotContain("; 0 finishes taken back", screens, StringComparison.Ordinal);
        // Two stations had two devices each, and both of each pair printed: the orders were shared out, none twice.
        var shared = Assert.Single(result.Figures, f => f.StartsWith("stations served by two devices: ", StringComparison.Ordinal));
        var pairs = System.Text.RegularExpressions.Regex.Matches(shared, @"(\d+) \+ (\d+) tickets");
        Assert.Equal(2, pairs.Count);
        Assert.All(pairs, p => Assert.True(int.Parse(p.Groups[1].Value) > 0 && int.Parse(p.Groups[2].Value) > 0, shared));
    }
}

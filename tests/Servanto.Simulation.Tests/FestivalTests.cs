/*
 * Checks three pure functions of the simulation without starting a backend. Festival.ListFor must
 * build a price list for a given number of stations, Evening.Growth must judge a series of minute
 * samples, and Evening.PrintedRecap must turn printed lines back into counts per station and
 * article. The samples are made by Night, which builds a steady series and lets each case bend one
 * part of it.
 */
namespace Servanto.Simulation.Tests;

/// <summary>The larger festival's price list, the long night's growth check and the reading of a recap's paper.</summary>
public sealed class FestivalTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(40)]
    public void The_price_list_spreads_its_articles_over_as_many_stations_as_asked(int stations)
    {
        var list = Festival.ListFor(stations);

        // Ids and names must be unique over the whole list, copies included.
        Assert.Equal(stations, list.Select(a => a.Station).Distinct().Count());
        Assert.Equal(list.Length, list.Select(a => a.Id).Distinct().Count());
        Assert.Equal(list.Length, list.Select(a => a.Name).Distinct().Count());
        // The usual eight come first and unchanged; every further stand sells a copy of one selling station's articles at their prices.
        Assert.Equal(Festival.EightStations, list.Take(Festival.EightStations.Length));
        // With 8 stations nothing is left after the skip and the loop does not run; with 20 it
        // covers the copies at the 12 further ones.
        foreach (var copy in list.Skip(Festival.EightStations.Length))
        {
            // A copy's name and station are the original's plus a space and a suffix. The space
            // keeps a longer word with the same beginning from matching, and exactly one original
            // may fit.
            var original = Assert.Single(Festival.EightStations, a => copy.Name.StartsWith(a.Name + " ", StringComparison.Ordinal) && copy.Station.StartsWith(a.Station + " ", StringComparison.Ordinal));
            Assert.Equal((original.Preis, original.Kategorie), (copy.Preis, copy.Kategorie));
            Assert.True(copy.Preis > 0, copy.Name);
        }
    }

    [Fact]
    public void A_festival_with_more_stations_than_places_for_them_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Festival.ListFor(51));
    }

    /// <summary>
    /// Sample i stands at 60 * (i + 1) seconds, so 12 samples span 60 to 720. The change gets the
    /// index and the steady sample and returns an altered copy; without one the night stays steady.
    /// </summary>
    private static List<MinuteSample> Night(int count, Func<int, MinuteSample, MinuteSample>? change = null) =>
        Enumerable.Range(0, count).Select(i =>
        {
            // Shifting by 20 turns megabytes into bytes. One size swings between 4 and 7 MB from
            // minute to minute, so even the flat night proves that a regular up and down is not
            // taken for growth.
            var s = new MinuteSample(60 * (i + 1), true, 1000 * (i + 1), 150, 40, 120L << 20, (long)(i + 1) << 20, (4L << 20) + (i % 2) * (3L << 20), 10L << 20,
                1000, 12, 2000, 900, 45, 300);
            return change == null ? s : change(i, s);
        }).ToList();

    /// <summary>
    /// Each row has the samples, whether the check must hold and a text its detail must contain.
    /// Growing memory runs from 120 to 340 MB and fails, while noise between 120 and 123 MB passes.
    /// In the wind-down row the last two of 12 minutes fall to 50 submits, which leaves 10 samples.
    /// </summary>
    public static TheoryData<string, List<MinuteSample>, bool, string> Nights => new()
    {
        { "flat", Night(12), true, "RSS 120.0 → 120.0 MB" },
        // The database file grows with every order: that is stored data, not a leak.
        { "memory grows steadily", Night(12, (i, s) => s with { ResidentBytes = (120L + 20 * i) << 20 }), false, "grew: RSS" },
        { "the write-ahead log grows", Night(12, (i, s) => s with { WalBytes = (4L + 6 * i) << 20 }), false, "grew: WAL" },
        { "the stations fall behind", Night(12, (i, s) => s with { Unprinted = 150 + 300 * i }), false, "grew: lines not printed" },
        { "submissions slow down", Night(12, (i, s) => s with { SubmitP50 = 12 + 10 * i }), false, "grew: submission p50" },
        { "tickets slow down at the tail", Night(12, (i, s) => s with { TicketP99 = i < 8 ? 300 : 900 }), false, "ticket p99" },
        { "noise within the margin", Night(12, (i, s) => s with { SubmitP50 = 12 + (i % 3), ResidentBytes = (120L + (i % 4)) << 20 }), true, "submission p50" },
        // The last orders trickle in while the waiters hand over: those minutes are left out.
        { "the wind-down left out", Night(12, (i, s) => i >= 10 ? s with { Submits = 50, SubmitP50 = 400 } : s), true, "10 samples" },
        { "too short to tell", Night(5), false, "too few" },
        { "no sample while sending", Night(12, (_, s) => s with { Sending = false }), false, "too few" },
    };

    [Theory]
    [MemberData(nameof(Nights))]
    public void The_growth_check_tells_a_steady_night_from_one_that_grows(string night, List<MinuteSample> samples, bool holds, string detail)
    {
        var check = Evening.Growth(samples);

        Assert.True(holds == check.Holds, $"{night}: {check.Detail}");
        // Comparing the detail too keeps a night from passing the test because it failed for some
        // other reason.
        Assert.Contains(detail, check.Detail, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--- Kuchenbuffet Sued --", "-")]
    [InlineData("--- Kuchenbuffet Sued", "---")]
    [InlineData("--- Kuchenbuffet Sued ---", null)]
    public void A_recap_heading_too_wide_for_the_paper_is_read_on_from_the_next_line(string first, string? second)
    {
        // The whole heading has 25 characters. The first case breaks it after 24 and leaves one
        // dash for the next line, the second breaks it at the space before the closing dashes, and
        // the third is not broken.
        var paper = new List<string> { "Zusammenfassung", "--- Theke ---", "3    x Spezi", first };
        if (second != null)
        {
            paper.Add(second);
        }

        paper.AddRange(["2    x Kaesekuchen Sued", "1    x Apfelstrudel Sued"]);

        var items = Evening.PrintedRecap(paper);

        // Exactly three entries: neither the title nor the leftover dashes may count as an
        // article, and both cakes must fall under the rejoined station name, not under Theke.
        Assert.Equal(3, items.Count);
        Assert.Equal(3, items[("Theke", "Spezi")]);
        Assert.Equal(2, items[("Kuchenbuffet Sued", "Kaesekuchen Sued")]);
        Assert.Equal(1, items[("Kuchenbuffet Sued", "Apfelstrudel Sued")]);
    }
}

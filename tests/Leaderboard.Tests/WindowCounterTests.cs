/*
 * Tests the counter that limits how often a key may act in each time window, with keys made from
 * client addresses by RequestLimits.Address. ManualClock replaces real time, so a window ends just
 * when a test moves Now forward. From builds a request context with the given remote address for
 * the key to be read from.
 */
using System.Net;
using Countfall.Leaderboard.Security;
using Microsoft.AspNetCore.Http;

namespace Countfall.Leaderboard.Tests;

public sealed class WindowCounterTests
{
    [Fact]
    public void A_key_gets_its_permits_each_window_and_is_told_when_the_next_begins()
    {
        // Starts 20 seconds into a minute: the 40 seconds expected below show that windows begin
        // on the whole minute, not at a key's first request.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 20, TimeSpan.Zero));
        var counter = new WindowCounter(2, TimeSpan.FromMinutes(1), clock);
        RateKey ada = RequestLimits.Address(From("203.0.113.7"));
        RateKey bo = RequestLimits.Address(From("203.0.113.8"));

        Assert.True(counter.Take(ada).IsAllowed);
        Assert.True(counter.Take(ada).IsAllowed);
        RateDecision refused = counter.Take(ada);
        Assert.True(counter.Take(bo).IsAllowed);

        Assert.False(refused.IsAllowed);
        Assert.Equal(TimeSpan.FromSeconds(40), refused.RetryAfter);

        clock.Now += TimeSpan.FromSeconds(40);
        Assert.True(counter.Take(ada).IsAllowed);
    }

    [Fact]
    public async Task Counts_of_past_windows_are_dropped()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        var counter = new WindowCounter(5, TimeSpan.FromMinutes(1), clock);
        for (int i = 1; i <= 50; i++)
        {
            counter.Take(RequestLimits.Address(From($"198.51.100.{i}")));
        }

        clock.Now += TimeSpan.FromMinutes(1);
        counter.Take(RequestLimits.Address(From("192.0.2.1")));

        // Old counts may be dropped after Take has returned, so this polls, for 200 waits of 10 ms
        // at most, until only the new key is left.
        for (int wait = 0; wait < 200 && counter.Keys > 1; wait++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(1, counter.Keys);
    }

    /// <summary>
    /// IPv6 addresses that share their first four groups count as one client, and an IPv4-mapped
    /// address counts as its IPv4 form.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("0.0.0.1", "::1", false)]
    public void Addresses_count_alike_when_they_are_one_client(string one, string other, bool same)
    {
        Assert.Equal(same, RequestLimits.Address(From(one)) == RequestLimits.Address(From(other)));
    }

    private static DefaultHttpContext From(string address) => new() { Connection = { RemoteIpAddress = IPAddress.Parse(address) } };

    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/*
 * Checks the random numbers and the UTC clock that a host provides. Both are read through static
 * members, Rng and Clock, so the tests make a host with a chosen seed or start time first and then
 * read them.
 */
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void The_same_seed_gives_the_same_numbers_within_their_ranges()
    {
        // Makes its own host on each call, so the sequence restarts from the seed. Two calls with
        // 42 must agree number by number.
        static List<float> Draw(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var list = new List<float>();
            for (var i = 0; i < 200; i++)
            {
                // The upper bound of an integer range is excluded, so (-3, 4) yields -3 to 3. An
                // empty range such as (7, 7) gives its lower bound.
                var n = Rng.Range(-3, 4);
                Assert.InRange(n, -3, 3);
                var f = Rng.Range(2f, 5f);
                Assert.InRange(f, 2f, 5f);
                Assert.InRange(Rng.value, 0f, 1f);
                list.Add(n + f);
            }
            Assert.Equal(7, Rng.Range(7, 7));
            return list;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        // Every integer of a small range turns up.
        var r = new RandomSource(5);
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 300).Select(_ => r.Range(0, 3)).Distinct().Order());
    }

    [Fact]
    public void The_UTC_clock_is_the_host_clock_and_moves_with_frames_only_when_told()
    {
        var start = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        using var host = new HeadlessHost(fps: 10, start: start);
        host.Step(5);
        // Five frames at 10 per second move the clock by 0.5 s. The next five add nothing once the
        // clock is detached, leaving only the three hours advanced by hand.
        Assert.Equal(start.AddSeconds(0.5), Clock.UtcNow);
        host.ClockFollowsFrames = false;
        host.Step(5);
        host.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(start.AddSeconds(0.5).AddHours(3), Clock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
    }
}

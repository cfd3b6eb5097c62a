/*
 * Drives the HTTP load and reduces it to throughput and percentiles. RunAsync starts one task per
 * client, and each loops over building a post, sending it and timing it until told to stop. Two
 * shared flags steer them: one says whether results count, the other ends the loops. Each client
 * writes only its own latency list, so the lists need no lock and are merged once all tasks have
 * finished.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// Concurrent clients, each with one keep-alive connection of its own, posting scores for random
/// seeded players as fast as the service answers. Latency is from sending the request to having
/// read the whole answer.
/// </summary>
internal static class PostLoad
{
    /// <summary>
    /// Posts and the percentiles cover only answers with status 200 inside the measured window;
    /// other statuses count as Failures.
    /// </summary>
    public sealed record Outcome(long Posts, long Failures, double Seconds, double P50Ms, double P99Ms)
    {
        /// <summary>
        /// For example, 120,000 posts in 20 s give 6,000.
        /// </summary>
        public double PostsPerSecond => Posts / Seconds;
    }

    public static async Task<Outcome> RunAsync(Uri service, int clients, int players, TimeSpan warmup, TimeSpan measured, int seed)
    {
        var latencies = new List<double>[clients];
        long failures = 0;
        long measuring = 0;
        long stop = 0;
        var tasks = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // The lambda captures variables, not values, and a for loop has a single c; without
            // this copy a task could see a later client's number.
            int client = c;
            // Room for 65,536 latencies up front keeps list growth out of most of the measuring.
            latencies[client] = new List<double>(1 << 16);
            tasks[client] = Task.Run(async () =>
            {
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
                {
                    BaseAddress = service,
                };
                // Each client gets its own repeatable sequence of players and scores.
                var random = new Random(seed + client);
                while (Interlocked.Read(ref stop) == 0)
                {
                    long id = random.NextInt64(1, players + 1);
                    // The bound is 1,100,000 and exclusive, so scores run from 0 to 1,099,999 and
                    // about one in eleven beats the whole seeded range.
                    long score = random.NextInt64(BenchPlayers.MaxSeedScore * 11 / 10);
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{BenchPlayers.Board}/players/{id}/scores")
                    {
                        Content = new StringContent($"{{\"score\":{score}}}", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + BenchPlayers.Token(id));
                    long started = Stopwatch.GetTimestamp();
                    using HttpResponseMessage answer = await http.SendAsync(request);
                    await answer.Content.LoadIntoBufferAsync();
                    double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    // The flag is read after the answer: a post sent during warmup but answered in
                    // the window counts, and one answered after the window does not. An exception
                    // from the send is not a failure here; it ends this client and surfaces from
                    // Task.WhenAll.
                    if (Interlocked.Read(ref measuring) == 1)
                    {
                        if (answer.StatusCode == HttpStatusCode.OK)
                        {
                            latencies[client].Add(ms);
                        }
                        else
                        {
                            Interlocked.Increment(ref failures);
                        }
                    }
                }
            });
        }

        await Task.Delay(warmup);
        Interlocked.Exchange(ref measuring, 1);
        var clock = Stopwatch.StartNew();
        await Task.Delay(measured);
        Interlocked.Exchange(ref measuring, 0);
        // The time actually elapsed is used, since a delay can overrun what was asked.
        double seconds = clock.Elapsed.TotalSeconds;
        Interlocked.Exchange(ref stop, 1);
        await Task.WhenAll(tasks);

        double[] all = [.. latencies.SelectMany(l => l)];
        Array.Sort(all);
        return new Outcome(all.Length, failures, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Nearest rank on an ascending array, for p above 0. With 400 values, 0.99 gives rank 396,
    /// index 395; with none the result is NaN.
    /// </summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

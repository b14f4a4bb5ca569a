/*
 * Drives a service with a fixed set of workers that share one HttpClient and draw from a common
 * request counter until the total is reached. Each worker stores its latencies in a shared array,
 * from which P99Milliseconds then computes the percentile. Every run, the warm-up included, resets
 * that record, so runs must not overlap and the percentile has to be read after a run completes
 * and before the next begins.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// Closed-loop HTTP load: a fixed number of connections, each sending its next request as soon as the last
/// answer is read. Records every request's latency for the percentiles.
/// </summary>
internal sealed class LoadRunner : IDisposable
{
    private static readonly MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded") { CharSet = "utf-8" };
    private readonly HttpClient client;
    private readonly int connections;
    /// <summary>
    /// Raw Stopwatch ticks, of which only the first "recorded" entries belong to the latest run.
    /// </summary>
    private long[] latencies = [];
    private int recorded;

    public LoadRunner(Uri baseAddress, int connections)
    {
        this.connections = connections;
        // One connection is allowed per worker, and none is retired for its age, which keeps
        // reconnects out of the measured latencies.
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10),
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            BaseAddress = baseAddress,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }

    /// <summary>Sends <paramref name="total"/> requests; worker w posts <paramref name="bodies"/>[w % n] to <paramref name="path"/>.</summary>
    public async Task RunAsync(string path, IReadOnlyList<(byte[] Body, string? Bearer)> bodies, int total)
    {
        // The array only grows, so repeated runs of the same size reuse it and add no large
        // allocation to the measurement.
        if (latencies.Length < total)
            latencies = new long[total];
        recorded = 0;
        // Starts at -1 because the increment returns the new value: the first request gets 0 and
        // the last total - 1.
        var next = -1;
        var workers = new Task[connections];
        for (var w = 0; w < connections; w++)
        {
            // Declared inside the loop so that each worker's closure captures its own pair. With
            // fewer bodies than workers, they are shared in turn.
            var (body, bearer) = bodies[w % bodies.Count];
            workers[w] = Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) < total)
                {
                    var started = Stopwatch.GetTimestamp();
                    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
                    request.Content.Headers.ContentType = FormType;
                    if (bearer is not null)
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                    // Any other status ends this worker with an exception, which surfaces from
                    // WhenAll once the other workers have finished.
                    if ((int)response.StatusCode != 200)
                        throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}");
                    // The atomic increment gives each answer its own slot, in order of completion.
                    latencies[Interlocked.Increment(ref recorded) - 1] = Stopwatch.GetTimestamp() - started;
                }
            });
        }
        await Task.WhenAll(workers).ConfigureAwait(false);
    }

    /// <summary>The 99th percentile of the last run, in milliseconds.</summary>
    public double P99Milliseconds()
    {
        // Sorting a copy leaves the recorded order untouched and excludes leftovers from a longer
        // earlier run.
        var sample = latencies.AsSpan(0, recorded).ToArray();
        Array.Sort(sample);
        // Nearest-rank percentile: 20,000 samples give rank 19,800, which is index 19,799.
        var index = Math.Clamp((int)Math.Ceiling(sample.Length * 0.99) - 1, 0, sample.Length - 1);
        return sample.Length == 0 ? 0 : sample[index] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Opens every connection before measuring.</summary>
    public Task WarmAsync(string path, IReadOnlyList<(byte[] Body, string? Bearer)> bodies) => RunAsync(path, bodies, connections * 4);

    public void Dispose() => client.Dispose();
}

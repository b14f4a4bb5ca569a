using System.Threading.Channels;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velmora.Server.Accounts;

/// <summary>
/// PBKDF2 (HMAC-SHA512) through the framework's hasher, at the configured iteration count. One hash costs
/// about a seventh of a second of a core, so the async forms run on a bounded share of the cores (a quarter by
/// default) with a short queue behind them; past the queue they answer "busy" at once (null or false), and
/// the caller refuses with 429. The hashing threads run at a low priority: a flood of logins then takes at most
/// those cores, and only what the game's requests leave of them. Urgent checks (a client the account knows) have
/// a queue of their own, as long, served first, and one more thread of their own: strangers filling theirs do not
/// hold them back.
/// </summary>
internal sealed class Passwords : IDisposable
{
    private readonly Channel<IJob> queue = Channel.CreateUnbounded<IJob>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Channel<IJob> urgentQueue = Channel.CreateUnbounded<IJob>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Channel<bool> wake = Channel.CreateUnbounded<bool>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Channel<bool> urgentWake = Channel.CreateUnbounded<bool>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Lazy<Thread[]> workers;
    private readonly int admitted;
    private int inside;
    private int urgentInside;
    private long computed;

    private static readonly object Nobody = new();
    private readonly PasswordHasher<object> hasher;
    private readonly Lazy<string> decoy;

    /// <param name="hashers">Hashes computed at once; 0 for a quarter of the cores.</param>
    /// <param name="waiting">Hashes that may wait for one of them.</param>
    public Passwords(int iterations, int hashers = 0, int waiting = 32)
    {
        hasher = new PasswordHasher<object>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        decoy = new(() => hasher.HashPassword(Nobody, "decoy password for unknown accounts"));
        Hashers = hashers > 0 ? hashers : Math.Max(1, Environment.ProcessorCount / 4);
        admitted = Hashers + Math.Max(0, waiting);
        workers = new(StartWorkers);
    }

    // Threads of their own, not the pool's, started with the first hash: a flood keeps them busy and leaves the
    // pool to the game.
    private Thread[] StartWorkers()
    {
        var threads = new Thread[Hashers + 1];
        for (var i = 0; i < Hashers; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "Velmora password hasher" };
            threads[i].Start();
        }
        // One more, for urgent checks only, at the normal priority: a known client's login waits neither for
        // strangers' hashes under way nor behind the machine's other work. It sleeps while none come.
        threads[Hashers] = new Thread(WorkUrgent) { IsBackground = true, Name = "Velmora password hasher (known clients)" };
        threads[Hashers].Start();
        return threads;
    }

    public int Hashers { get; }

    /// <summary>Hashes and verifications computed by the async forms so far (counted as each begins).</summary>
    public long Computed => Interlocked.Read(ref computed);

    /// <summary>Tests only: while set and not signalled, a hasher that took a job waits before computing it.</summary>
    internal ManualResetEventSlim? HoldForTests { get; set; }

    public string Hash(string password) => hasher.HashPassword(Nobody, password);

    /// <summary>Verifies; <paramref name="rehash"/> is set when the stored hash used fewer iterations.</summary>
    public bool Verify(string storedHash, string password, out bool rehash)
    {
        var result = hasher.VerifyHashedPassword(Nobody, storedHash, password);
        rehash = result == PasswordVerificationResult.SuccessRehashNeeded;
        return result != PasswordVerificationResult.Failed;
    }

    /// <summary>Spends the time of one verification, so an unknown account answers as slowly as a known one.</summary>
    public void VerifyDecoy(string password) => hasher.VerifyHashedPassword(Nobody, decoy.Value, password);

    /// <summary>The hash, or null when the hashers and their queue are full.</summary>
    public Task<string?> HashAsync(string password) => Limited<string?>(() => Hash(password), busy: null);

    /// <summary>The verification's result and whether the stored hash should be renewed; null when busy.</summary>
    public Task<(bool Valid, bool Rehash)?> VerifyAsync(string storedHash, string password, bool urgent = false) =>
        Limited<(bool, bool)?>(() => (Verify(storedHash, password, out var rehash), rehash), busy: null, urgent);

    /// <summary>False when busy.</summary>
    public Task<bool> VerifyDecoyAsync(string password) => Limited(() =>
    {
        VerifyDecoy(password);
        return true;
    }, busy: false);

    private Task<T> Limited<T>(Func<T> work, T busy, bool urgent = false)
    {
        _ = workers.Value;
        var job = new Job<T>(work, urgent);
        ref var count = ref urgent ? ref urgentInside : ref inside;
        if (Interlocked.Increment(ref count) > admitted || !(urgent ? urgentQueue : queue).Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref count);
            return Task.FromResult(busy);
        }
        wake.Writer.TryWrite(true);
        if (urgent)
            urgentWake.Writer.TryWrite(true);
        return job.Completion.Task;
    }

    private void Work()
    {
        LowPriority.ForThisThread();
        var signals = wake.Reader;
        try
        {
            // One signal per job written: each wakes one worker, which then runs the most urgent job waiting.
            while (signals.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (signals.TryRead(out _))
                {
                    if (urgentQueue.Reader.TryRead(out var job) || queue.Reader.TryRead(out job))
                        Run(job);
                }
            }
        }
        catch (ChannelClosedException)
        {
            // Disposed.
        }
    }

    // Its signals are extra to the shared ones: a job it takes leaves a shared signal that finds nothing, never a
    // job without a signal.
    private void WorkUrgent()
    {
        var signals = urgentWake.Reader;
        try
        {
            while (signals.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (signals.TryRead(out _))
                {
                    if (urgentQueue.Reader.TryRead(out var job))
                        Run(job);
                }
            }
        }
        catch (ChannelClosedException)
        {
            // Disposed.
        }
    }

    private void Run(IJob job)
    {
        Interlocked.Increment(ref computed);
        HoldForTests?.Wait();
        job.Run();
        // The place is free before the caller hears back: its next request must not find it taken.
        if (job.Urgent)
            Interlocked.Decrement(ref urgentInside);
        else
            Interlocked.Decrement(ref inside);
        job.Complete();
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        urgentQueue.Writer.TryComplete();
        wake.Writer.TryComplete();
        urgentWake.Writer.TryComplete();
    }

    private interface IJob
    {
        bool Urgent { get; }

        void Run();

        void Complete();
    }

    private sealed class Job<T>(Func<T> work, bool urgent) : IJob
    {
        public bool Urgent => urgent;

        private T? result;
        private Exception? fault;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run()
        {
            try
            {
                result = work();
            }
#pragma warning disable CA1031 // the caller gets the fault
            catch (Exception e)
#pragma warning restore CA1031
            {
                fault = e;
            }
        }

        public void Complete()
        {
            if (fault is null)
                Completion.SetResult(result!);
            else
                Completion.SetException(fault);
        }
    }
}

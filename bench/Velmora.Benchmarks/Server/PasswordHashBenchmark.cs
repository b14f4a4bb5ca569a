/*
 * Times password verification alone: the setup hashes one password once at the default iteration
 * count, and each measured call verifies that same password against the stored hash, so making the
 * hash stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Benchmarks.Server;

/// <summary>What one login costs in PBKDF2 at the service's default iteration count.</summary>
[Config(typeof(Config))]
public class PasswordHashBenchmark
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Monitoring skips the pilot stage that searches for an invocation count, which suits
            // a call slow enough to time.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(10));
            AddColumn(new ThroughputColumn());
        }
    }

    private Velmora.Server.Accounts.Passwords passwords = null!;
    private string hash = "";

    [GlobalSetup]
    public void Setup()
    {
        passwords = new Velmora.Server.Accounts.Passwords(new ServiceOptions().PasswordIterations);
        hash = passwords.Hash("secret$1");
    }

    [Benchmark]
    public bool VerifyAtLogin() => passwords.Verify(hash, "secret$1", out _);
}

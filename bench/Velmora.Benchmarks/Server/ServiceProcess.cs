/*
 * Starts the server as a child process and returns a handle only once its health check answers
 * 200. StartAsync passes the settings through the environment, keeps both output streams flowing
 * and polls until the service is ready, has exited or runs out of time. The caller owns the
 * handle: DisposeAsync stops the child, waits for its output to end and then releases the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Server;

namespace Velmora.Benchmarks.Server;

/// <summary>
/// The service's own program (Velmora.Server.dll of this build) run as a process of its own on a loopback port, so
/// that its thread pool, garbage collector and processors are not shared with the load generator's.
/// </summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly Task drained;

    public Uri BaseAddress { get; }

    private ServiceProcess(Process process, Uri baseAddress, Task drained)
    {
        this.process = process;
        BaseAddress = baseAddress;
        this.drained = drained;
    }

    /// <param name="settings">Configuration keys and values, handed over in the environment: a connection string
    /// may carry a password, which must not show on a command line.</param>
    public static async Task<ServiceProcess> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        var program = Path.Combine(Path.GetDirectoryName(typeof(VelmoraService).Assembly.Location)!, "Velmora.Server.dll");
        // The dotnet host reads this file beside the program: Velmora.Server.dll needs
        // Velmora.Server.runtimeconfig.json.
        if (!File.Exists(Path.ChangeExtension(program, ".runtimeconfig.json")))
            throw new InvalidOperationException($"{program} cannot run on its own: its runtimeconfig.json is missing.");
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        // Configuration reads "__" in a variable name as ":", so Velmora:Limits:LoginPerAddress
        // travels as Velmora__Limits__LoginPerAddress.
        foreach (var (key, value) in settings)
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        // Set after the loop, so these values win over the same keys in the settings.
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["DOTNET_ENVIRONMENT"] = start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock it shares with the exit message
        // below; null data marks the end of the stream.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        // A redirected pipe that nobody reads fills up and blocks the child on its next write, so
        // standard output is discarded as it comes.
        var drained = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var service = new ServiceProcess(process, new Uri($"http://127.0.0.1:{port}/"), drained);
        using var probe = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            // Looked at before each probe, so a failed start is reported at once with its error
            // output instead of after the full minute.
            if (process.HasExited)
            {
                string said;
                lock (errors)
                    said = errors.ToString();
                throw new InvalidOperationException($"the service exited with {process.ExitCode}: {said}");
            }
            // A refused connection or a probe over its 2 seconds means not ready yet, as does any
            // status but 200: all go on to the deadline check.
            try
            {
                using var health = await probe.GetAsync(new Uri("healthz", UriKind.Relative));
                if (health.StatusCode == HttpStatusCode.OK)
                    return service;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                await service.DisposeAsync();
                throw new TimeoutException("the service did not answer /healthz within a minute");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Stops the service as an operator would (SIGTERM, so that it finishes its writes), killing it only
    /// when it does not stop.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // A non-zero result means the signal was not sent, so the process tree is killed
            // instead.
            if (OperatingSystem.IsWindows() || Terminate(process.Id, 15) != 0)
                process.Kill(entireProcessTree: true);
            // After 20 seconds without an exit the tree is killed, and the second wait has no
            // limit.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        await drained;
        process.Dispose();
    }

    private static int Terminate(int pid, int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener closes on return, freeing the port for the
    /// service to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

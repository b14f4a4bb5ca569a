using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Desktop.Platform;

/// <summary>
/// One game per data folder. The first start holds a lock on a file of its own in the data folder for as long
/// as it runs, and listens for the starts that come after; a later start finds the lock taken, asks the running
/// game to come to the front, and ends without opening the log, the settings or the database (the first one's).
/// </summary>
internal sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "velmora.lock";
    private const string Show = "show";

    private readonly FileStream held;
    private readonly string dataFolder;
    private readonly CancellationTokenSource stopping = new();
    private Task? listening;

    private SingleInstance(FileStream held, string dataFolder)
    {
        this.held = held;
        this.dataFolder = dataFolder;
    }

    /// <summary>
    /// The lock of <paramref name="dataFolder"/>, or null when another game holds it. Throws (IOException,
    /// UnauthorizedAccessException) when the folder cannot be made or written.
    /// </summary>
    public static SingleInstance? TryAcquire(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on every system (flock on Unix); it ends with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new SingleInstance(stream, dataFolder);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
    }

    /// <summary>Asks the game that holds the lock to come to the front; false when it did not answer.</summary>
    public static bool AskToShow(string dataFolder, TimeSpan timeout)
    {
        try
        {
            using var pipe = new NamedPipeClientStream(".", PipeName(dataFolder), PipeDirection.Out);
            pipe.Connect(timeout);
            pipe.Write(Encoding.ASCII.GetBytes(Show + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Calls <paramref name="show"/> (on a worker thread) each time a later start asks for the window.</summary>
    public void Listen(Action show) => listening = Task.Run(() => ListenAsync(show));

    private async Task ListenAsync(Action show)
    {
        // Named here, on the worker: the hash loads the system's cryptography library, milliseconds the
        // window's opening need not wait for.
        var pipeName = PipeName(dataFolder);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var pipe = new NamedPipeServerStream(pipeName, PipeDirection.In, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
                await pipe.WaitForConnectionAsync(stopping.Token).ConfigureAwait(false);
                using var reader = new StreamReader(pipe, Encoding.ASCII);
                if (await reader.ReadLineAsync(stopping.Token).ConfigureAwait(false) == Show)
                    show();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (IOException)
            {
                // A start that gave up half-way; the next one gets a fresh pipe.
            }
        }
    }

    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    // Named after the folder, so that games on other data folders (tests, several accounts of the system) do not meet.
    private static string PipeName(string dataFolder)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder)));
        return "velmora-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            listening?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Stopped.
        }
        stopping.Dispose();
        held.Dispose();
    }
}

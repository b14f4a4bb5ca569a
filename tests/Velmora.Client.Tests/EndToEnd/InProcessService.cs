using Microsoft.Extensions.Logging;
using Velmora.Server;
using Velmora.Server.Settings;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>The real web service on a loopback port, with its database in a temporary folder.</summary>
internal sealed class InProcessService : IAsyncDisposable
{
    private readonly string folder;
    private readonly RunningService running;

    private InProcessService(string folder, RunningService running)
    {
        this.folder = folder;
        this.running = running;
    }

    public string BaseAddress => running.BaseAddress.AbsoluteUri;

    /// <summary>The service's data folder, as the operator's commands are given it.</summary>
    public string DataDirectory => folder;

    /// <summary>The mails the service wrote, oldest first (no mail server is configured).</summary>
    public IReadOnlyList<string> Outbox
    {
        get
        {
            var outbox = Path.Combine(folder, "outbox");
            return Directory.Exists(outbox)
                ? Directory.GetFiles(outbox, "*.eml").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ToList()
                : [];
        }
    }

    /// <summary>Gives an account cards as the service does, balance and ledger together.</summary>
    public void GiveCards(string userId, int cards)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "velmora.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "UPDATE users SET cards = cards + $cards WHERE id = $id; "
            + "INSERT INTO card_ledger (user_id, delta, reason, at) VALUES ($id, $cards, 'test', 0);";
        command.Parameters.AddWithValue("$cards", cards);
        command.Parameters.AddWithValue("$id", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <param name="configure">Settings a test needs besides these, such as a clock it moves by hand.</param>
    public static async Task<InProcessService> StartAsync(Action<ServiceOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        // Few hashing rounds: the tests log in several times and the cost is not what they check.
        var options = new ServiceOptions { DataDirectory = folder, PasswordIterations = 1000 };
        configure?.Invoke(options);
        return new InProcessService(folder, await VelmoraService.StartAsync(options, logging => logging.ClearProviders()));
    }

    public async ValueTask DisposeAsync()
    {
        await running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

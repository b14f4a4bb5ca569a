using Dapper;
using Npgsql;
using Velmora.Server.Http;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>The limit windows in PostgreSQL: the windows of one request in one statement, and only live windows kept.</summary>
public class SharedLimitTests
{
    private static Dictionary<string, long> Used(NpgsqlConnection db) =>
        db.Query<(string Rule, long Used)>("SELECT rule, used FROM limit_windows").ToDictionary(r => r.Rule, r => r.Used);

    [Fact]
    public async Task The_windows_of_a_request_are_counted_in_order_up_to_the_first_one_used_up()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Shared windows live in PostgreSQL.");
        await using var service = await TestService.StartAsync();
        await using var db = new NpgsqlConnection(service.Options.ConnectionString);
        await db.OpenAsync();
        string[] rules = ["address", "account", "everybody"];
        string[] parts = ["10.0.0.1", "joueur", "*"];
        long[] windows = [60_000, 60_000, 60_000];
        long[] permits = [5, 1, 5];
        Assert.Equal([(1L, 0L), (1L, 0L), (1L, 0L)], await LimitStore.TakeAsync(db, rules, parts, windows, permits, now: 0));
        // The account's window is used up: the address's counts, everybody's is not touched.
        Assert.Equal([(2L, 0L), (2L, 0L)], await LimitStore.TakeAsync(db, rules, parts, windows, permits, now: 10));
        Assert.Equal(new Dictionary<string, long> { ["address"] = 2, ["account"] = 2, ["everybody"] = 1 }, Used(db));

        // A use given back counts no more; a window over starts again at one.
        await LimitStore.ReturnAsync(db, ["address", "everybody"], ["10.0.0.1", "*"], [0, 0]);
        Assert.Equal(new Dictionary<string, long> { ["address"] = 1, ["account"] = 2, ["everybody"] = 0 }, Used(db));
        Assert.Equal([(1L, 60_000L)], await LimitStore.TakeAsync(db, ["account"], ["joueur"], [60_000], [1], now: 60_000));
    }

    [Fact]
    public async Task Windows_over_are_dropped_each_after_its_own_length()
    {
        Assert.SkipUnless(TestService.OnPostgres, "Shared windows live in PostgreSQL.");
        await using var service = await TestService.StartAsync();
        await using var db = new NpgsqlConnection(service.Options.ConnectionString);
        await db.OpenAsync();
        // A flood from many addresses: a second-long window each, and one quarter-hour window.
        for (var i = 0; i < 200; i++)
            await LimitStore.TakeAsync(db, ["login"], ["10.0.0." + i], [1000], [5], now: 0);
        await LimitStore.TakeAsync(db, ["login-account"], ["joueur"], [900_000], [5], now: 0);

        await LimitStore.PruneAsync(db, now: 999);
        Assert.Equal(201, db.ExecuteScalar<long>("SELECT count(*) FROM limit_windows"));
        await LimitStore.PruneAsync(db, now: 1000);
        Assert.Equal(["login-account"], db.Query<string>("SELECT rule FROM limit_windows"));
    }
}

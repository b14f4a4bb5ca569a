/*
 * Tests how long a connection marker is accepted, both by the connection check and by reads that
 * go through a cache of recently seen sessions. The first test moves the service's clock up to and
 * onto the expiry. The second uses a hook inside AccountService to place a login between a read
 * and its caching.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol;
using Velmora.Server.Tests.Support;
using Velmora.Server.Settings;

namespace Velmora.Server.Tests;

/// <summary>Connection markers: they end at a fixed time, and a replaced one is never answered again.</summary>
public class SessionTests
{
    /// <summary>
    /// A valid marker is answered with itself; an expired one gets 403 and an empty body.
    /// </summary>
    private static Task<Answer> Check(TestService service, Player player) =>
        service.PostAsync(Endpoints.GestionUserOnline, player.Marker,
            (Fields.Demander, Codes.CODE_CONNECTION_CHECK), (Fields.User, player.IdText));

    private static Task<Answer> Ranking(TestService service, Player player) =>
        service.PostAsync(Endpoints.GestionGagnant, player.Marker,
            (Fields.Demande, Codes.CODE_RANKING_CURRENT), (Fields.IdUser, player.IdText));

    [Fact]
    public async Task A_marker_expires_thirty_days_after_its_login_however_much_it_is_used()
    {
        await using var service = await TestService.StartAsync();
        Assert.Equal(TimeSpan.FromDays(30), new ServiceOptions().SessionLifetime);
        var player = await service.NewPlayerAsync();
        // Uses the marker early on, so that an expiry counted from the last use would show below.
        await service.GameEventAsync(player, 3, -1);

        service.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.Equal(player.Marker, (await Check(service, player)).Body);
        Assert.NotEqual("", (await Ranking(service, player)).Body);

        // Lands on exactly thirty days, where the marker has already ended: the limit itself is
        // not included.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        // Taken before the refused requests, to show that the game event among them stores
        // nothing.
        var before = service.Snapshot();
        Assert.Equal((403, ""), ((await Check(service, player)).Status, (await Check(service, player)).Body));
        Assert.Equal(403, (await service.GameEventAsync(player, 1)).Status);
        Assert.Equal("", (await Ranking(service, player)).Body); // the read-only cache does not outlive it either
        Assert.Equal(before, service.Snapshot());

        // A new login starts a new thirty days.
        var again = LoginAnswer.Read((await service.LoginAsync(player.Pseudo, player.Password)).Body)!;
        Assert.Equal(again.Marker, (await Check(service, player with { Marker = again.Marker })).Body);
    }

    [Fact]
    public async Task A_marker_replaced_while_a_read_runs_is_not_remembered_by_the_read_cache()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync();
        var accounts = service.Running.Services.GetRequiredService<Accounts.AccountService>();
        var replaced = false;
        // A login lands between a read of the session and the read's caching of it.
        accounts.AfterRecentRead = () =>
        {
            // The hook can run again on later reads. Without this guard each would log in once
            // more and replace the marker again.
            if (replaced)
                return;
            replaced = true;
            // The hook is synchronous, so it blocks until the login is complete; the read must not
            // go on before the marker has been replaced.
            Assert.NotNull(LoginAnswer.Read(service.LoginAsync(player.Pseudo, player.Password).GetAwaiter().GetResult().Body));
        };
        // This read saw the session before the login, so it still succeeds. The second call must
        // fail, which it would not if the first had put its result in the cache.
        Assert.NotNull(await accounts.AuthenticateRecentAsync(new Accounts.Caller(player.Id, player.Marker)));
        Assert.True(replaced);
        Assert.Null(await accounts.AuthenticateRecentAsync(new Accounts.Caller(player.Id, player.Marker)));
        Assert.Equal("", (await Ranking(service, player)).Body);
    }
}

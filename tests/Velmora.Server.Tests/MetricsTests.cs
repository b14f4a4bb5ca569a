using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol;
using Velmora.Server.Observability;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class MetricsTests
{
    [Fact]
    public void The_last_hour_and_day_count_what_happened_in_them_and_the_total_everything()
    {
        using var provider = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var clock = new FakeTimeProvider(TestService.Start);
        using var metrics = new GameMetrics(provider.GetRequiredService<IMeterFactory>(), clock);

        metrics.CountCardWon();
        clock.Advance(TimeSpan.FromMinutes(30));
        metrics.CountCardWon();
        metrics.CountCardWon();
        clock.Advance(TimeSpan.FromMinutes(45));
        Assert.Equal((2, 3, 3), (metrics.Since(TimeSpan.FromHours(1)).CardsWon, metrics.Since(GameMetrics.Kept).CardsWon, metrics.Total().CardsWon));

        // A day after the first card its minute slot is used again: the first card leaves the day, the next two stay.
        clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMinutes(75));
        metrics.CountCardWon();
        Assert.Equal((1, 3, 4), (metrics.Since(TimeSpan.FromHours(1)).CardsWon, metrics.Since(GameMetrics.Kept).CardsWon, metrics.Total().CardsWon));
    }

    [Fact]
    public async Task The_service_counts_logins_by_outcome_games_cards_purchases_and_withdrawals()
    {
        await using var service = await TestService.StartAsync();
        var metrics = service.Running.Services.GetRequiredService<GameMetrics>();
        var player = await service.NewPlayerAsync();
        await service.LoginAsync(player.Pseudo, "wrong$1pass");
        service.GiveCards(player, 3100);
        await service.GameEventAsync(player, 3);
        await service.GameEventAsync(player, 1);
        await service.PostAsync(Endpoints.Acheter, player.Marker, (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_BUY_LIFE));
        await service.PostAsync(Endpoints.Virement, player.Marker,
            (Fields.User, player.IdText), (Fields.Demander, Codes.CODE_WITHDRAWAL), (Fields.Payement, "1"),
            (Fields.Compte, "joueur@paypal.example"), (Fields.User, player.IdText), (Fields.CarteUser, "3000"));

        var total = metrics.Total();
        Assert.Equal((1L, 1L, 1L, 1L, 1L, 1L, 3000L),
            (total.Logins, total[GameMetrics.Figure.LoginsRefused], total.GamesStarted, total.CardsWon, total.Purchases,
                total.Withdrawals, total.WithdrawnCards));
        Assert.Equal(total.CardsWon, metrics.Since(TimeSpan.FromHours(1)).CardsWon);
    }
}

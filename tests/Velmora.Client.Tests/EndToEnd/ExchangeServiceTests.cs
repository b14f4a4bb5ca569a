/*
 * Follows a withdrawal from the player's clicks to the operator's payment list, with the headless
 * game and a service in the test process. Each test signs in through a development account, gives
 * cards on the service side, has the game fetch its record again, and then works the exchange
 * screen node by node. The outcome is checked in three places: the screen, the game's copy of the
 * user record, and the service's database, read directly through Database and Scalar. The paying
 * test also runs the operator's list and pay commands on the same data directory.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmora.Client.Core;
using Velmora.Client.Development;
using Velmora.Client.Net;
using Velmora.Client.Scenes;
using Velmora.Client.Withdrawal;
using Velmora.Engine;
using Velmora.Protocol;
using Velmora.Server;
using Velmora.Server.Operator;
using Velmora.Testing;
using Velmora.Server.Settings;

namespace Velmora.Client.Tests.EndToEnd;

/// <summary>
/// A withdrawal from the exchange screen to the operator's payment, against the real service: the player's
/// presses, the service's balance and payout, and the operator's list.
/// </summary>
public sealed class ExchangeServiceTests : IAsyncLifetime
{
    /// <summary>
    /// The same culture as the platform's, because amounts in the user record are written with a
    /// decimal comma and are parsed and compared in that form.
    /// </summary>
    private static readonly CultureInfo French = CultureInfo.GetCultureInfo("fr-FR");

    private readonly LoopbackWebClient web = new();
    private readonly TestPlatform fakes = new(culture: CultureInfo.GetCultureInfo("fr-FR"));
    private InProcessService service = null!;
    private HeadlessHost? running;

    public async ValueTask InitializeAsync() => service = await InProcessService.StartAsync();

    public async ValueTask DisposeAsync()
    {
        running?.Host.Shutdown();
        await service.DisposeAsync();
    }

    private static GameManager Manager => GameManager.Instance!;

    /// <summary>
    /// Follows child names down from the exchange menu. Single throws when a name is missing or
    /// occurs twice among siblings, so a renamed node fails here and not in a later check.
    /// </summary>
    private static Node OnExchange(params string[] path)
    {
        var node = Manager.menu[Menu.Exchange];
        foreach (var name in path)
            node = node.Children.Single(c => c.Name == name);
        return node;
    }

    /// <summary>
    /// Opens the service's own database file for one query. Without pooling, disposing the
    /// connection really closes the file, so no handle stays behind on the service's data
    /// directory.
    /// </summary>
    private T Database<T>(Func<SqliteConnection, T> query)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(service.DataDirectory, "velmora.db")};Pooling=False");
        db.Open();
        return query(db);
    }

    /// <summary>
    /// SQLite hands integers back as long. A sum over no rows is NULL and would fail the cast, so
    /// sum is for tables known to have a matching row, and count works on empty ones.
    /// </summary>
    private static long Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_player_withdraws_3300_cards_and_the_operator_pays_them_once()
    {
        var platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        // The account comes from a command-line style argument, name and password split by a
        // colon, and signs in without the login form being typed.
        var account = DevAccount.FromArguments(["--dev-account", "gaspard:s3cretX9"], fakes.Log)!;
        running = new HeadlessHost(platform, account.Around(new VelmoraScene()));
        fakes.Application.Host = running.Host;
        var host = running;
        host.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0 && Manager.menu[Menu.Main].Active, "signed in");
        var info = Manager.infoUser;
        // The cards are added on the service only; the game's copy changes once actualiserInfoUser
        // has been called and answered.
        service.GiveCards(info[UserRecord.UserId], 3300);
        Manager.actualiserInfoUser();
        host.RunUntil(() => info[UserRecord.CardCount] == "3300", "the record counts the cards given");
        var moneyBefore = Money.ParseLocal(info[UserRecord.MoneyWon], French)!.Value;

        host.Click(Manager.UI_user.Children.Single(c => c.Name == "Echange"));
        Assert.True(Manager.menu[Menu.Exchange].Active);
        var status = OnExchange("Valider").GetComponent<ButtonRetrait>()!.erreur;
        // Eleven presses of 300 use up the 3300 cards, so the twelfth below has nothing left to
        // add and the total stays 3300.
        for (var i = 0; i < 11; i++)
            host.Click(OnExchange("Plus300"));
        Assert.Equal("", status.Text);
        host.Click(OnExchange("Plus300"));
        Assert.Equal(("", ButtonRetrait.Red), (status.Text, status.Color)); // no more cards; 3300 is enough to withdraw
        var gestion = Manager.menu[Menu.Exchange].GetComponent<GestionRetrait>()!;
        Assert.Equal(3300, gestion.nbr_carte);

        host.Click(OnExchange("Paypal"));
        host.Click(OnExchange("Compte"));
        host.Host.Input.Type("joueur@paypal.example");
        host.RunFrame();
        host.Click(OnExchange("Valider"));
        Assert.True(OnExchange("MessageConfirmation").Active);
        // 300 cards are worth 0.01€, so 3300 / 300 = 11 cents, the 0.11€ here and the 11 in the
        // payouts table.
        Assert.Equal("VOULEZ-VOUS ECHANGER 3300 CARTES CONTRE 0.11€ SUR LE COMPTE : joueur@paypal.example ? Les paiements se font chaque dimanche. ",
            OnExchange("Valider").GetComponent<ButtonRetrait>()!.messageRecapitulatif.Text);

        host.Click(OnExchange("MessageConfirmation", "Cadre", "Confirmer"));
        host.RunUntil(() => !OnExchange("MessageConfirmation").Active && web.InFlight == 0, "the withdrawal answered");
        host.RunFor(0.2);

        Assert.Equal(("0", Money.FormatLocal(moneyBefore + 0.11f, French)), (info[UserRecord.CardCount], info[UserRecord.MoneyWon]));
        Assert.Contains(',', info[UserRecord.MoneyWon]); // the device writes French amounts
        Assert.Equal((ButtonRetrait.PaidFrench, ButtonRetrait.Green), (status.Text, status.Color));
        Assert.Equal((0L, 11L, 1L), Database(db => (
            Scalar(db, "SELECT cards FROM users WHERE pseudo = 'gaspard'"),
            Scalar(db, "SELECT sum(cents) FROM payouts WHERE status = 'pending'"),
            Scalar(db, "SELECT count(*) FROM payouts"))));

        var options = new ServiceOptions { DataDirectory = service.DataDirectory };
        using var listed = new StringWriter();
        Assert.Equal(0, PayoutsCommand.List(options, listed));
        var row = listed.ToString().Split('\n')[1].TrimEnd('\r').Split(',');
        Assert.Equal(["gaspard", "paypal", "joueur@paypal.example", "3300", "0.11"], row[2..]);
        using var output = new StringWriter();
        Assert.Equal(0, PayoutsCommand.Pay(options, [long.Parse(row[0], CultureInfo.InvariantCulture)], output, TextWriter.Null));
        // Paying the same number again also returns 0 but only reports it, and the counts below
        // still show one paid payout.
        Assert.Equal(0, PayoutsCommand.Pay(options, [long.Parse(row[0], CultureInfo.InvariantCulture)], output, TextWriter.Null));
        Assert.EndsWith("already paid", output.ToString().Trim(), StringComparison.Ordinal);
        Assert.Equal((1L, 0L), Database(db => (
            Scalar(db, "SELECT count(*) FROM payouts WHERE status = 'paid'"),
            Scalar(db, "SELECT count(*) FROM payouts WHERE status = 'pending'"))));
    }

    [Fact]
    public void A_withdrawal_after_the_session_moved_elsewhere_is_refused_and_takes_no_cards()
    {
        var platform = fakes.With(web, new Dictionary<string, string> { [ConfigurationKeys.ServiceBaseAddress] = service.BaseAddress });
        var account = DevAccount.FromArguments(["--dev-account", "hugo:s3cretX9"], fakes.Log)!;
        running = new HeadlessHost(platform, account.Around(new VelmoraScene()));
        fakes.Application.Host = running.Host;
        var host = running;
        host.RunUntil(() => Manager.infoUser[UserRecord.Marker].Length > 0 && Manager.menu[Menu.Main].Active, "signed in");
        var info = Manager.infoUser;
        service.GiveCards(info[UserRecord.UserId], 3000);
        Manager.actualiserInfoUser();
        host.RunUntil(() => info[UserRecord.CardCount] == "3000", "the record counts the cards given");
        var money = info[UserRecord.MoneyWon];
        // This login comes after the record was fetched, so the game still shows 3000 cards but
        // holds a session that the service no longer accepts.
        var elsewhere = new ServiceClient(platform, service.BaseAddress).Send(Requests.Login("hugo", "s3cretX9"))!;
        host.RunUntil(() => elsewhere.IsDone, "logged in elsewhere");

        host.Click(Manager.UI_user.Children.Single(c => c.Name == "Echange"));
        // Ten presses make 3000, the smallest withdrawal allowed, so the refusal comes from the
        // session and not from the amount.
        for (var i = 0; i < 10; i++)
            host.Click(OnExchange("Plus300"));
        host.Click(OnExchange("Paypal"));
        host.Click(OnExchange("Compte"));
        host.Host.Input.Type("joueur@paypal.example");
        host.RunFrame();
        host.Click(OnExchange("Valider"));
        host.Click(OnExchange("MessageConfirmation", "Cadre", "Confirmer"));
        host.RunUntil(() => !OnExchange("MessageConfirmation").Active && web.InFlight == 0, "the withdrawal answered");

        var status = OnExchange("Valider").GetComponent<ButtonRetrait>()!.erreur;
        Assert.Equal((ButtonRetrait.RefusedText, ButtonRetrait.Red), (status.Text, status.Color));
        Assert.Equal(("3000", money), (info[UserRecord.CardCount], info[UserRecord.MoneyWon]));
        // The rows are counted, not summed, because the payouts table must be empty.
        Assert.Equal((3000L, 0L), Database(db => (
            Scalar(db, "SELECT cards FROM users WHERE pseudo = 'hugo'"),
            Scalar(db, "SELECT count(*) FROM payouts"))));
    }
}

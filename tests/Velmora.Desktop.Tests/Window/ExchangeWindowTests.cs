/*
 * Plays one card exchange through three runs of the built game that share one temporary folder, so
 * the account and database made by the first serve the later two. Between runs the test opens the
 * SQLite file itself, first to credit the cards and then to read what the game stored. The second
 * run stops at the summary, and the third replays the same input and confirms it. The order
 * matters: the credit needs the account the first run creates.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The exchange screen in the real window, with the embedded service: the summary, then the result.</summary>
public sealed class ExchangeWindowTests : IDisposable
{
    /// <summary>
    /// DesktopProcess raises any limit under five minutes to five minutes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The status line's green and the chosen mode's red.</summary>
    private static readonly Color Green = new(0, 255, 34, 255);
    private static readonly Color Red = new(255, 0, 0, 255);

    private const string Summary =
        "VOULEZ-VOUS ECHANGER 3300 CARTES CONTRE 0.11€ SUR LE COMPTE : fr76 3000 6000 0112 3456 7890 189 ? Les paiements se font chaque dimanche.";

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-exchange-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string Run(string name, int frames, params string[] more)
    {
        var texts = Path.Combine(folder, name + ".txt");
        string[] arguments =
        [
            "--dev-account", "hugo:s3cretX9", "--Velmora:Adverts:Provider", "instant", "--Velmora:Culture", "fr-FR",
            "--screenshot", Path.Combine(folder, name + ".png"), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--dump-texts", texts, .. more,
        ];
        var run = DesktopProcess.Run(folder, Timeout, arguments);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Uniform line ends let callers turn each "\n" into a space and match a sentence the
        // screen wraps over several lines.
        return File.ReadAllText(texts).ReplaceLineEndings("\n");
    }

    /// <summary>
    /// Returns the first value of the first statement that yields rows, which is why a batch of
    /// writes ends in SELECT 0. A sum over no rows is NULL and makes the conversion throw.
    /// </summary>
    private long Scalar(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(folder, "data", "velmora.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void Cards_are_exchanged_from_the_summary_to_the_green_line()
    {
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"), """{ "version": 1, "ints": { "langue": 0 } }""");
        Run("account", 30);
        // The balance and its ledger entry rise by the same 3300.
        Scalar("UPDATE users SET cards = cards + 3300 WHERE pseudo = 'hugo'; "
            + "INSERT INTO card_ledger (user_id, delta, reason, at) SELECT id, 3300, 'test', 0 FROM users WHERE pseudo = 'hugo'; SELECT 0");

        // Eleven presses of +300, at frames 210 to 230, select 3300 cards.
        string[] prepare =
        [
            "--click-text", "ECHANGE@200", .. Enumerable.Range(0, 11).SelectMany(i => new[] { "--click-text", $"+300@{210 + 2 * i}" }),
            "--click-text", "VIREMENT BANCAIRE@240", "--click-text", "VOTRE IBAN@250",
            "--type", "fr76 3000 6000 0112 3456 7890 189@255", "--click-text", "VALIDER@270",
        ];
        var panel = Run("panel", 300, prepare);
        Assert.Contains(Summary, panel.Replace('\n', ' '), StringComparison.Ordinal);
        Assert.Contains("CONFIRMER", panel, StringComparison.Ordinal);
        // Nothing is stored before the confirmation, so the next run still finds all 3300 cards to
        // exchange.
        Assert.Equal(0, Scalar("SELECT count(*) FROM payouts"));

        var result = Run("result", 380, [.. prepare, "--click-text", "CONFIRMER@300"]);
        Assert.Contains("PAIEMENT VALIDER! CELUI-CI ARRIVERA LE DIMANCHE DE LA SEMAINE!", result.Replace('\n', ' '), StringComparison.Ordinal);
        Assert.Contains("0,11€", result, StringComparison.Ordinal);
        Assert.DoesNotContain(Summary, result.Replace('\n', ' '), StringComparison.Ordinal);
        var shot = Screenshot.Load(Path.Combine(folder, "result.png"));
        // In a 540 × 960 picture this asks for over 259 green pixels.
        Assert.True(shot.Count(Green, 8) > shot.Width * shot.Height / 2000, "no green result line");
        Assert.True(shot.Count(Red, 8) > shot.Width * shot.Height / 200, "the chosen mode is not marked");
        // 3300 cards at 300 a cent make 11 cents, the summary's 0.11€.
        Assert.Equal((0L, 11L), (Scalar("SELECT cards FROM users WHERE pseudo = 'hugo'"), Scalar("SELECT sum(cents) FROM payouts WHERE status = 'pending' AND method = 2")));
    }
}

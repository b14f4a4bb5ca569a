/*
 * Runs the headless game frame by frame and checks which panels and phrases it shows, and
 * separately how GameOptions reads the build settings. The game tests each build their own
 * GameHarness, switch nodes or press keys, and then look at the node tree. Nodes switched by hand
 * need a RunFrame before the game's reaction to them can be checked, whereas the quit panel is
 * checked right after PressKey. Texts gathers the label texts under a node, so a phrase is found
 * wherever it sits below the notice.
 */
using Velmora.Client.Core;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Core;

public class NoticeTests
{
    /// <summary>
    /// The second value is the stored language: 0 expects the French phrase and 1 the English one.
    /// </summary>
    [Theory]
    [InlineData(Notice.NoNetwork, 0, "VOUS AVEZ PERDU VOTRE CONNEXION INTERNET! MERCI DE LA VERIFIER.")]
    [InlineData(Notice.NewVersion, 1, "A NEW APP UPDATE IS AVAILABLE!")]
    [InlineData(Notice.ConnectedElsewhere, 0, "VOUS ETES DEJA CONNECTE A CE COMPTE! MERCI D'ESSAYER A NOUVEAU DANS QUELQUES SECONDES...")]
    [InlineData(Notice.NoGamesLeft, 1, "YOU CAN ONLY MAKE 60 GAMES A DAY! WAIT MIDNIGHT TO PLAY AGAIN!")]
    [InlineData(Notice.AdvertLoading, 0, "CHARGEMENT DE LA PUBLICITE EN COURS...")]
    [InlineData(Notice.SupportSent, 1, "YOUR MESSAGE HAS BEEN SENT SUCCESSFULLY! OUR SUPPORT WILL ANSWER YOU AS SOON AS POSSIBLE YOUR E-MAIL.")]
    [InlineData(Notice.Review, 0, "NOUS AVONS BESOIN DE TON AVIS DANS LE PLAYSTORE AFIN DE PROPOSER DANS LE FUTUR DE PLUS GROS GAINS DANS L'APPLICATION! VEUX-TU DONNER TON AVIS MAINTENANT?")]
    public void Each_notice_shows_its_phrase_in_the_players_language(int notice, int langue, string text)
    {
        // The language goes into the settings through the before callback, so it is there when the
        // game starts.
        using var game = new GameHarness(before: t => t.Settings.SetInt(SettingsKeys.Langue, langue));
        game.Host.RunFrame();
        // The manager keeps the no-network notice in step with the network.
        game.Test.Application.NetworkReachable = notice != Notice.NoNetwork;
        game.Manager.serveurMessage[notice].SetActive(true);
        game.Host.RunFrame();
        // The list holds whole label texts, so one label must equal the phrase exactly; a label
        // that merely contains it does not pass.
        Assert.Contains(text, Texts(game.Manager.serveurMessage[notice]));
    }

    [Fact]
    public void The_advert_time_out_line_shows_over_the_table_and_the_next_loading_starts_on_the_loading_line()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        var m = game.Manager;
        m.serveurMessage[Notice.AdvertLoading].SetActive(true);
        game.Host.RunFrame();
        Assert.True(m.message[Message.AdvertOffer].ActiveInHierarchy);

        m.message[Message.AdvertOffer].SetActive(false);
        m.message[Message.AdvertFailed].SetActive(true);
        game.Host.RunFrame();
        // The failure line shows although lesMessage is off, so the line must not depend on that
        // node being active.
        Assert.False(m.lesMessage.Active);
        Assert.True(m.message[Message.AdvertFailed].ActiveInHierarchy);
        Assert.Contains("LA PUBLICITE N'A PAS PU ETRE CHARGEE. MERCI DE REESSAYER PLUS TARD.", Texts(m.message[Message.AdvertFailed]));

        // The notice is off for a whole frame before it comes back, so the game meets a new
        // loading and not a continued one.
        m.serveurMessage[Notice.AdvertLoading].SetActive(false);
        game.Host.RunFrame();
        m.serveurMessage[Notice.AdvertLoading].SetActive(true);
        game.Host.RunFrame();
        Assert.True(m.message[Message.AdvertOffer].ActiveInHierarchy);
        Assert.False(m.message[Message.AdvertFailed].ActiveInHierarchy);
    }

    [Fact]
    public void Escape_with_no_panel_open_asks_before_quitting_and_Enter_answers_no()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        var panel = game.Node("Panneaux", "Quitter");

        game.Host.PressKey(Key.Escape);
        Assert.True(panel.Active);
        game.Host.PressKey(Key.Escape);
        Assert.False(panel.Active);
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.Enter);
        Assert.False(panel.Active);
        Assert.Equal(0, game.Test.Application.Quits);

        // YES lies left of NO, which has the focus when the question opens.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.Left);
        game.Host.PressKey(Key.Space);
        Assert.Equal(1, game.Test.Application.Quits);
    }

    /// <summary>
    /// A null in read means the value is refused: "1.2" leaves VersionNumber at its default and
    /// adds one error to the log.
    /// </summary>
    [Theory]
    [InlineData(ConfigurationKeys.VersionNumber, "12", "12", false)]
    [InlineData(ConfigurationKeys.VersionNumber, "1.2", null, true)]
    [InlineData(ConfigurationKeys.StorePageAddress, "https://store.example/velmora", "https://store.example/velmora", false)]
    [InlineData(ConfigurationKeys.StorePageAddress, "file:///bin/sh", null, true)]
    [InlineData(ConfigurationKeys.DownloadPageAddress, "calc.exe", null, true)]
    public void The_build_settings_are_read_and_a_bad_one_keeps_its_default_with_a_log_line(string key, string value, string? read, bool logged)
    {
        var log = new ListLog();
        var options = GameOptions.From(new Dictionary<string, string> { [key] = value }, log);
        var defaults = new GameOptions();
        // The last arm takes any key not named above as the download page, so a row with a further
        // key needs its own arm here.
        string Value(GameOptions o) => key switch
        {
            ConfigurationKeys.VersionNumber => o.VersionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ConfigurationKeys.StorePageAddress => o.StorePageAddress,
            _ => o.DownloadPageAddress,
        };
        Assert.Equal(read ?? Value(defaults), Value(options));
        Assert.Equal(logged, log.Errors.Count == 1);
    }

    private static List<string> Texts(Node root)
    {
        var texts = new List<string>();
        Collect(root);
        return texts;

        // Walks depth first, a node before its children, and does not look at Active, so texts of
        // switched-off nodes are listed too.
        void Collect(Node node)
        {
            if (node.GetComponent<Label>() is { } label)
                texts.Add(label.Text);
            foreach (var child in node.Children)
                Collect(child);
        }
    }
}

/*
 * Checks how phrases reach the screen, both fixed ones chosen by the language setting and custom
 * ones built from the logged-in user's record. Labels are refreshed while frames run, so the tests
 * change a setting or a record slot, run a frame, and then read the label. The manager's getPhrase
 * and afficherMessagePersonnalise are also called directly, and those calls answer at once without
 * a frame.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

public class PhraseTests
{
    /// <summary>
    /// A button's text sits on its first child, so adding a node in front of the caption would
    /// break this lookup.
    /// </summary>
    private static Label Caption(Node button) => button.GetChild(0).GetComponent<Label>()!;

    /// <summary>
    /// Depth-first search by name that includes the start node. The query is lazy, so it stops at
    /// the first match, and it gives null when nothing matches.
    /// </summary>
    private static Node? Find(Node node, string name) =>
        node.Name == name ? node : node.Children.Select(c => Find(c, name)).FirstOrDefault(n => n is not null);

    /// <summary>
    /// A missing setting behaves like 0 and gives French, while 7 gives English just as 1 does.
    /// </summary>
    [Theory]
    [InlineData(null, "PLUS", "LANCER UNE PARTIE", "VOTRE SCORE")]
    [InlineData(0, "PLUS", "LANCER UNE PARTIE", "VOTRE SCORE")]
    [InlineData(1, "MORE", "START A GAME", "YOUR SCORE")]
    [InlineData(7, "MORE", "START A GAME", "YOUR SCORE")]
    public void Bound_labels_speak_the_language_of_the_setting(int? langue, string plus, string start, string score)
    {
        using var game = new GameHarness(before: t =>
        {
            // The null case leaves the setting unwritten, which is different from storing 0 even
            // though the expected texts agree.
            if (langue is { } value)
                t.Settings.SetInt(SettingsKeys.Langue, value);
        });
        game.Host.RunFrame();
        game.Game.mettreBoutonPlusMoins();
        game.Host.RunFrame();
        Assert.Equal(plus, Caption(game.Game.boutonPlus).Text);
        game.Game.remettreBoutonLancerPartie();
        game.Host.RunFrame();
        Assert.Equal(start, Caption(game.Game.boutonLancerPartie).Text);
        // The score label is not under the game's own node, so the search starts from its parent.
        Assert.Equal(score, Find(game.Game.Node.Parent!, "VotreScore")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_language_change_shows_on_the_next_frame()
    {
        using var game = new GameHarness();
        game.Game.mettreBoutonPlusMoins();
        game.Host.RunFrame();
        game.Test.Settings.SetInt(SettingsKeys.Langue, 1);
        // Storing the setting alone changes nothing on screen: the old caption stands until the
        // next frame rewrites it.
        Assert.Equal("PLUS", Caption(game.Game.boutonPlus).Text);
        game.Host.RunFrame();
        Assert.Equal("MORE", Caption(game.Game.boutonPlus).Text);
        Assert.Equal("EQUAL", Caption(game.Game.boutonEgale).Text);
        Assert.Equal("sound", game.Manager.getPhrase(Phrase.Sound));
    }

    /// <summary>
    /// Entry 1 shows the cards missing to reach 100, so 37 cards give 63. The leading blank and the
    /// closed-up "IT63" belong to the expected text. A negative count such as -5 is printed as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "VOUS AVEZ 0 CARTE(S)!", "YOU HAVE 0 CARD(S)!")]
    [InlineData(37, 1, " IL VOUS MANQUE 63 CARTE(S)!", " YOU MISS IT63 CARD(S)!")]
    [InlineData(-5, 2, "VOUS AVEZ -5 CARTE(S)!", "YOU HAVE -5 CARD(S)!")]
    public void Custom_messages_are_built_from_the_record(int cards, int number, string french, string english)
    {
        using var game = new GameHarness().LogIn(cards: cards);
        game.Host.RunFrame();
        Assert.Equal(french, game.Manager.afficherMessagePersonnalise(number));
        // The call returned the French text, yet the English entry is filled too: one call builds
        // both languages.
        Assert.Equal(english, game.Manager.langueEnPersonnalisee[number]);
        game.Test.Settings.SetInt(SettingsKeys.Langue, 1);
        Assert.Equal(english, game.Manager.afficherMessagePersonnalise(number));
    }

    [Fact]
    public void Every_call_rebuilds_all_ten_entries_from_the_slots_as_they_stand()
    {
        using var game = new GameHarness().LogIn(cards: 12);
        // The amount is a string and appears in the message as stored, comma included, with no
        // number parsing or reformatting visible in the result.
        game.Record[UserRecord.MoneyWon] = "3,7";
        game.Host.RunFrame();
        var m = game.Manager;
        // Entry 0 is requested, but entries 3 and 4 are checked below as well, since a call for
        // one number rebuilds the others.
        m.afficherMessagePersonnalise(0);
        Assert.Equal("CONNEXION REUSSIE, BIENVENUE bob!", m.langueFrPersonnalisee[0]);
        Assert.Equal("VOUS AVEZ GAGNER 3,7€ DEPUIS QUE VOUS ETES INSCRIT SUR VELMORA!", m.langueFrPersonnalisee[3]);
        Assert.Equal("YOU STILL HAVE 5 PARTIES FOR TODAY. DO YOU WANT TO LAUNCH ONE NOW? YOU MUST WATCH AN ADVERTISEMENT BEFORE ...", m.langueEnPersonnalisee[4]);

        // An entry overwritten by someone else, or a slot changed, is rebuilt on the next call.
        m.langueEnPersonnalisee[2] = "stale";
        // Asking for entry 4 must pick up the new pseudo in entry 0 and replace the stale text in
        // entry 2, so callers cannot keep their own text in these arrays.
        game.Record[UserRecord.Pseudo] = "alice";
        m.afficherMessagePersonnalise(4);
        Assert.Equal("YOU HAVE 12 CARD(S)!", m.langueEnPersonnalisee[2]);
        Assert.Equal("SUCCESSFUL CONNECTION, WELCOME alice!", m.langueEnPersonnalisee[0]);
    }

    [Fact]
    public void Before_the_first_login_a_custom_message_fails_and_its_label_keeps_its_text()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        // Without a logged-in record the build throws to a direct caller. The label binding meets
        // the same exception during a frame, where it is logged instead and the label is left
        // alone.
        Assert.Throws<FormatException>(() => game.Manager.afficherMessagePersonnalise(0));
        // The filter needs the custom-message flag, the message number and the node name together,
        // and Single fails if more than one binding matches.
        var counter = game.Host.Scene.FindObjectsOfType<GetTextUtile>().Single(b => b.utile && b.numeroText == CustomMessage.CardCount && b.Node.Name == "NbrCartes").Node.GetComponent<Label>()!;
        Assert.Equal("", counter.Text);
        game.Host.RunFrames(3);
        // Several frames have run by now, yet only one such line is in the log, so a lasting
        // failure does not flood it.
        Assert.Single(game.Test.Log.Errors, e => e.StartsWith("GetTextUtile.Update: FormatException", StringComparison.Ordinal));

        // Filling the slot is enough to recover: the earlier failure has not switched the binding
        // off.
        game.Record[UserRecord.CardCount] = "8";
        game.Host.RunFrame();
        Assert.Equal("VOUS AVEZ 8 CARTE(S)!", counter.Text);
        // An emptied count makes the build fail again, so the label keeps its last good text, 8
        // cards, until a usable count arrives.
        game.Record[UserRecord.CardCount] = "";
        game.Host.RunFrame();
        Assert.Equal("VOUS AVEZ 8 CARTE(S)!", counter.Text);
        game.Record[UserRecord.CardCount] = "9";
        game.Host.RunFrame();
        Assert.Equal("VOUS AVEZ 9 CARTE(S)!", counter.Text);
    }
}

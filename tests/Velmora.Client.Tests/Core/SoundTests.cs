/*
 * Checks the sound setting from storage to switch label, player volume and the clips played.
 * ActivationSon changes the setting and the label, GestionAudio holds the volume, and the
 * manager's lancerBruitage starts an effect. The fake audio records each clip with its volume and
 * counts the stops, so silence and cut-offs can be checked without hearing anything.
 */
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Core;

public class SoundTests
{
    /// <summary>The switch of the settings panel, which starts when the panel first opens.</summary>
    private static ActivationSon Switch(GameHarness game)
    {
        var sound = game.Host.Scene.FindObjectsOfType<ActivationSon>().Single();
        // Opening the panel and running a frame lets the component start, which fills its label.
        // Once it has started, the panel is left as it is.
        if (!sound.HasStarted)
        {
            Settings(game).SetActive(true);
            game.Host.RunFrame();
        }
        return sound;
    }

    /// <summary>
    /// Finds the settings panel by position, as the first child of the root node "Panneaux";
    /// reordering those children would break the helper.
    /// </summary>
    private static Node Settings(GameHarness game) => game.Manager.UI_user.Scene.RootNodes.Single(n => n.Name == "Panneaux").GetChild(0);

    private static GestionAudio Player(GameHarness game) => game.Manager.bruitage.GetComponent<GestionAudio>()!;

    /// <summary>
    /// With nothing stored the sound is on: null gives the same label and volume as 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "SON : ON", 1f)]
    [InlineData(0, 0, "SON : OFF", 0f)]
    [InlineData(1, 1, "SOUND : ON", 1f)]
    [InlineData(0, 1, "SOUND : OFF", 0f)]
    public void At_start_the_switch_label_and_the_volume_follow_the_stored_setting(int? stored, int langue, string label, float volume)
    {
        using var game = new GameHarness(before: t =>
        {
            t.Settings.SetInt(SettingsKeys.Langue, langue);
            if (stored is { } value)
                t.Settings.SetInt(SettingsKeys.GestionSon, value);
        });
        game.Host.RunFrame();
        Assert.Equal(label, Switch(game).Node.GetComponent<Label>()!.Text);
        Assert.Equal(volume, Player(game).volume);
    }

    [Fact]
    public void Switching_off_is_silent_and_switching_on_plays_sound_2()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        var sound = Switch(game);
        var label = sound.Node.GetComponent<Label>()!;

        sound.ChangeSound();
        Assert.Equal("SON : OFF", label.Text);
        // The fallback is the opposite of the expected value, here and in the later check for 1,
        // so a setting that was never written fails the test.
        Assert.Equal(0, game.Test.Settings.GetInt(SettingsKeys.GestionSon, 1));
        Assert.Equal(0f, Player(game).volume);
        Assert.Empty(game.Test.Audio.Played);

        // Muting does not skip effects: the clip is still played, but at volume 0.
        game.Manager.lancerBruitage(Sound.Deal);
        Assert.Equal(("sound/0", 0f), game.Test.Audio.Played[^1]);

        sound.ChangeSound();
        Assert.Equal("SON : ON", label.Text);
        Assert.Equal(1, game.Test.Settings.GetInt(SettingsKeys.GestionSon, 0));
        Assert.Equal(1f, Player(game).volume);
        // The clip is recorded at volume 1, so the volume has to be raised before the confirming
        // sound starts.
        Assert.Equal(("sound/2", 1f), game.Test.Audio.Played[^1]);
    }

    [Fact]
    public void A_new_effect_cuts_the_one_playing()
    {
        using var game = new GameHarness();
        game.Host.RunFrame();
        game.Manager.lancerBruitage(Sound.Language);
        // The count is taken after the first effect, so the difference of one below belongs to the
        // second effect alone.
        var stops = game.Test.Audio.Stops;
        game.Manager.lancerBruitage(Sound.Tab);
        Assert.Equal(stops + 1, game.Test.Audio.Stops);
        Assert.Equal(["sound/3", "sound/5"], game.Test.Audio.Played.Select(p => p.Clip));
        Assert.Equal("sound/5", Player(game).clipCourant!.Name);
    }
}

using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>
/// The review prompt's two answers until the in-game buttons controller takes them: the store page
/// (never ask again) and later (ask again after 20 more minutes of play).
/// </summary>
public sealed class ReviewPromptAnswers : Behaviour
{
    public const float LaterSeconds = 1200f;

    /// <summary>The prompt the answers close.</summary>
    public Node prompt = null!;

    /// <summary>The game's page in the store.</summary>
    public string storePage = "";

    public void OpenStorePage()
    {
        if (storePage.Length > 0)
            Platform.Application.OpenUrl(storePage);
        Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, GameManager.ReviewNever);
        prompt.SetActive(false);
    }

    public void Later()
    {
        var manager = GameManager.Instance!;
        manager.tempsAvisGoogle = LaterSeconds;
        manager.montrerAvisGoogle = false;
        Platform.Settings.SetFloat(SettingsKeys.TempsAvisGoogle, LaterSeconds);
        prompt.SetActive(false);
    }

    protected override void RemapReferences(CloneMap map) => prompt = map.Remap(prompt)!;
}

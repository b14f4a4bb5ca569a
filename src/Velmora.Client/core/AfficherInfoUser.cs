using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>A label of the user bar: the card count "X…" or the money won "…€" ("0€" during the onboarding tutorial).</summary>
public sealed class AfficherInfoUser : Behaviour
{
    public const int CardCount = 0;
    public const int MoneyWon = 1;
    public const string NoMoney = "0€";

    public int afficher;
    public Label element = null!;

    // The text is built from one slot: it is rebuilt only when the slot, the mode or the label changed,
    // so a steady frame allocates nothing.
    private string? shownSlot;
    private bool shownTutorial;
    private string? shownText;

    protected override void Update()
    {
        var manager = GameManager.Instance!;
        var tutorial = !manager.tutorielFait;
        var slot = afficher switch
        {
            CardCount => manager.infoUser[UserRecord.CardCount],
            MoneyWon when !tutorial => manager.infoUser[UserRecord.MoneyWon],
            _ => null,
        };
        if (ReferenceEquals(slot, shownSlot) && tutorial == shownTutorial && ReferenceEquals(element.Text, shownText))
            return;
        element.Text = afficher switch
        {
            CardCount => "X" + slot,
            MoneyWon when !tutorial => slot + "€",
            _ => NoMoney,
        };
        shownSlot = slot;
        shownTutorial = tutorial;
        shownText = element.Text;
    }

    protected override void RemapReferences(CloneMap map)
    {
        element = map.Remap(element)!;
        shownSlot = shownText = null;
    }
}

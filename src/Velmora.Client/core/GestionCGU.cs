using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>The terms of use: the player ticks the box and validates to go on to the onboarding tutorial.</summary>
public sealed class GestionCGU : Behaviour
{
    public const string AcceptFr = "ACCEPTER LES CONDITIONS D'UTILISATIONS";
    public const string AcceptEn = "ACCEPT THE TERMS OF USE";

    /// <summary>The pale red of a box that must be ticked.</summary>
    public static readonly Color Refused = new(255, 121, 121);

    /// <summary>The label beside the tick box.</summary>
    public Label accepter = null!;

    /// <summary>The tick box; its first child is the box, with an image.</summary>
    public Toggle validationCgu = null!;

    protected override void Update() =>
        accepter.Text = Language.IsEnglish(Platform) ? AcceptEn : AcceptFr;

    /// <summary>Accepted: the tutorial shows. Not ticked: the box turns pale red and the screen stays. Nothing is stored.</summary>
    public void ValiderCgu()
    {
        var box = validationCgu.Node.GetChild(0).GetComponent<Image>()!;
        if (validationCgu.IsOn)
        {
            GameManager.Instance!.afficherMenu(Menu.Tutorial, false);
            box.Color = Color.White;
        }
        else
        {
            box.Color = Refused;
            // The keyboard goes to the box to mend.
            Scene.Focus(validationCgu);
        }
    }

    protected override void RemapReferences(CloneMap map)
    {
        accepter = map.Remap(accepter)!;
        validationCgu = map.Remap(validationCgu)!;
    }
}

using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>How a guess was judged: nothing to judge (a first or resumed card), right or wrong.</summary>
public enum GuessOutcome
{
    None,
    Right,
    Wrong,
}

/// <summary>
/// A glow behind the card on the table: green for a right guess, red for a wrong one, flaring up as the card
/// shows its face and fading out within a second.
/// </summary>
public sealed class CardFeedback : Behaviour
{
    public const float Seconds = 0.8f;
    public const float PeakAlpha = 1f;

    public Image glow = null!;

    /// <summary>A band of the same colour right around the card, so the verdict reads even at a glance.</summary>
    public Image? rim;
    /// <summary>The word and mark of the verdict on its dark plate, so it does not rest on colour alone.</summary>
    public Label? verdict;
    public Image? plate;
    public Color right = new(52, 214, 110);
    public Color wrong = new(232, 52, 52);

    private float elapsed = Seconds;
    private Color colour;

    /// <summary>True from <see cref="Show"/> until the glow has faded.</summary>
    public bool Showing => elapsed < Seconds;

    public bool LastRight { get; private set; }

    public void Show(bool isRight)
    {
        LastRight = isRight;
        colour = isRight ? right : wrong;
        elapsed = 0;
        glow.Node.SetActive(true);
        rim?.Node.SetActive(true);
        if (verdict is not null)
            verdict.Text = Language.Pick(Platform, isRight ? OwnTexts.Right : OwnTexts.Wrong);
        plate?.Node.SetActive(true);
        Paint();
    }

    protected override void Update()
    {
        if (!Showing)
            return;
        elapsed += DeltaTime;
        if (Showing)
        {
            Paint();
            return;
        }
        glow.Node.SetActive(false);
        rim?.Node.SetActive(false);
        plate?.Node.SetActive(false);
    }

    // A quick flare in the first fifth, then a slow fade.
    private void Paint()
    {
        var t = elapsed / Seconds;
        var alpha = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
        glow.Color = colour.WithAlpha(PeakAlpha * alpha);
        if (rim is not null)
            rim.Color = colour.WithAlpha(alpha);
        // The verdict stays readable while it shows: its plate and text fade only at the very end.
        var shown = Math.Clamp((1f - t) / 0.2f, 0f, 1f);
        if (plate is not null)
            plate.Color = plate.Color.WithAlpha(shown);
        if (verdict is not null)
            verdict.Color = verdict.Color.WithAlpha(shown);
        var scale = Motion.Reduced(Platform) ? 1f : 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 2.5f));
        glow.Node.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
    }

    protected override void RemapReferences(CloneMap map)
    {
        glow = map.Remap(glow)!;
        rim = map.Remap(rim);
        verdict = map.Remap(verdict);
        plate = map.Remap(plate);
    }
}

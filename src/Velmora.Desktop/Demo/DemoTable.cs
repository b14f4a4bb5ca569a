/*
 * Runs a card guessing game on one table: will the next card be higher, lower or equal? Each guess
 * starts the Deal task, which runs over many frames: it locks the buttons, draws a card, slides
 * and turns it, then settles the score, the lives and the card to beat. Update copies the counters
 * to the labels separately. Locked buttons keep two deals from overlapping on the shared fields.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Demo;

/// <summary>
/// The demo's controller: each guess button deals a card from the deck, slides it onto the table and
/// turns it face up about its vertical axis, then scores the guess.
/// </summary>
internal sealed class DemoTable : Behaviour
{
    public Node Template { get; set; } = null!;
    public Node Table { get; set; } = null!;
    public Label Lives { get; set; } = null!;
    public Label Score { get; set; } = null!;
    public Label Verdict { get; set; } = null!;
    public List<Button> Guesses { get; } = [];

    private Node? onTable;
    private int value = 7;
    private int lives = 9;
    private int score;

    protected override void Update()
    {
        // Per frame as the game does; the label keeps its text when it is equal, so nothing is rebuilt.
        Lives.Text = lives.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Score.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Higher() => StartTask(Deal(0));
    public void Lower() => StartTask(Deal(1));
    public void Equal() => StartTask(Deal(2));

    private IEnumerator Deal(int guess)
    {
        foreach (var button in Guesses)
            button.Interactable = false;
        var index = Platform.Random.Range(0, 52);
        // Folds the index into a rank from 1 to 13: index 20 gives 8, which beats the opening 7,
        // so guess 0 wins.
        var next = index % 13 + 1;
        var right = guess switch { 0 => next > value, 1 => next < value, _ => next == value };
        Platform.Audio.Play(new AudioClip("sound/0"), 1f);

        var card = Scene.Instantiate(Template, Table);
        card.SetActive(true);
        card.GetChild(1).GetComponent<Image>()!.Picture = new Picture("card/" + index);
        while (card.LocalPosition.X < 0)
        {
            yield return Wait.NextFrame;
            // The step is capped at the distance left, so the card lands exactly on X = 0 and the
            // loop ends.
            card.Translate(new Vector3(MathF.Min(2600f * DeltaTime, -card.LocalPosition.X), 0, 0));
        }
        // The faces swap when the card is edge-on; 89 instead of 90 leaves room for rounding in
        // the summed 9-degree steps.
        while (card.LocalEulerAngles.Y < 89)
        {
            yield return Wait.NextFrame;
            card.Rotate(Vector3.UnitY, 9);
        }
        card.GetChild(0).SetActive(false);
        card.GetChild(1).SetActive(true);
        while (card.LocalEulerAngles.Y < 180)
        {
            yield return Wait.NextFrame;
            card.Rotate(Vector3.UnitY, 8);
        }

        if (right)
        {
            score++;
            Verdict.Text = guess == 2 ? "ÉGAL ! +3 ♥" : "BRAVO ! +1";
            Verdict.Color = new Color(255, 226, 120);
            if (guess == 2)
                lives += 3;
            Platform.Audio.Play(new AudioClip("sound/1"), 1f);
        }
        else
        {
            lives = Math.Max(0, lives - 1);
            Verdict.Text = lives == 0 ? "PERDU… encore une ?" : "RATÉ ! −1 ♥";
            Verdict.Color = new Color(255, 150, 140);
            // The verdict above needs the zero, so the counters restart only after it is chosen.
            if (lives == 0)
            {
                lives = 9;
                score = 0;
            }
        }
        value = next;
        // The previous card stays on the table until the new one has landed and turned.
        if (Node.IsAlive(onTable))
            Scene.Destroy(onTable);
        onTable = card;
        foreach (var button in Guesses)
            button.Interactable = true;
    }
}

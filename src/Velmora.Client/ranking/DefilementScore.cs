using System.Collections;
using System.Numerics;
using Velmora.Client.Core;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Client.Ranking;

/// <summary>
/// The ticker: the last winners' line scrolls from right to left once each time the service's text changes;
/// while the onboarding tutorial runs it scrolls a sample line instead.
/// </summary>
public sealed class DefilementScore : Behaviour
{
    public const string TutorialSample = "TUTORIEL1 SCORE DE => 50";
    public const float Speed = 1f;
    public const float EndX = -3000f;
    public static readonly Vector2 StartPosition = new(1980, -53);
    public const float PollSeconds = 10f;

    public Label dernierScore = null!;

    /// <summary>The band behind the line: drawn only while a line scrolls, so no empty band crosses the table.</summary>
    public Image? bande;
    private string dernierJoueur = "";

    public bool Scrolling { get; private set; }

    protected override void Start() => StartTask(faireDefiler());

    public IEnumerator faireDefiler()
    {
        var manager = GameManager.Instance!;
        while (true)
        {
            if (!manager.tutorielFait)
            {
                dernierScore.Text = TutorialSample;
                dernierJoueur = "50";
                yield return Pass();
                // The tutorial does not reload the scene: polling starts again once it ends.
                while (!manager.tutorielFait)
                    yield return Wait.Seconds(1);
                continue;
            }
            var request = manager.service.Send(Requests.LastWinner())!;
            yield return Wait.For(request);
            var w = LastWinnerTicker.Read(request.Text);
            if (w != dernierJoueur)
            {
                dernierScore.Text = w;
                dernierJoueur = w;
                yield return Pass();
            }
            yield return Wait.Seconds(PollSeconds);
        }
    }

    private IEnumerator Pass()
    {
        Scrolling = true;
        if (bande is not null)
            bande.Enabled = true;
        // Reduced motion: the line stands still in the middle for as long as its pass would take.
        var x = Node.LocalPosition.X;
        while (x > EndX)
        {
            var still = Motion.Reduced(Platform);
            var was = Node.LocalPosition;
            Node.Translate(new Vector3(-Speed * Scene.FixedDeltaTime, 0, 0));
            x += Node.LocalPosition.X - was.X;
            if (still)
                Node.AnchoredPosition = new Vector2(0, StartPosition.Y);
            else
                Node.LocalPosition = was with { X = x };
            yield return Wait.FixedStep;
        }
        dernierScore.Text = "";
        Node.AnchoredPosition = StartPosition;
        Scrolling = false;
        if (bande is not null)
            bande.Enabled = false;
    }
}

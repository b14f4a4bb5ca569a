using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>Scrolls a background motif down at 0.5 world units per second and wraps it back to the top.</summary>
public sealed class MotifMove : Behaviour
{
    public const float Vitesse = 0.5f;
    public const float Bas = -3.73f;
    public static readonly Vector3 Retour = new(1.66f, 6.68f, 0f);

    protected override void Update()
    {
        Node.Translate(new Vector3(0f, -Vitesse * DeltaTime, 0f));
        if (Node.LocalPosition.Y <= Bas)
            Node.LocalPosition = Retour;
    }
}

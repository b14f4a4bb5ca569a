using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>Scrolls a background motif down at 0.5 world units per second and wraps it back to the top.</summary>
public sealed class MotifMove : Behaviour
{
    public const float Speed = 0.5f;
    public const float Bottom = -3.73f;
    public static readonly Vector3 Top = new(1.66f, 6.68f, 0f);

    protected override void Update()
    {
        // Reduced motion: the decoration holds still.
        if (Motion.Reduced(Platform))
            return;
        Node.Translate(new Vector3(0f, -Speed * DeltaTime, 0f));
        if (Node.LocalPosition.Y <= Bottom)
            Node.LocalPosition = Top;
    }
}

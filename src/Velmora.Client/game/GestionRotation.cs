using System.Numerics;
using Velmora.Client.Core;
using Velmora.Engine;

namespace Velmora.Client.Game;

/// <summary>Spins its node about z by a fixed turn per frame, whatever the frame's duration.</summary>
public sealed class GestionRotation : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float vitesse;

    protected override void Update()
    {
        // Reduced motion: the decoration holds still.
        if (!Motion.Reduced(Platform))
            Node.Rotate(Vector3.UnitZ, -vitesse);
    }
}

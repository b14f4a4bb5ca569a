using System.Collections;
using Velmora.Engine;

namespace Velmora.Client.Ranking;

/// <summary>
/// The ranking controller that a good login starts. Its loop (the period countdown, the leaders, the last
/// winners) comes with the rankings screen; until then the login's start of it does nothing.
/// </summary>
public sealed class GagnantClassement : Behaviour
{
    /// <summary>The ranking loop, started once per login.</summary>
    public static IEnumerator gestionClassementTime()
    {
        yield break;
    }
}

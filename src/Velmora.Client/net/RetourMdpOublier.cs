using Velmora.Engine;

namespace Velmora.Client.Net;

/// <summary>The back button of the forgotten-password screen: always back to step 1, and from step 1 out.</summary>
public sealed class RetourMdpOublier : Behaviour
{
    /// <summary>The node that carries the screen's <see cref="MdpOublier"/>.</summary>
    public Node avanceeChangementMdp = null!;

    public void retour() => avanceeChangementMdp.GetComponent<MdpOublier>()!.Retour();
}

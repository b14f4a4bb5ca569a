/*
 * Keeps the full-screen flag in memory, initially false, touching no real window.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class FakeWindowMode : IWindowMode
{
    public bool FullScreen { get; set; }
}

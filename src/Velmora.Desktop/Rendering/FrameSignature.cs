using System.Runtime.CompilerServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A running hash of everything a frame draws; two frames with the same signature look the same.
/// It tells the host when nothing moves, without the scene having to say so.
/// </summary>
internal struct FrameSignature
{
    private const ulong Prime = 0x100000001B3;
    private ulong hash;

    public readonly ulong Value => hash;

    public void Reset() => hash = 0xCBF29CE484222325;

    public void Add(long value) => hash = (hash ^ (ulong)value) * Prime;

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(bool value) => Add(value ? 1L : 2L);

    /// <summary>Identity, not content: a changed text is a new string, a rebuilt widget a new object.</summary>
    public void AddReference(object? value) => Add(value is null ? 0 : RuntimeHelpers.GetHashCode(value));
}

/// <summary>What a frame would draw differently from the frame on screen.</summary>
internal enum FrameChange
{
    None,

    /// <summary>Only ambient decoration has moved.</summary>
    Ambient,

    Scene,
}

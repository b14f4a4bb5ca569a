namespace Velmora.Engine;

/// <summary>A picture known by name; the platform's renderer owns the pixels.</summary>
public sealed record Picture(string Name);

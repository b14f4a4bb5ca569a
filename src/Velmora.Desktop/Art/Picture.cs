using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// A drawable picture: a region of a texture, optionally nine-sliced so rounded corners keep their
/// radius at any size. <see cref="Border"/> is in texels; zero means stretch the whole picture.
/// </summary>
/// <remarks>Render-texture pictures are stored bottom-up: their source height is negative.</remarks>
internal readonly record struct Picture(Texture2D Texture, Rectangle Source, float Border = 0);

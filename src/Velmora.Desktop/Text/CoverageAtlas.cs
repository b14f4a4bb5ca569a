using System.IO.Compression;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Velmora.Desktop.Text;

/// <summary>
/// A font atlas's texels off the graphics side: one coverage byte per texel, where raylib packs two
/// (a grey that is always white, and the coverage as alpha). Uploaded as a one-channel texture that
/// the shaders read as white with the coverage as alpha, it draws the same text in half the memory.
/// The largest sizes, which a window may never draw from, wait deflated (atlases are mostly empty).
/// </summary>
internal sealed unsafe class CoverageAtlas : IDisposable
{
    private Image image;
    private readonly byte[]? packed;

    private CoverageAtlas(Image image, byte[]? packed, int width, int height)
    {
        this.image = image;
        this.packed = packed;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether its texels stay here once uploaded, so that a released texture can come back.</summary>
    public bool Kept => packed is not null;

    /// <summary>Bytes held here now.</summary>
    public long Bytes => packed?.Length ?? (image.Data is null ? 0 : (long)Width * Height);

    /// <summary>Takes the coverage out of raylib's grey-and-alpha atlas, which is freed; deflated when <paramref name="pack"/>.</summary>
    public static CoverageAtlas From(Image grayAlpha, bool pack)
    {
        var (width, height) = (grayAlpha.Width, grayAlpha.Height);
        var count = width * height;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        var source = (byte*)grayAlpha.Data;
        for (var i = 0; i < count; i++)
            coverage[i] = source[2 * i + 1];
        Raylib.UnloadImage(grayAlpha);
        var single = new Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (!pack)
            return new CoverageAtlas(single, null, width, height);
        using var buffer = new MemoryStream(count / 8);
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(new ReadOnlySpan<byte>(coverage, count));
        Raylib.UnloadImage(single);
        return new CoverageAtlas(default, buffer.ToArray(), width, height);
    }

    /// <summary>
    /// Uploads the atlas (the window must be open). A kept atlas can be uploaded again; an unkept one is
    /// handed over and freed.
    /// </summary>
    public Texture2D Upload()
    {
        Image texels;
        if (packed is null)
        {
            texels = image;
            image = default;
            if (texels.Data is null)
                throw new InvalidOperationException("the atlas was uploaded already");
        }
        else
        {
            texels = Inflate();
        }
        Texture2D texture;
        if (!Swizzle.Available)
        {
            texture = UploadGrayAlpha(texels);
        }
        else if (!UploadSingle(texels, out texture))
        {
            // The system's library did not reach the window's context: raylib's own format from now on.
            Raylib.UnloadTexture(texture);
            Swizzle.Unavailable();
            return Upload();
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private Image Inflate()
    {
        var count = Width * Height;
        var data = (byte*)Raylib.MemAlloc((uint)count);
        using var inflate = new DeflateStream(new MemoryStream(packed!), CompressionMode.Decompress);
        inflate.ReadExactly(new Span<byte>(data, count));
        return new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Uploads one channel and sets its swizzle; false when the swizzle did not hold.</summary>
    private bool UploadSingle(Image texels, out Texture2D texture)
    {
        texture = Raylib.LoadTextureFromImage(texels);
        if (packed is null)
        {
            // Kept until the swizzle is known to hold: the texels may have to go up again in two channels.
            image = texels;
        }
        else
        {
            Raylib.UnloadImage(texels);
        }
        Swizzle.WhiteWithAlpha(texture.Id);
        var took = Swizzle.Took(texture.Id);
        if (took && packed is null)
        {
            Raylib.UnloadImage(image);
            image = default;
        }
        return took;
    }

    // Where the graphics library cannot be reached directly: raylib's own two-channel atlas.
    private static Texture2D UploadGrayAlpha(Image texels)
    {
        var count = texels.Width * texels.Height;
        var pairs = (byte*)Raylib.MemAlloc((uint)count * 2);
        var coverage = (byte*)texels.Data;
        for (var i = 0; i < count; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = coverage[i];
        }
        var grayAlpha = new Image { Data = pairs, Width = texels.Width, Height = texels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(grayAlpha);
        Raylib.UnloadImage(grayAlpha);
        Raylib.UnloadImage(texels);
        return texture;
    }

    public void Dispose()
    {
        if (image.Data is not null)
            Raylib.UnloadImage(image);
        image = default;
    }

    /// <summary>
    /// OpenGL's texture swizzle, which raylib does not expose: a one-channel texture read as (1, 1, 1, red).
    /// Called through the system's OpenGL library, which forwards to the window's current context.
    /// </summary>
    private static class Swizzle
    {
        private const int Texture2D = 0x0DE1;
        private const int TextureSwizzleRgba = 0x8E46;
        private const int Red = 0x1903;
        private const int One = 1;

        private static readonly delegate* unmanaged<int, uint, void> bindTexture;
        private static readonly delegate* unmanaged<int, int, int*, void> texParameteriv;
        private static readonly delegate* unmanaged<int, int, int*, void> getTexParameteriv;
        private static bool failed;

        static Swizzle()
        {
            var library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(library, out var handle)
                && NativeLibrary.TryGetExport(handle, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(handle, "glTexParameteriv", out var parameters)
                && NativeLibrary.TryGetExport(handle, "glGetTexParameteriv", out var read))
            {
                bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
                getTexParameteriv = (delegate* unmanaged<int, int, int*, void>)read;
            }
        }

        public static bool Available => bindTexture is not null && !failed && !ForceGrayAlpha;

        public static void Unavailable() => failed = true;

        /// <summary>Whether the texture reads as white with its red channel as alpha.</summary>
        public static bool Took(uint texture)
        {
            if (!Available)
                return false;
            var mask = stackalloc int[4];
            bindTexture(Texture2D, texture);
            getTexParameteriv(Texture2D, TextureSwizzleRgba, mask);
            bindTexture(Texture2D, 0);
            return mask[0] == One && mask[1] == One && mask[2] == One && mask[3] == Red;
        }

        /// <summary>For tests: upload as raylib's two-channel atlases, to compare with.</summary>
        internal static bool ForceGrayAlpha { get; set; }

        public static void WhiteWithAlpha(uint texture)
        {
            var mask = stackalloc int[] { One, One, One, Red };
            bindTexture(Texture2D, texture);
            texParameteriv(Texture2D, TextureSwizzleRgba, mask);
            bindTexture(Texture2D, 0);
        }
    }

    /// <summary>For tests: uploads go through raylib's two-channel format while set.</summary>
    internal static bool ForceGrayAlpha
    {
        get => Swizzle.ForceGrayAlpha;
        set => Swizzle.ForceGrayAlpha = value;
    }
}

using System.Runtime.InteropServices;

namespace Velmora.Server.Accounts;

/// <summary>
/// The confusable skeleton of Unicode TR39 (two texts that read alike have the same skeleton: Cyrillic "соор" and
/// Latin "coop"), from the system's ICU spoof checker, the library the runtime's globalization already loads. ICU
/// names its functions after its version on Linux (<c>uspoof_open_72</c>); Windows and macOS ship them unversioned.
/// Without ICU (a runtime in invariant globalization mode) <see cref="Available"/> is false.
/// </summary>
internal static class Confusables
{
    private static readonly Icu? Library = Icu.Load();

    public static bool Available => Library is not null;

    /// <summary>The skeleton of <paramref name="text"/>, or null without ICU.</summary>
    public static string? Skeleton(string text)
    {
        if (Library is not { } icu)
            return null;
        if (text.Length == 0)
            return text;
        var buffer = new char[text.Length * 4 + 16];
        while (true)
        {
            var status = 0;
            var length = icu.GetSkeleton(icu.Checker, 0, text, text.Length, buffer, buffer.Length, ref status);
            if (status == BufferOverflow)
            {
                buffer = new char[length];
                continue;
            }
            if (status > 0)
                throw new InvalidOperationException($"ICU could not make the skeleton of a pseudo (error {status}).");
            return new string(buffer, 0, length);
        }
    }

    private const int BufferOverflow = 15; // U_BUFFER_OVERFLOW_ERROR

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint OpenChecker(ref int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    private delegate int SkeletonOf(nint checker, uint type, [In] string id, int length, [Out] char[] dest, int capacity, ref int status);

    private sealed class Icu
    {
        public required nint Checker { get; init; }

        public required SkeletonOf GetSkeleton { get; init; }

        public static Icu? Load()
        {
            foreach (var (name, suffix) in Candidates())
            {
                if (!NativeLibrary.TryLoad(name, out var handle))
                    continue;
                if (!NativeLibrary.TryGetExport(handle, "uspoof_open" + suffix, out var open)
                    || !NativeLibrary.TryGetExport(handle, "uspoof_getSkeleton" + suffix, out var skeleton))
                    continue;
                var status = 0;
                var checker = Marshal.GetDelegateForFunctionPointer<OpenChecker>(open)(ref status);
                if (status > 0 || checker == 0)
                    continue;
                // The checker lives as long as the process; ICU's checkers are safe to share between threads once made.
                return new Icu { Checker = checker, GetSkeleton = Marshal.GetDelegateForFunctionPointer<SkeletonOf>(skeleton) };
            }
            return null;
        }

        private static IEnumerable<(string Name, string Suffix)> Candidates()
        {
            if (OperatingSystem.IsWindows())
            {
                yield return ("icu.dll", "");
                yield return ("icuin.dll", "");
                yield break;
            }
            if (OperatingSystem.IsMacOS())
            {
                yield return ("libicucore.dylib", "");
                yield break;
            }
            // The version the runtime itself was told to use comes first.
            if (Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE") is { Length: > 0 } pinned)
            {
                var major = pinned.Split('.')[0];
                yield return ($"libicui18n.so.{major}", "_" + major);
            }
            for (var version = 120; version >= 50; version--)
                yield return ($"libicui18n.so.{version}", "_" + version);
            yield return ("libicui18n.so", "");
        }
    }
}

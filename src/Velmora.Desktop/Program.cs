// Temporary entry point so the project builds; the window's real Main replaces this file.
internal static class Program
{
    private static int Main() => 0;
}

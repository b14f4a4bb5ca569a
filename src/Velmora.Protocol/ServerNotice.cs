using System.Globalization;

namespace Velmora.Protocol;

/// <summary>
/// The server notice: text|flag|version. The client shows the text when the text or the flag is not empty,
/// and offers an update when the version differs from its own.
/// </summary>
public sealed record ServerNotice(string Text, string Flag, string Version)
{
    public const char Separator = '|';
    public const int FieldCount = 3;

    /// <summary>Writes the notice; a '|' inside the text or flag would shift the fields, so it becomes a '/'.</summary>
    public static string Write(string text, string flag, int version) =>
        string.Join(Separator, Clean(text), Clean(flag), version.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a notice of at least three fields; anything shorter (the empty answer included) is none.</summary>
    public static ServerNotice? Read(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
            return null;
        var t = answer.Split(Separator);
        return t.Length < FieldCount ? null : new ServerNotice(t[0], t[1], t[2]);
    }

    private static string Clean(string? value) => (value ?? "").Replace(Separator, '/');
}

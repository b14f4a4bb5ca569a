using System.Globalization;
using Velmora.Client.Core;
using Velmora.Protocol;

namespace Velmora.Client.Net;

/// <summary>How the client reads the answers that change the user record.</summary>
public static class ServiceAnswers
{
    /// <summary>
    /// True when a login answer is a refusal: the refusal code, the empty text (a failed exchange) or an
    /// answer too short to fill the record, which would leave it half written.
    /// </summary>
    public static bool IsLoginRefused(string? answer) => LoginAnswer.Read(answer) is null || answer == Codes.ANSWER_LOGIN_REFUSED;

    /// <summary>
    /// Fills the 14 slots from an accepted login answer, the connection marker included, money written in
    /// <paramref name="culture"/>. False, and nothing changed, for a refused login.
    /// </summary>
    public static bool FillFromLogin(IList<string> infoUser, string? answer, CultureInfo culture) =>
        !IsLoginRefused(answer) && LoginAnswer.Fill(infoUser, answer, login: true, culture);

    /// <summary>
    /// Refreshes slots 0 to 12 from a user-refresh answer; slot 13 keeps the marker of this device's login.
    /// An answer with fewer than 13 fields changes nothing and gives false.
    /// </summary>
    public static bool FillFromRefresh(IList<string> infoUser, string? answer, CultureInfo culture) =>
        LoginAnswer.Fill(infoUser, answer, login: false, culture);

    /// <summary>The server notice, or null for the empty answer or one with fewer than three fields.</summary>
    public static ServerNotice? ReadServerNotice(string? answer) => ServerNotice.Read(answer);

    /// <summary>
    /// A connection check passes only when its answer is exactly this device's marker. An empty answer never
    /// passes, even before a login has set a marker: a failed exchange must not count as a good check.
    /// </summary>
    public static bool IsConnectionCheckPassed(string? answer, IReadOnlyList<string> infoUser)
    {
        ArgumentNullException.ThrowIfNull(infoUser);
        return !string.IsNullOrEmpty(answer) && string.Equals(answer, infoUser[UserRecord.Marker], StringComparison.Ordinal);
    }
}

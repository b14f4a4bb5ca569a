using System.Globalization;

namespace Velmora.Protocol;

/// <summary>
/// The login answer: fourteen fields joined by '|'. The user refresh answers the same form; the client then
/// fills slots 0 to 12 and keeps its own connection marker (slot 13).
/// </summary>
public sealed record LoginAnswer(
    string Pseudo,
    string Banned,
    string UserId,
    string Field3,
    string Cards,
    string Money,
    string UnfinishedCard,
    string Field7,
    string Lives,
    string Score,
    string GameOvers,
    string Winner,
    string GamesLeft,
    string Marker)
{
    public const char Separator = '|';
    public const int FieldCount = 14;

    /// <summary>Fewest fields a user refresh needs: the marker is not read.</summary>
    public const int RefreshFieldCount = 13;

    /// <summary>User-record slot filled by each answer field t[i] (field 13 only at login).</summary>
    private static readonly int[] SlotOfField = [1, 7, 0, 2, 3, 4, 5, 6, 8, 9, 10, 11, 12, 13];

    public const int MoneySlot = 4;
    public const int MarkerSlot = 13;

    public string Write() => string.Join(Separator,
        Pseudo, Banned, UserId, Field3, Cards, Money, UnfinishedCard, Field7,
        Lives, Score, GameOvers, Winner, GamesLeft, Marker);

    /// <summary>The user-refresh answer: the first thirteen fields; the marker is never sent again.</summary>
    public string WriteRefresh() => string.Join(Separator,
        Pseudo, Banned, UserId, Field3, Cards, Money, UnfinishedCard, Field7,
        Lives, Score, GameOvers, Winner, GamesLeft);

    /// <summary>Reads an answer of at least <see cref="FieldCount"/> fields; extra fields are ignored.</summary>
    public static LoginAnswer? Read(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
            return null;
        var t = answer.Split(Separator);
        if (t.Length < FieldCount)
            return null;
        return new LoginAnswer(t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8], t[9], t[10], t[11], t[12], t[13]);
    }

    /// <summary>
    /// Fills the 14-slot user record from a login answer (<paramref name="login"/> true: slot 13 too) or a
    /// user-refresh answer (slot 13 kept). An answer too short for its kind, or the refusal code, changes
    /// nothing and returns false: for a login that is a refused login. Slot 4 is read as a money amount and
    /// written in <paramref name="culture"/>; a money field that does not parse leaves slot 4 as it was.
    /// </summary>
    public static bool Fill(IList<string> userRecord, string? answer, bool login, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(userRecord);
        if (string.IsNullOrEmpty(answer) || answer == Codes.ANSWER_LOGIN_REFUSED)
            return false;
        var t = answer.Split(Separator);
        var count = login ? FieldCount : RefreshFieldCount;
        if (t.Length < count || userRecord.Count < count)
            return false;
        for (var i = 0; i < count; i++)
        {
            var slot = SlotOfField[i];
            if (slot == MoneySlot)
            {
                var money = Protocol.Money.Normalize(t[i], culture);
                if (money is not null)
                    userRecord[slot] = money;
            }
            else
            {
                userRecord[slot] = t[i];
            }
        }
        return true;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmora.Client.Core;

/// <summary>Slot numbers of the user record and its decimal reading and writing.</summary>
public static class UserRecord
{
    public const int Size = 14;

    public const int UserId = 0;
    public const int Pseudo = 1;
    public const int CardCount = 3;
    public const int MoneyWon = 4;
    public const int UnfinishedGameCard = 5;
    public const int Banned = 7;
    public const int Lives = 8;
    public const int Score = 9;
    public const int GameOvers = 10;
    public const int Winner = 11;
    public const int GamesLeftToday = 12;
    public const int Marker = 13;

    /// <summary>The slot as a 32-bit integer; a text that does not parse throws, stopping the caller.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "Read as UserRecord.Int(slot), beside Text and IsInt.")]
    public static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Whether <see cref="Int"/> would read the text without throwing.</summary>
    public static bool IsInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds <paramref name="delta"/> to the integer the slot holds and writes it back in decimal.</summary>
    public static void Add(List<string> infoUser, int slot, int delta) => infoUser[slot] = Text(Int(infoUser[slot]) + delta);
}

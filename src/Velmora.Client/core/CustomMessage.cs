namespace Velmora.Client.Core;

/// <summary>The custom messages, assembled from the user record, by number.</summary>
public static class CustomMessage
{
    public const int Count = 5;

    /// <summary>The welcome after a login, with the pseudo.</summary>
    public const int Welcome = 0;

    /// <summary>The cards missing to buy a life.</summary>
    public const int CardsMissing = 1;

    /// <summary>The card count.</summary>
    public const int CardCount = 2;

    /// <summary>The money won since registration.</summary>
    public const int MoneyWon = 3;

    /// <summary>The games left today, with the offer to start one.</summary>
    public const int GamesLeft = 4;
}

namespace Velmora.Client.Core;

/// <summary>The notices (server messages), by number: their places in the manager's <c>serveurMessage</c> list.</summary>
public static class Notice
{
    /// <summary>The network is unreachable; follows it frame by frame.</summary>
    public const int NoNetwork = 0;

    /// <summary>A new version of the game is available.</summary>
    public const int NewVersion = 1;

    /// <summary>The server notice, with its own text.</summary>
    public const int Server = 2;

    /// <summary>The account is in use elsewhere; the scene reloads after it.</summary>
    public const int ConnectedElsewhere = 3;

    /// <summary>No games left for today.</summary>
    public const int NoGamesLeft = 4;

    /// <summary>An advert is loading.</summary>
    public const int AdvertLoading = 5;

    /// <summary>The support message was stored.</summary>
    public const int SupportSent = 6;

    /// <summary>The invitation to review the game on its store page.</summary>
    public const int Review = 7;

    public const int Count = 8;
}

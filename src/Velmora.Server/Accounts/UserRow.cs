using System.Data.Common;

namespace Velmora.Server.Accounts;

/// <summary>One row of <c>users</c>, read by Dapper or, on the paths every request takes, by <see cref="Read"/>.</summary>
internal sealed class UserRow
{
    /// <summary>The columns <see cref="Read"/> expects, in its order.</summary>
    public const string Columns =
        "id, pseudo, email, password_hash, banned, cards, money_cents, lives, score, best_score, game_overs, last_card, "
        + "in_game, winner, games_day, games_used, session_hash, session_expires_at, point_due_at, play_day, play_cards, continued";

    public static UserRow Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Pseudo = r.GetString(1),
        Email = r.GetString(2),
        PasswordHash = r.GetString(3),
        Banned = r.GetInt64(4) != 0,
        Cards = r.GetInt64(5),
        MoneyCents = r.GetInt64(6),
        Lives = r.GetInt64(7),
        Score = r.GetInt64(8),
        BestScore = r.GetInt64(9),
        GameOvers = r.GetInt64(10),
        LastCard = r.GetInt64(11),
        InGame = r.GetInt64(12) != 0,
        Winner = r.GetInt64(13) != 0,
        GamesDay = r.GetString(14),
        GamesUsed = r.GetInt64(15),
        SessionHash = r.IsDBNull(16) ? null : (byte[])r.GetValue(16),
        SessionExpiresAt = r.GetInt64(17),
        PointDueAt = r.GetInt64(18),
        PlayDay = r.GetString(19),
        PlayCards = r.GetInt64(20),
        Continued = r.GetInt64(21) != 0,
    };

    public long Id { get; set; }
    public string Pseudo { get; set; } = "";
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public bool Banned { get; set; }
    public long Cards { get; set; }
    public long MoneyCents { get; set; }
    public long Lives { get; set; }
    public long Score { get; set; }
    public long BestScore { get; set; }
    public long GameOvers { get; set; }
    public long LastCard { get; set; }
    public bool InGame { get; set; }
    public bool Winner { get; set; }
    public string GamesDay { get; set; } = "";
    public long GamesUsed { get; set; }
    public byte[]? SessionHash { get; set; }

    /// <summary>Unix milliseconds after which the session's marker is refused.</summary>
    public long SessionExpiresAt { get; set; }

    /// <summary>Unix milliseconds: the pace's due time of the next won card (see GameService).</summary>
    public long PointDueAt { get; set; }
    public string PlayDay { get; set; } = "";
    public long PlayCards { get; set; }
    public bool Continued { get; set; }

    /// <summary>A game runs when one was started, not left, and lives remain.</summary>
    public bool Running => InGame && Lives > 0;

    /// <summary>A running game with a card to show again: the login offers to resume it.</summary>
    public bool Unfinished => Running && LastCard is >= 1 and <= 13;

    /// <summary>
    /// A first game over whose offer to continue was neither taken nor declined (the window was closed on it):
    /// the login comes back to the offer, on its last card.
    /// </summary>
    public bool AtContinueOffer => InGame && Lives == 0 && GameOvers >= 1 && !Continued && LastCard is >= 1 and <= 13;
}

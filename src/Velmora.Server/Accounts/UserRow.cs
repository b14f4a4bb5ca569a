namespace Velmora.Server.Accounts;

/// <summary>One row of <c>users</c>, as Dapper reads it.</summary>
internal sealed class UserRow
{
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

    /// <summary>A game runs when one was started, not left, and lives remain.</summary>
    public bool Running => InGame && Lives > 0;
}

namespace Velmora.Client.Game;

/// <summary>The game events, by action number: each changes the user record and is reported to the service.</summary>
public static class GameAction
{
    /// <summary>A wrong guess: one life less.</summary>
    public const int LifeLost = 0;

    /// <summary>A right higher or lower guess: one point more.</summary>
    public const int Point = 1;

    /// <summary>The continue reward: three lives.</summary>
    public const int ContinueLives = 2;

    /// <summary>The start reward: nine lives more.</summary>
    public const int StartLives = 3;

    /// <summary>The card now on the table, reported after every card.</summary>
    public const int LastCard = 4;

    /// <summary>The score back to zero.</summary>
    public const int ScoreReset = 5;

    /// <summary>The game-over count back to zero.</summary>
    public const int GameOversReset = 6;

    /// <summary>A first game over, which may be continued.</summary>
    public const int GameOverContinuable = 7;

    /// <summary>Every game over, once the lives are at zero.</summary>
    public const int LivesZero = 8;

    /// <summary>The second game over: the score ends.</summary>
    public const int FinalScoreReset = 9;

    /// <summary>A right equal guess: a card, a point and three lives.</summary>
    public const int EqualWon = 10;
}

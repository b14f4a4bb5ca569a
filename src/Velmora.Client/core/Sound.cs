namespace Velmora.Client.Core;

/// <summary>The six sound effects, by sound number.</summary>
public static class Sound
{
    public const int Count = 6;

    /// <summary>A new card dealt.</summary>
    public const int Deal = 0;

    /// <summary>A confirming or leaving button: log in, register, confirm the language, close a panel.</summary>
    public const int Confirm = 1;

    /// <summary>An action button: open a panel, start a game, buy a life, switch the sound on.</summary>
    public const int Button = 2;

    /// <summary>The change-language button, and the top-bar button of menu 0.</summary>
    public const int Language = 3;

    /// <summary>The top-bar button of menu 1.</summary>
    public const int SecondTab = 4;

    /// <summary>A top-bar button of any other menu.</summary>
    public const int Tab = 5;
}

namespace Velmora.Client.Core;

/// <summary>The screens, by menu number: their places in the manager's <c>menu</c> list.</summary>
public static class Menu
{
    public const int Login = 0;
    public const int Registration = 1;

    /// <summary>The main screen: the card table.</summary>
    public const int Main = 2;

    /// <summary>Exchanging cards for money.</summary>
    public const int Exchange = 3;

    public const int Rankings = 4;
    public const int Support = 5;
    public const int Recovery = 6;

    /// <summary>The onboarding tutorial.</summary>
    public const int Tutorial = 7;

    /// <summary>The terms of use.</summary>
    public const int Terms = 8;

    /// <summary>The language choice, the screen shown at load.</summary>
    public const int Language = 9;

    public const int Count = 10;
}

namespace Velmora.Client.Core;

/// <summary>The timed messages, by message number: their places in the manager's <c>message</c> list.</summary>
public static class Message
{
    /// <summary>The account was created; the scene reloads after it.</summary>
    public const int AccountCreated = 0;

    /// <summary>The login succeeded; the main screen follows.</summary>
    public const int LoggedIn = 1;

    /// <summary>The password was changed; the login screen follows.</summary>
    public const int PasswordChanged = 2;

    /// <summary>A message of the advert offer, hidden when the advert fails to load.</summary>
    public const int AdvertOffer = 9;

    /// <summary>An advert failed to load in time.</summary>
    public const int AdvertFailed = 11;

    public const int Count = 12;

    /// <summary>How long a timed message shows before its screen.</summary>
    public const float Seconds = 3f;
}

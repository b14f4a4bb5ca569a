namespace Velmora.Protocol;

/// <summary>The longest support message the service keeps; the client's field stops there.</summary>
public static class SupportRules
{
    public const int MaxMessageLength = 4000;
}

using System.Diagnostics.CodeAnalysis;

namespace Velmora.Server;

/// <summary>
/// Parts of the service a host may leave out of its build. The desktop's embedded service turns them off
/// (its project sets the switches), and trimming then drops their code and libraries from the installable file.
/// </summary>
internal static class ServiceFeatures
{
    public const string SmtpSwitch = "Velmora.Server.Smtp";
    public const string OperatorConsoleSwitch = "Velmora.Server.OperatorConsole";
    public const string MetricsSwitch = "Velmora.Server.Metrics";

    /// <summary>Mail through an SMTP server; without it every mail goes to the outbox folder.</summary>
    [FeatureSwitchDefinition(SmtpSwitch)]
    public static bool Smtp => !AppContext.TryGetSwitch(SmtpSwitch, out var on) || on;

    /// <summary>The metrics scraped at /metrics.</summary>
    [FeatureSwitchDefinition(MetricsSwitch)]
    public static bool Metrics => !AppContext.TryGetSwitch(MetricsSwitch, out var on) || on;

    /// <summary>The operator console on its own listener.</summary>
    [FeatureSwitchDefinition(OperatorConsoleSwitch)]
    public static bool OperatorConsole => !AppContext.TryGetSwitch(OperatorConsoleSwitch, out var on) || on;
}

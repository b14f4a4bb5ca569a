namespace Velmora.Server.Settings;

/// <summary>
/// Why the service cannot start: wrong settings (one line per fault) or a database that cannot be opened. Meant
/// for the operator as it stands: the program prints <see cref="Problems"/> and exits with 1, no stack trace.
/// </summary>
public sealed class StartFailure : InvalidOperationException
{
    public StartFailure(IReadOnlyList<string> problems)
        : base("The service's settings are wrong:\n  " + string.Join("\n  ", problems)) => Problems = problems;

    public StartFailure(string problem, Exception inner)
        : base(problem, inner) => Problems = [problem];

    public StartFailure()
        : this([])
    {
    }

    public StartFailure(string message)
        : this([message])
    {
    }

    public StartFailure(string message, IReadOnlyList<string> problems)
        : base(message) => Problems = problems;

    /// <summary>One line per fault.</summary>
    public IReadOnlyList<string> Problems { get; }
}

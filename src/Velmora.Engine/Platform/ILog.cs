namespace Velmora.Engine;

/// <summary>Debug and error log. Callers never pass a password, code or session marker.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);
}

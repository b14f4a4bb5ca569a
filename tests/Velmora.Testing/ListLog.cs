/*
 * Collects log lines in memory, one list per level; All gives infos before errors, not logging
 * order.
 */
using Velmora.Engine;

namespace Velmora.Testing;

public sealed class ListLog : ILog
{
    public List<string> Infos { get; } = [];
    public List<string> Errors { get; } = [];
    public IEnumerable<string> All => Infos.Concat(Errors);

    public void Info(string line) => Infos.Add(line);
    public void Error(string line) => Errors.Add(line);
}

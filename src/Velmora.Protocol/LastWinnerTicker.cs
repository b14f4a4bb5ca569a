using System.Globalization;
using System.Text;

namespace Velmora.Protocol;

/// <summary>The last-winner query's answer: the ticker text, ended by the first '|' if there is one.</summary>
public static class LastWinnerTicker
{
    private const string Between = "   ";

    /// <summary>"PSEUDO SCORE DE => 50" for each place of the podium, first place first; empty for none.</summary>
    public static string Write(IReadOnlyList<RankingEntry> podium)
    {
        ArgumentNullException.ThrowIfNull(podium);
        var text = new StringBuilder();
        foreach (var entry in podium)
        {
            if (text.Length > 0)
                text.Append(Between);
            text.Append(CultureInfo.InvariantCulture, $"{entry.Pseudo} SCORE DE => {entry.Value}");
        }
        return text.Replace("|", "/").ToString();
    }

    public static string Read(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
            return "";
        var bar = answer.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? answer : answer[..bar];
    }
}

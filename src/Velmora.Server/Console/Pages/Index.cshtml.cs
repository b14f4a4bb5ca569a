/*
 * Takes one reading of the console's figures per visit and formats its remaining period for
 * display.
 */
using System.Globalization;

namespace Velmora.Server.OperatorConsole.Pages;

internal sealed class IndexModel(ConsoleFigures figures) : ConsolePage
{
    public ConsoleFigures.Reading Reading { get; private set; } = null!;

    /// <summary>
    /// Hours are the truncated total, so days fold into them: 2 days 3 hours gives "51 h". Needs
    /// Reading, null until OnGetAsync has run.
    /// </summary>
    public string Countdown =>
        ((long)Reading.PeriodLeft.TotalHours).ToString(CultureInfo.InvariantCulture) + " h "
        + Reading.PeriodLeft.Minutes.ToString("00", CultureInfo.InvariantCulture) + " min "
        + Reading.PeriodLeft.Seconds.ToString("00", CultureInfo.InvariantCulture) + " s";

    public async Task OnGetAsync() => Reading = await figures.ReadAsync(HttpContext.RequestAborted);
}

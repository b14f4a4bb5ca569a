using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Velmora.Protocol;
using Velmora.Server.Rankings;
using Velmora.Server.Storage;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole.Pages;

/// <summary>The server notice as the <c>notice</c> command shows and sets it, with what a player's game then shows.</summary>
internal sealed class NoticeModel(Database database, ServiceOptions options, ConsoleDesk desk) : ConsolePage
{
    public (string Text, string Flag, int Version, bool Set) Current { get; private set; }

    public string Answer => ServerNotice.Write(Current.Text, Current.Flag, Current.Version);

    public static int BuildVersion => AppVersion.Number;

    public string VersionText => $"{Current.Version / 10000}.{Current.Version / 100 % 100}.{Current.Version % 100}";

    /// <summary>
    /// The game compares the version first: a build of another version offers the update and shows no text; one of
    /// that version shows the box when there is a text or a flag.
    /// </summary>
    public bool ShowsBox => Current.Text.Length > 0 || Current.Flag.Length > 0;

    /// <summary>The text as the game receives it (the answer's first field).</summary>
    public string Shown => Answer.Split('|')[0];

    public async Task OnGetAsync() => Current = await NoticeService.CurrentAsync(database, options, HttpContext.RequestAborted);

    public async Task<IActionResult> OnPostSetAsync(string? text, string? flag, string? version, bool emptyText)
    {
        int? number = null;
        if (!string.IsNullOrWhiteSpace(version))
        {
            if (!int.TryParse(version.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
                return Done(new ConsoleDesk.Outcome(false, [$"not a version number: {version} (major·10000 + minor·100 + patch)"]), "/Notice");
            number = parsed;
        }
        var newText = emptyText ? "" : string.IsNullOrEmpty(text) ? null : text;
        var newFlag = string.IsNullOrEmpty(flag) ? null : flag;
        if ((newText ?? newFlag) is null && number is null)
            return Done(new ConsoleDesk.Outcome(false, ["give a text, a flag or a version"]), "/Notice");
        return Done(await desk.SetNoticeAsync(Operator, newText, newFlag, number), "/Notice");
    }

    public async Task<IActionResult> OnPostClearAsync() => Done(await desk.ClearNoticeAsync(Operator), "/Notice");
}

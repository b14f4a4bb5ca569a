namespace Velmora.Server.Http;

/// <summary>
/// A fault of ours (the disk, a bug) answers 500 with the empty text, which every client reads as a failed
/// exchange; the log names the fault's type and place, never the request's fields.
/// </summary>
internal sealed partial class FaultBarrier(RequestDelegate next, ILogger<FaultBarrier> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
#pragma warning disable CA1031 // the barrier exists to catch everything
        catch (Exception e) when (!context.Response.HasStarted)
#pragma warning restore CA1031
        {
            LogFault(e.GetType().Name, context.Request.Path, e.TargetSite?.DeclaringType?.Name ?? "?");
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = Reply.ContentType;
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} while answering {Path} (in {Where})")]
    private partial void LogFault(string error, string path, string where);
}

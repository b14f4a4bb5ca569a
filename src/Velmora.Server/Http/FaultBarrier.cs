namespace Velmora.Server.Http;

/// <summary>
/// A fault of ours (the disk, a bug) answers 500 with the empty text, which every client reads as a failed
/// exchange; the log names the fault's type and place, never the request's fields. A database out of reach
/// answers 503, also empty: nothing of the request was done.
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
        catch (Exception e) when (!context.Response.HasStarted && Storage.Database.IsUnavailable(e))
        {
            // The database is restarting or out of reach: the client may try again, and the balancer's check says so too.
            LogUnavailable(context.Request.Path);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = Reply.ContentType;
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database did not answer while answering {Path}")]
    private partial void LogUnavailable(string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} while answering {Path} (in {Where})")]
    private partial void LogFault(string error, string path, string where);
}

using Velmora.Server.Storage;

namespace Velmora.Server.Api;

/// <summary>
/// For the load balancer and the operator (GET or HEAD): 200 while a query of the service's tables answers,
/// 503 when it does not.
/// </summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static void MapHealth(this IEndpointRouteBuilder app) =>
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], async (Database database, HttpContext context) => await database.IsReachableAsync(context.RequestAborted)
            ? Results.Text("ok", "text/plain; charset=utf-8")
            : Results.Text("database unreachable", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable));
}

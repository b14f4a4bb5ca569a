using Velmora.Server.Storage;

namespace Velmora.Server.Api;

/// <summary>For the load balancer and the operator: 200 while the database answers, 503 when it does not.</summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static void MapHealth(this IEndpointRouteBuilder app) =>
        app.MapGet(Path, (Database database) => database.IsReachable()
            ? Results.Text("ok", "text/plain; charset=utf-8")
            : Results.Text("database unreachable", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable));
}

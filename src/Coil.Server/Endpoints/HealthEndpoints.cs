/*
 * Reports whether this server can work with its database, by reading the schema version and
 * comparing it with the latest migration it knows. Only an exact match gives 200; a failed read or
 * any other version gives 503 with the reason in the body.
 */
using Coil.Contract;
using Coil.Server.Database;
using Npgsql;

namespace Coil.Server.Endpoints;

/// <summary><c>/healthz</c>: 200 when the database answers and its schema is the one this server expects.</summary>
public static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/healthz", Check);

    private static async Task<IResult> Check(NpgsqlDataSource db, CancellationToken ct)
    {
        int version;
        try
        {
            // Linked to the request's token, so the read ends after five seconds or when the
            // client leaves, whichever comes first. Both surface as a cancellation, which the
            // catch below turns into the 503.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            version = await Migrations.CurrentVersionAsync(db, timeout.Token);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            return Results.Json(new HealthAnswer("database unreachable", null), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return version == Migrations.Latest
            ? Results.Json(new HealthAnswer("ok", version))
            : Results.Json(new HealthAnswer($"schema version {version}, this server expects {Migrations.Latest}", version), statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}

using Microsoft.AspNetCore.Diagnostics;
using Npgsql;

namespace Coil.Server.Http;

/// <summary>
/// Turns refusals into 4xx problem details (see <see cref="Refusals"/>); an unreachable database into 503.
/// Anything else is a fault of the server (500), logged without the request's headers.
/// </summary>
public sealed class ErrorHandling(RequestDelegate next, ILogger<ErrorHandling> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            await Write(context, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals while reading: a body over its limit, a broken chunk.
            await Write(context, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest,
                e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is too large" : "the request could not be read");
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e) when (IsDatabaseUnavailable(e))
        {
            ServerLog.DatabaseUnavailable(log, context.Request.Method, context.Request.Path.Value, e.Message);
            await Write(context, StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again later");
        }
        catch (Exception e)
        {
            ServerLog.Failed(log, e, context.Request.Method, context.Request.Path.Value);
            await Write(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }

    /// <summary>
    /// The database is down, gone, full or shutting down, or a transaction lost a race: worth a
    /// retry later, not a fault of the request or of the server's code.
    /// </summary>
    private static bool IsDatabaseUnavailable(Exception e) => e switch
    {
        PostgresException p => p.IsTransient || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState is PostgresErrorCodes.InvalidCatalogName,
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    private static Task Write(HttpContext context, int status, string reason) => Refusals.WriteAsync(context, status, reason);

    /// <summary>Answers without a body (unknown route, wrong method) get the same shape.</summary>
    public static Task StatusCodePage(StatusCodeContext status)
    {
        var response = status.HttpContext.Response;
        return Refusals.Problem(response.StatusCode, Refusals.ForStatus(response.StatusCode)).ExecuteAsync(status.HttpContext);
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Coil.Server.Metrics;

/// <summary>
/// Times every request and counts it under its route's template (<c>/v1/entries/{entryId}</c>),
/// never its path, so the labels stay few whatever clients send.
/// </summary>
public sealed class RequestMetrics(RequestDelegate next, ServerMetrics metrics)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            metrics.Requests
                .WithLabels(route, Method(context.Request.Method), context.Response.StatusCode.ToString(CultureInfo.InvariantCulture))
                .Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    /// <summary>The methods HTTP names, and one label for anything else a client makes up.</summary>
    private static string Method(string method) => method switch
    {
        "GET" or "POST" or "PUT" or "DELETE" or "HEAD" or "OPTIONS" or "PATCH" => method,
        _ => "other",
    };
}

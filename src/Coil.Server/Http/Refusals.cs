using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Http;

/// <summary>
/// Every refusal as problem details (<c>application/problem+json</c>), its short plain reason both
/// in <c>detail</c> and in <c>error</c>, the field clients have always read.
/// </summary>
public static class Refusals
{
    public static ProblemHttpResult Problem(int status, string reason) =>
        TypedResults.Problem(detail: reason, statusCode: status, extensions: new Dictionary<string, object?> { ["error"] = reason });

    public static async Task WriteAsync(HttpContext context, int status, string reason)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        // An oversized body stays unread, so the connection cannot carry another request: say so,
        // or the client sends its next request on a connection the server is about to close.
        if (status == StatusCodes.Status413PayloadTooLarge) context.Response.Headers.Connection = "close";
        await Problem(status, reason).ExecuteAsync(context);
    }

    /// <summary>The reason of an answer the framework gives without a body (unknown route, wrong method).</summary>
    public static string ForStatus(int status) => status switch
    {
        StatusCodes.Status401Unauthorized => "a bearer token is required",
        StatusCodes.Status404NotFound => "no such resource",
        StatusCodes.Status405MethodNotAllowed => "method not allowed",
        StatusCodes.Status415UnsupportedMediaType => "unsupported media type",
        StatusCodes.Status429TooManyRequests => "too many requests; try again later",
        _ => "request refused",
    };
}

namespace Coil.Server.Http;

/// <summary>
/// A request the server refuses: the status (4xx) and a short plain reason. Thrown from validation
/// and stores, written by <see cref="ErrorHandling"/> as problem details.
/// </summary>
public sealed class ApiException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;

    public static ApiException BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static ApiException Unauthorized(string reason) => new(StatusCodes.Status401Unauthorized, reason);
    public static ApiException Forbidden(string reason) => new(StatusCodes.Status403Forbidden, reason);
    public static ApiException NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    public static ApiException Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);
    public static ApiException NotJson() => new(StatusCodes.Status415UnsupportedMediaType, "the body must be sent as application/json");
    public static ApiException TooLarge(long limit) => new(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {limit} bytes");
}

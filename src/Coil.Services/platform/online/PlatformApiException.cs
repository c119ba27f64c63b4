using System.Net;

namespace Coil.Services.Platform.Online;

/// <summary>A call to the tournament server that failed, with a short reason fit to show the player.</summary>
public sealed class PlatformApiException : Exception
{
    public PlatformApiException(string message, HttpStatusCode? status = null) : base(message) => Status = status;

    public PlatformApiException() : base("The tournament server failed.") { }

    public PlatformApiException(string message, Exception innerException) : base(message, innerException) { }

    /// <summary>The server's answer status, or null when no answer came.</summary>
    public HttpStatusCode? Status { get; }
}

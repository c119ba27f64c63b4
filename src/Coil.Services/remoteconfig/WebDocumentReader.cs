/*
 * Downloads the document with one reused HttpClient, refusing error statuses and declared oversize
 * before the body is read, then leaves the counting of actual bytes to
 * JsonRemoteConfigClient.ReadBoundedAsync.
 */
using System.Globalization;
using System.Net;

namespace Coil.Services.RemoteConfig;

/// <summary>Reads the configuration document from an http/https address, at most 1 MB of it.</summary>
internal sealed class WebDocumentReader : IDisposable
{
    private readonly HttpClient http;

    public WebDocumentReader(TimeSpan connectTimeout)
    {
        // The client's own timeout is off because the token passed to ReadAsync limits the whole
        // exchange, body included.
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 3,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<ReadOnlyMemory<byte>> ReadAsync(string url, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        // Returning at the headers keeps HttpClient from buffering the whole body before the size
        // checks.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("The configuration server answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ".", null, response.StatusCode);
        // Without a declared length the comparison with null is false and reading goes on;
        // ReadBoundedAsync then applies the limit to the decompressed bytes.
        if (response.Content.Headers.ContentLength > RemoteConfigValues.MaxDocumentBytes)
            throw new RemoteConfigDocumentException("The configuration document is larger than 1 MB.");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await JsonRemoteConfigClient.ReadBoundedAsync(body, token).ConfigureAwait(false);
    }

    public void Dispose() => http.Dispose();
}

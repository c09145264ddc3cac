using System.Globalization;
using System.Net;
using System.Net.Http;

namespace Busline.Services.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    Success,
    /// <summary>No answer: refused, unreachable, timed out.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>An answer that cannot be used (larger than allowed).</summary>
    DataError,
}

/// <summary>What a finished GET brought back.</summary>
public sealed record WebResponse(WebResult Result, byte[] Body, string Error, int StatusCode)
{
    public bool IsSuccess => Result == WebResult.Success;
}

/// <summary>
/// A plain HTTP GET with a time-out and a cap on the body, run off the main thread: the caller
/// polls the task once a frame, so a stalled or lying server never holds a frame. No request
/// body and no added headers; at most five redirects; http and https only. Never throws: every
/// failure comes back as a result with its error text.
/// </summary>
public static class WebGet
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the request; the task finishes within <paramref name="timeout"/> (plus a little), whatever the server does.</summary>
    public static Task<WebResponse> Start(string url, TimeSpan timeout, int maxBytes)
        => Task.Run(() => Fetch(url, timeout, maxBytes));

    private static async Task<WebResponse> Fetch(string url, TimeSpan timeout, int maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResponse(WebResult.ConnectionError, [], "Invalid address: " + url, 0);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new WebResponse(WebResult.ProtocolError, [], $"HTTP/{response.Version.ToString(2)} {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}".TrimEnd(), status);
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                return TooLarge(maxBytes, status);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
            using var body = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > maxBytes) return TooLarge(maxBytes, status);
                body.Write(buffer, 0, n);
            }
            return new WebResponse(WebResult.Success, body.ToArray(), "", status);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new WebResponse(WebResult.ConnectionError, [], "Request timeout", 0);
        }
        catch (HttpRequestException ex)
        {
            return new WebResponse(WebResult.ConnectionError, [], ex.Message, 0);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException or System.Security.Authentication.AuthenticationException)
        {
            return new WebResponse(WebResult.ConnectionError, [], ex.Message, 0);
        }
    }

    private static WebResponse TooLarge(int maxBytes, int status)
        => new(WebResult.DataError, [], $"The answer is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes", status);
}

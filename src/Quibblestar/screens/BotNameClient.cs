using System.Net.Http.Headers;

namespace Quibblestar.Screens;

/// <summary>
/// Asks the room service for a random full name: one GET on its random-name endpoint, answered by
/// {"name": "..."}. Any failure (no answer within the timeout, an error status, a body that is not
/// such an object) gives null, and the caller falls back to the built-in names.
/// </summary>
public static class BotNameClient
{
    /// <summary>The endpoint's path on the room service.</summary>
    public const string Path = "/names/random";

    /// <summary>Longest wait for the answer; the face-off keeps counting meanwhile.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    // One client for the whole run: a new one per request would leave sockets behind. The
    // per-request timeout is a cancellation, so tests can shorten it.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = BotNames.MaxBodyBytes,
    };

    /// <summary>
    /// The random-name address of the room service at <paramref name="serviceAddress"/>, or null
    /// when that is not an http or https address.
    /// </summary>
    public static Uri? EndpointOf(string? serviceAddress)
    {
        if (!Uri.TryCreate(serviceAddress, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return new Uri(uri, Path);
    }

    /// <summary>Fetches a name; completes with null on any failure, never with an exception.</summary>
    public static async Task<string?> FetchAsync(Uri endpoint, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, endpoint);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return BotNames.FromAnswer(body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

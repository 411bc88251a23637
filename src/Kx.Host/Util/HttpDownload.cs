using System.Collections;
using Kx.Engine.Platform;
using Kx.Host.Content;

namespace Kx.Host.Util;

/// <summary>
/// The download routine shared by <see cref="GameUtils"/> and <see cref="AssetBundleMgr"/>: a GET with the
/// no-cache headers, polled once per frame. A finished request with status 200–299 or 304 is a success; anything
/// else logs (always) the failure's message and stack trace, or "No Exception" when the request carries no
/// failure (an error status), and reaches <c>onError</c> only when there is a failure (transport error, timeout).
/// </summary>
internal static class HttpDownload
{
    /// <summary>Request headers, in the order they are sent.</summary>
    public static readonly IReadOnlyList<(string Name, string Value)> Headers =
    [
        ("Cache-Control", "max-age=0, no-cache, no-store"),
        ("Pragma", "no-cache"),
        ("Accept", "*/*"),
        ("Accept-Encoding", "gzip, deflate, br"),
        ("Content-Type", "application/json"),
    ];

    public static HttpRequest Create(string url)
    {
        var request = HttpRequest.Get(url);
        foreach (var (name, value) in Headers)
        {
            request.SetRequestHeader(name, value);
        }

        return request;
    }

    public static bool IsSuccess(HttpRequest request) =>
        request.State == HttpRequestState.Finished && (request.StatusCode is >= 200 and <= 299 or 304);

    public static IEnumerator Run(string url, Action<HttpRequest> onSuccess, Action<string>? onError) =>
        Run(Create(url), onSuccess, onError);

    /// <summary>The routine for a request made by <see cref="Create"/> and then adjusted (a response file, a limit).</summary>
    public static IEnumerator Run(HttpRequest request, Action<HttpRequest> onSuccess, Action<string>? onError)
    {
        request.Send();
        while (request.State is HttpRequestState.Initial or HttpRequestState.Queued or HttpRequestState.Processing)
        {
            yield return null;
        }

        if (IsSuccess(request))
        {
            onSuccess(request);
            yield break;
        }
        var failure = request.Error;
        Log.Info(failure is null ? "No Exception" : failure.Message + "\n" + failure.StackTrace);
        if (failure is not null)
        {
            onError?.Invoke(failure.Message);
        }
    }
}

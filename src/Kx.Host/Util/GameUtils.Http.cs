using System.Collections;
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Util;

public static partial class GameUtils
{
    /// <summary>GETs <paramref name="url"/>; <paramref name="resp"/> gets the finished request on success (200–299, 304),
    /// <paramref name="onError"/> the failure's message on a transport failure or timeout. Error statuses only log.</summary>
    public static void DownloadFile(string url, Action<HttpRequest>? resp, Action<string>? onError) =>
        Root().StartRoutine(HttpDownload.Run(url, r => resp?.Invoke(r), onError));

    /// <summary>As <see cref="DownloadFile"/>, handing <paramref name="onSuccess"/> the body as UTF-8 text.</summary>
    public static void DownloadScript(string url, Action<string>? onSuccess, Action<string>? onError) =>
        Root().StartRoutine(HttpDownload.Run(url, r => onSuccess?.Invoke(r.ResponseText), onError));

    /// <summary>Bytes a download stored as a file (archive, bundle) may have, at most; 1 GiB.
    /// Such downloads are streamed to disk, not held in memory.</summary>
    public static long MaxDownloadedFileBytes { get; set; } = 1L << 30;

    /// <summary>
    /// GETs a ZIP archive, streams it to <paramref name="zipPath"/> and unpacks it into <paramref name="exportPath"/>
    /// on a worker thread (within <see cref="ZipExtractor"/>'s limits); both callbacks run on the main thread.
    /// <paramref name="onError"/> gets the failure's message (a body over <see cref="MaxDownloadedFileBytes"/>
    /// included), or the extractor's code in decimal when the archive cannot be unpacked; the body then stays at
    /// <paramref name="zipPath"/>. Called by a script, both paths are checked against its folders first, as the file
    /// helpers' are (see <see cref="ScriptFileAccess"/>).
    /// </summary>
    public static void DownloadZip(string url, string zipPath, string exportPath, Action? onSuccess, Action<string>? onError)
    {
        zipPath = ScriptFileAccess.Check("GameUtils.DownloadZip", zipPath, write: true);
        exportPath = ScriptFileAccess.Check("GameUtils.DownloadZip", exportPath, write: true);
        Root().StartRoutine(DownloadAndExtract(url, zipPath, exportPath, onSuccess, onError));
    }

    private static IEnumerator DownloadAndExtract(string url, string zipPath, string exportPath, Action? onSuccess, Action<string>? onError)
    {
        var request = HttpDownload.Create(url);
        request.ResponseFilePath = zipPath;
        // The archive is stored as by SafeWriteAllBytes, which makes the missing folders of its path.
        request.CreateResponseFolder = true;
        request.MaxResponseBytes = MaxDownloadedFileBytes;
        var stored = false;
        var download = HttpDownload.Run(request, _ => stored = true, onError);
        while (download.MoveNext())
        {
            yield return download.Current;
        }
        if (!stored)
        {
            yield break;
        }
        var extraction = Task.Run(() => ZipExtractor.Extract(zipPath, exportPath));
        while (!extraction.IsCompleted)
        {
            yield return null;
        }
        var code = extraction.IsCompletedSuccessfully ? extraction.Result : ZipExtractor.WriteFailed;
        if (code == ZipExtractor.Success)
        {
            onSuccess?.Invoke();
        }
        else
        {
            onError?.Invoke(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>POSTs <paramref name="data"/> as UTF-8 JSON; a transport failure is logged, status codes are not examined.</summary>
    public static void PostRequest(string url, string data) => Root().StartRoutine(Post(url, data));

    private static IEnumerator Post(string url, string data)
    {
        var request = HttpRequest.Post(url, Utf8.GetBytes(data), "application/json").Send();
        yield return request;
        if (request.State is HttpRequestState.Error or HttpRequestState.ConnectionTimedOut or HttpRequestState.TimedOut)
        {
            Log.Info(request.ErrorMessage);
        }
    }

    private static KxMgr Root() => KxMgr.Ins
        ?? throw new InvalidOperationException("No root manager is running: HTTP helpers run their routines on KxMgr.");
}

using System.Text;

namespace Kx.Host.Tests.Tools;

/// <summary>
/// A loopback stand-in for the spreadsheet export, on the kit's <see cref="LoopbackHttpServer"/>: answers
/// GET .../export?format=tsv&amp;gid=N with the sheet text registered for N (status 200), or 404 for an unknown sheet.
/// </summary>
internal sealed class SheetServer : IDisposable
{
    private readonly Dictionary<string, string> sheets = new();
    private readonly Lock gate = new();
    private readonly LoopbackHttpServer server;

    public SheetServer()
    {
        server = new LoopbackHttpServer(Answer);
    }

    public string Host => "http://127.0.0.1:" + server.Port;

    public void Add(string gid, string tsv)
    {
        lock (gate)
        {
            sheets[gid] = tsv;
        }
    }

    /// <summary>Request paths received, in order.</summary>
    public string[] Paths => server.Paths;

    private ScriptedResponse Answer(ReceivedRequest request)
    {
        var gid = request.Target.Split("gid=").ElementAtOrDefault(1) ?? "";
        lock (gate)
        {
            return sheets.TryGetValue(gid, out var body)
                ? new ScriptedResponse(200, Encoding.UTF8.GetBytes(body), ("Content-Type", "text/tab-separated-values"))
                : ScriptedResponse.Text(404, "missing");
        }
    }

    public void Dispose() => server.Dispose();
}

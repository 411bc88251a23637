using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.Content;

/// <summary>
/// The demo game's downloadable content under "/content": the title screen's news text, the localization tool's
/// sample spreadsheet export (same path shape as the real export, so the tool's settings only change their host) and
/// the content bundles of one folder. Bundle names are checked to stay inside that folder.
/// </summary>
public sealed class DemoContentService : IDemoService
{
    public const string Prefix = "/content";

    /// <summary>The sample sheets by sheet id (the export's "gid"), tab-separated as the export gives them.</summary>
    private static readonly Dictionary<string, string> Sheets = new()
    {
        ["0"] = "key\tnote\tEnglish(Origin)\tEnglish-en\tVietnamese-vi\r\n"
            + "play\ttitle button\tPlay\tPlay\tChoi\r\n"
            + "news\ttitle button\tDownload news\tDownload news\tTai tin tuc\r\n"
            + "reward\tads button\tWatch an ad for a reward\tWatch an ad for a reward\tXem quang cao nhan thuong\r\n",
        ["1893462110"] = "key\tnote\tEnglish(Origin)\tEnglish-en\tVietnamese-vi\r\n"
            + "hero_1\tname\tAsh Warden\tAsh Warden\tHo ve Tro\r\n"
            + "hero_2\tname\tTide Caller\tTide Caller\tNguoi goi Song\r\n",
    };

    private readonly string? bundleFolder;

    /// <param name="news">The news text.</param>
    /// <param name="bundleFolder">The folder whose files are served as bundles; none when absent.</param>
    public DemoContentService(string news, string? bundleFolder = null)
    {
        News = news;
        this.bundleFolder = bundleFolder is null ? null : Path.GetFullPath(bundleFolder);
    }

    /// <summary>The news text; may be changed while serving.</summary>
    public string News { get; set; }

    /// <summary>The news address below a host's base address.</summary>
    public static string NewsUrl(string baseUrl) => baseUrl + Prefix + "/news.txt";

    /// <summary>The spreadsheet host of the sample sheets (the localization settings' "host").</summary>
    public static string SheetHost(string baseUrl) => baseUrl + Prefix;

    /// <summary>The address the bundle names are appended to.</summary>
    public static string BundlesUrl(string baseUrl) => baseUrl + Prefix + "/bundles/";

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapGet("/news.txt", () => Results.Text(News, "text/plain; charset=utf-8"));
        group.MapGet("/spreadsheets/d/{document}/export", (string? format, string? gid) =>
            format == "tsv" && gid is not null && Sheets.TryGetValue(gid, out var tsv)
                ? Results.Text(tsv, "text/tab-separated-values; charset=utf-8")
                : Results.NotFound());
        group.MapGet("/bundles/{**name}", ServeBundle);
    }

    private IResult ServeBundle(string name)
    {
        if (bundleFolder is null)
        {
            return Results.NotFound();
        }
        var path = Path.GetFullPath(Path.Combine(bundleFolder, name));
        var inside = path.StartsWith(bundleFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside || !File.Exists(path))
        {
            return Results.NotFound();
        }
        return Results.File(path, "application/octet-stream");
    }
}

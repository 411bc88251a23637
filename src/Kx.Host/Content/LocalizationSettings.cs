using System.Text.Json;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Content;

/// <summary>
/// Where the localization tool finds its spreadsheet: a JSON file under the tool root with "host" (an http or
/// https origin), "documentId" and "sheets" (objects with "sheetName" and "sheetId"). Kept in the workspace so no
/// document id lives in code. An empty "host" means the sample sheets of the embedded demo services (the launch
/// setting <see cref="SheetHostSetting"/>), so the sample workspace works out of the box.
/// </summary>
public sealed class LocalizationSettings
{
    public const string File = "config/localization_config.json";

    /// <summary>The launch setting that holds the demo services' sheet origin.</summary>
    public const string SheetHostSetting = "sheetHost";
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    public string host = "";
    public string documentId = "";
    public List<LanguageItem> sheets = new();

    /// <summary>The export address format, "{0}" standing for the sheet id.</summary>
    public string RootUrl => host.TrimEnd('/') + "/spreadsheets/d/" + Uri.EscapeDataString(documentId) + "/export?format=tsv&gid={0}";

    /// <summary>The settings of root + <see cref="File"/>, or null (with an error line) when missing or unusable.</summary>
    public static LocalizationSettings? Load(string root)
    {
        var path = root + File;
        var text = GameUtils.SafeReadAllText(path);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Localization settings not found: " + path);
            return null;
        }
        try
        {
            var s = JsonSerializer.Deserialize<LocalizationSettings>(text, Options);
            if (s is not null && s.host.Length == 0)
            {
                s.host = World.CurrentOrNull?.App.GetSetting(SheetHostSetting) ?? "";
            }

            if (s is null || !Uri.TryCreate(s.host, UriKind.Absolute, out var uri) || (uri.Scheme != "https"
                && uri.Scheme != "http") || s.documentId.Length == 0)
            {
                Log.Error(path + ": needs an http(s) \"host\" (empty: the demo services' sheets, which run with kxhost) and a "
                    + "\"documentId\"");
                return null;
            }
            return s;
        }
        catch (JsonException ex)
        {
            Log.Error(path + ": " + ex.Message);
            return null;
        }
    }
}

using System.Collections;
using System.Text;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Content;

/// <summary>
/// Turns the studio's text spreadsheet into per-language "key|value" files. When it starts it fetches every sheet
/// of <see cref="data"/> as tab-separated text, one after another, and writes one folder per sheet (the sheet name
/// in lower case) under the script data's "csv/localization/", with one file per language column named by the
/// code after the column's dash ("English-en" gives "en.csv"). A failed download ends the walk.
/// Sheet names and language codes come from outside, so only plain file names are accepted.
/// </summary>
public sealed class LanguageGenCtrl : Behaviour
{
    /// <summary>The sheets to fetch; read from the workspace's localization settings when the scene sets none.</summary>
    public LanguageData? data;
    /// <summary>Optional progress line ("Sheet 1/2: Common").</summary>
    public Text? txtProgress;
    /// <summary>Optional button that walks the list again.</summary>
    public Button? btnRun;

    /// <summary>Export address format of the spreadsheet, "{0}" standing for the sheet id.</summary>
    public static string rootUrl = "";
    /// <summary>Output root format, "{0}" standing for the sheet's folder.</summary>
    public static string rootLanguage = "";
    /// <summary>Position of the sheet being fetched in <see cref="data"/>; reset at each start.</summary>
    public static int index;

    private Routine? walk;

    /// <summary>True while sheets are being fetched.</summary>
    public bool IsRunning => walk is { IsDone: false };

    /// <summary>One language column of the sheet being processed.</summary>
    public sealed class Language(string name)
    {
        public string name = name;
        public OrderedDictionary<string, string> keyDict = new();
    }

    protected override void OnCreate() => btnRun?.onClick.AddListener(Run);

    // Starting the component walks the sheets, from the first one at every start.
    protected override void OnStart() => Run();

    /// <summary>Walks the sheet list from its start: when the component starts, and on the panel's button.</summary>
    public void Run()
    {
        rootLanguage = GenController.ostraUrl + "/csv/localization/{0}";
        if (data is null)
        {
            var settings = LocalizationSettings.Load(Utility.ROOT_ANALYTIC);
            if (settings is null)
            {
                return;
            }

            rootUrl = settings.RootUrl;
            data = new LanguageData { itemList = settings.sheets };
        }
        index = 0;
        StopAllRoutines();
        walk = StartRoutine(Download());
    }

    public string GetUrl() => string.Format(rootUrl, Uri.EscapeDataString(data!.itemList[index].sheetId));

    private IEnumerator Download()
    {
        while (data is not null && index < data.itemList.Count)
        {
            Progress($"Sheet {index + 1}/{data.itemList.Count}: {data.itemList[index].sheetName}");
            var request = HttpRequest.Get(GetUrl()).Send();
            yield return request;
            if (request.State != HttpRequestState.Finished || request.StatusCode < 200 || request.StatusCode > 299)
            {
                var error = request.ErrorMessage ?? $"HTTP/1.1 {request.StatusCode}";
                Log.Info(error);
                Progress("Download failed: " + error + " (Download again retries)");
                yield break;
            }
            var text = request.ResponseText;
            Log.Info(text);
            if (!TextProcessing(text))
            {
                yield break;
            }

            index++;
        }
        Progress($"Done: {data?.itemList.Count ?? 0} sheets written (Download again fetches them anew)");
    }

    private void Progress(string line)
    {
        if (txtProgress is not null)
        {
            txtProgress.text = line;
        }
    }

    /// <summary>Writes the folder of the current sheet from its text; false when the sheet cannot be processed.</summary>
    public bool TextProcessing(string content)
    {
        var lines = Utility.ReadLines(content);
        var header = lines[0].Split('\t');
        var languages = new List<Language>();
        for (int j = 2; j < header.Length; j++)
        {
            languages.Add(new Language(header[j]));
        }

        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells.Length <= 2)
            {
                continue;
            }

            if (cells.Length > header.Length)
            {
                Log.Error($"Sheet row {i + 1} has {cells.Length} cells, more than the header's {header.Length}: nothing written");
                return false;
            }
            var key = cells[0];
            for (int j = 2; j < cells.Length; j++)
            {
                if (languages[j - 2].keyDict.ContainsKey(key))
                {
                    Log.Info("KeyExist: " + key);
                }
                else
                {
                    languages[j - 2].keyDict.Add(key, cells[j]);
                }
            }
        }

        var sheetName = data!.itemList[index].sheetName.ToLowerInvariant();
        if (!IsPlainName(sheetName))
        {
            Log.Error("Error Sheet: " + data.itemList[index].sheetName);
            return false;
        }
        var folder = rootLanguage.Replace("{0}", sheetName) + "/";
        GameUtils.SafeClearDir(folder);
        foreach (var language in languages)
        {
            if (language.name == "English(Origin)")
            {
                continue;
            }

            var parts = language.name.Split('-');
            if (parts.Length != 2 || !IsPlainName(parts[1]))
            {
                Log.Info("Error Language: " + language.name);
                continue;
            }
            var text = new StringBuilder("key|value\n");
            foreach (var (k, v) in language.keyDict)
            {
                text.Append(k).Append('|').Append(v).Append('\n');
            }

            GameUtils.SafeWriteAllText(folder + parts[1] + ".csv", text.ToString());
        }
        return true;
    }

    /// <summary>A single file or folder name: no separators, not "." or "..", no characters the file system refuses.</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}

using System.Text;
using System.Text.RegularExpressions;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Rewrites the per-hero animation sound CSV files of the script data (working folder +
/// "/../Ostra/csv/client/animation_sound/hero_{id}.csv"), splitting the path column into "folder_path,name": a line
/// ending in Sound/Hero/10203/skill_1/cast ends in Hero/10203/skill_1,cast. The new text replaces the file in one
/// rename, so a failed write leaves the old file whole. A malformed file is logged and left as it was.
/// </summary>
public sealed partial class ConverAnimSoundCsvConfig : Behaviour
{
    /// <summary>Below 0: converting is off. Otherwise the hero converted when <see cref="TryConvert"/> gets a negative id.</summary>
    public int fixedHeroId;

    private static string Folder => Path.GetFullPath(Environment.CurrentDirectory + "/../Ostra/csv/client/animation_sound/");

    public void TryConvert(int heroId)
    {
        if (fixedHeroId < 0)
        {
            return;
        }

        int hero = heroId < 0 ? fixedHeroId : heroId;
        var path = Folder + "hero_" + hero + ".csv";
        Log.Info(path);
        if (!File.Exists(path))
        {
            Log.Error("File Not Exist");
            return;
        }
        try
        {
            var lines = File.ReadAllLines(path);
            if (lines.Length == 0)
            {
                return;
            }

            var converted = Convert(lines);
            AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(string.Join(Environment.NewLine, converted)));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error(path + ": " + ex.Message);
        }
    }

    /// <summary>The converted lines; a header without "path" or a path without "Hero" or "/" + name throws.</summary>
    public static string[] Convert(string[] lines)
    {
        var result = new string[lines.Length];
        int p = lines[0].IndexOf("path", StringComparison.Ordinal);
        if (p < 0)
        {
            throw new InvalidDataException("the header has no path column: " + lines[0]);
        }

        result[0] = lines[0][..p] + "folder_path,name";
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var soundPath = line[(line.LastIndexOf(',') + 1)..];
            var name = soundPath[(soundPath.LastIndexOf('/') + 1)..];
            int hero = soundPath.IndexOf("Hero", StringComparison.Ordinal);
            if (hero < 0)
            {
                throw new InvalidDataException("line " + (i + 1) + ": the path has no Hero folder: " + soundPath);
            }

            int end = soundPath.IndexOf("/" + name, hero, StringComparison.Ordinal);
            if (end < 0)
            {
                throw new InvalidDataException("line " + (i + 1) + ": the path has no /" + name + " after Hero: " + soundPath);
            }

            result[i] = line[..line.IndexOf(soundPath, StringComparison.Ordinal)] + string.Format("{0},{1}", soundPath[hero..end], name);
        }
        return result;
    }

    /// <summary>Converts, for each file of the folder, the hero whose id is the first digit run of the file's full path.</summary>
    public void ConvertAllFile()
    {
        var folder = Folder;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            var digits = FirstDigits().Match(Path.GetFullPath(file));
            if (digits.Success && int.TryParse(digits.Value, out var id) && id >= 0)
            {
                TryConvert(id);
            }
        }
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex FirstDigits();
}

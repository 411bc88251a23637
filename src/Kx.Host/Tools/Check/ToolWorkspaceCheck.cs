namespace Kx.Host.Tools.Check;

/// <summary>
/// The layout a tools workspace must have before anything is created in it: the working folder given (the game's
/// Client/) exists, and the folder above it holds Ostra/ (the game's script data, where the tool scripts live) and,
/// for the headless commands, AnalyticTool/ (the tools' settings and battle files; the window creates a missing
/// one, as on a fresh device). A folder one level too high (the one holding AnalyticTool/ and Ostra/) is named
/// with the folder meant.
/// </summary>
public static class ToolWorkspaceCheck
{
    public const string ToolRoot = "AnalyticTool";
    public const string ScriptData = "Ostra";
    public const string WorkingFolder = "Client";

    /// <summary>What is wrong with <paramref name="client"/> as the tools' working folder, or null when it will do.</summary>
    /// <param name="client">The working folder, as given (made absolute here).</param>
    /// <param name="needToolRoot">True for the headless commands, which run on the settings and files of AnalyticTool/.</param>
    public static string? Problem(string client, bool needToolRoot)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(client));
        if (File.Exists(full))
        {
            return $"Tools workspace {full} is a file; give the working folder ({WorkingFolder}/) of a workspace";
        }

        if (!Directory.Exists(full))
        {
            return "Tools workspace not found: " + full;
        }

        var parent = Path.GetDirectoryName(full) ?? full;
        var missing = Missing(parent, needToolRoot);
        if (missing.Count == 0)
        {
            return null;
        }

        var text = $"Tools workspace {full}: the folder above it ({parent}) has no {string.Join(" and no ", missing)}; " +
            $"a workspace holds {ToolRoot}/ and {ScriptData}/ with the working folder ({WorkingFolder}/) beside them";
        // One level too high: the folder given is the one that holds the layout.
        if (Missing(full, needToolRoot).Count == 0)
        {
            var meant = Path.Combine(full, WorkingFolder);
            text += Directory.Exists(meant) ? $". Did you mean --workspace {meant}?"
                : $". It holds {ToolRoot}/ and {ScriptData}/ itself: the working folder is one level below, for example {meant} " +
                  "(create it)";
        }

        return text;
    }

    /// <summary>Throws <see cref="DirectoryNotFoundException"/> with <see cref="Problem"/>'s text when there is one.</summary>
    public static void Require(string client, bool needToolRoot)
    {
        if (Problem(client, needToolRoot) is { } problem)
        {
            throw new DirectoryNotFoundException(problem);
        }
    }

    private static List<string> Missing(string folder, bool needToolRoot)
    {
        var missing = new List<string>();
        if (needToolRoot && !Directory.Exists(Path.Combine(folder, ToolRoot)))
        {
            missing.Add(ToolRoot + "/ (the tools' settings and battle files)");
        }

        if (!Directory.Exists(Path.Combine(folder, ScriptData)))
        {
            missing.Add(ScriptData + "/ (the game's script data and the tool scripts)");
        }

        return missing;
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tools.Check;

/// <summary>
/// Checks what a battle run is made of before anything plays: the settings of "config/battle_config.csv" (second
/// line random, repeat, merger; repeat and merger at least 1) and the battle description files (a JSON array of
/// team blocks, each a summoner line "9999,formation,team,…" and at least one hero line ",,team,hero,front,
/// position,star,level,item 1…6,…"). Every refusal is a <see cref="ToolInputException"/> naming the file, the line
/// and column, and for a battle file the element ("$[2]") and the line of its block. What the formation panel
/// writes, and every settings file that ran a battle before, reads the same as before.
/// </summary>
public static class BattleInputCheck
{
    /// <summary>Fields a hero line must have: the battle script reads the first fourteen (up to the sixth item).</summary>
    public const int HeroFields = 14;

    /// <summary>The three run settings.</summary>
    public readonly record struct Settings(long Random, int Repeat, int Merger);

    /// <summary>The settings of <paramref name="text"/>, the content of the settings file <paramref name="path"/>.</summary>
    public static Settings ReadSettings(string path, string text)
    {
        var lines = Utility.ReadLines(text);
        // The line reader trims the text: count the blank lines it dropped so the line number is the file's own.
        int lineNumber = 2 + LineBreaks(text.AsSpan(0, text.Length - text.TrimStart().Length));
        if (lines.Length < 2)
        {
            throw new ToolInputException(path, 0, 0, "no second line with random, repeat, merger (line 1 is the header)");
        }

        var line = lines[1];
        var f = line.Split(',');
        if (f.Length < 3)
        {
            throw new ToolInputException(path, lineNumber, 1,
                $"the second line needs three fields, random, repeat, merger; it has {f.Length}: '{line}'");
        }

        var random = Whole<long>(path, lineNumber, f, 0, "random");
        var repeat = Whole<int>(path, lineNumber, f, 1, "repeat");
        var merger = Whole<int>(path, lineNumber, f, 2, "merger");
        if (repeat < 1)
        {
            throw new ToolInputException(path, lineNumber, Column(f, 1),
                $"repeat is {repeat}; it must be at least 1 (each attacker–defender pairing is played that many times)");
        }

        if (merger < 1)
        {
            throw new ToolInputException(path, lineNumber, Column(f, 2),
                $"merger is {merger}; it must be at least 1 (battles per record file)");
        }

        return new Settings(random, repeat, merger);
    }

    /// <summary>
    /// The battle count of a run, attackers × defenders × repeat; a count beyond a 32-bit whole number (the
    /// runner's counter) is refused, naming the settings file whose repeat makes it so.
    /// </summary>
    public static int TotalBattles(int attackers, int defenders, int repeat, string settingsPath)
    {
        long total = (long)attackers * defenders * repeat;
        if (total > int.MaxValue)
        {
            throw new ToolInputException(settingsPath, 0, 0, string.Create(CultureInfo.InvariantCulture,
                $"{attackers} attacker × {defenders} defender team(s) × repeat {repeat} is {total} battles, more than one run " +
                $"can count ({int.MaxValue}); lower repeat or split the battle files"));
        }

        return (int)Math.Max(0, total);
    }

    /// <summary>The team blocks of a battle description file, in order; anything else in it is refused.</summary>
    public static List<string> ReadTeams(string path, string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        if (text.Trim().Length == 0)
        {
            throw new ToolInputException(path, 0, 0, "empty; a battle file is a JSON array of team blocks");
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes);
        var teams = new List<string>();
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                var (l, c) = Position(bytes, reader.TokenStartIndex);
                throw new ToolInputException(path, l, c, $"a battle file is a JSON array of team blocks, not {Kind(reader.TokenType)}");
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var (l, c) = Position(bytes, reader.TokenStartIndex);
                var where = string.Create(CultureInfo.InvariantCulture, $"$[{teams.Count}]");
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw new ToolInputException(path, l, c, $"{where} is {Kind(reader.TokenType)}, not a team block (a text)");
                }

                var block = reader.GetString()!;
                var problem = TeamProblem(block);
                if (problem is not null)
                {
                    throw new ToolInputException(path, l, c, where + problem);
                }

                teams.Add(block);
            }

            // Whatever follows the array is an error too (the reader throws on it).
            while (reader.Read())
            {
            }
        }
        catch (JsonException ex)
        {
            throw new ToolInputException(path, (int)(ex.LineNumber ?? -1) + 1, (int)(ex.BytePositionInLine ?? -1) + 1,
                "not valid JSON: " + FirstSentence(ex.Message));
        }

        return teams;
    }

    /// <summary>What keeps <paramref name="block"/> from being a team block (" line N of the block: …"), or null.</summary>
    public static string? TeamProblem(string block)
    {
        var lines = block.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            return " is an empty text, not a team block";
        }

        int heroes = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            var at = string.Create(CultureInfo.InvariantCulture, $" line {i + 1} of the block");
            if (i == 0)
            {
                if (f[0].Trim() != "9999")
                {
                    return $"{at}: a team block starts with its summoner line \"9999,formation,team,…\", not '{Cut(lines[i])}'";
                }

                if (f.Length < 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var shape)
                    || shape < 1 || shape > FormationSideModel.option.Length)
                {
                    return $"{at}: the formation (field 2) is {Quoted(f, 1)}; expected 1 to {FormationSideModel.option.Length}";
                }

                continue;
            }

            var hero = HeroLineProblem(f);
            if (hero is not null)
            {
                return $"{at}: {hero}: '{Cut(lines[i])}'";
            }

            heroes++;
        }

        return heroes == 0 ? " has a summoner line and no hero line: a team with no heroes" : null;
    }

    private static string? HeroLineProblem(string[] f)
    {
        if (f[0].Trim() == "9999")
        {
            return "a second summoner line (one team block per element)";
        }

        if (f.Length < HeroFields)
        {
            return string.Create(CultureInfo.InvariantCulture, $"a hero line needs at least {HeroFields} fields, this one has {f.Length}");
        }

        if (!int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return $"the hero id (field 4) is {Quoted(f, 3)}; expected a whole number above 0";
        }

        var front = f[4].Trim();
        if (front.Length > 0 && !front.Equals("true", StringComparison.OrdinalIgnoreCase)
            && !front.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return $"the front flag (field 5) is {Quoted(f, 4)}; expected True or False";
        }

        for (int k = 5; k < HeroFields; k++)
        {
            if (f[k].Trim().Length > 0 && !int.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                return string.Create(CultureInfo.InvariantCulture,
                    $"field {k + 1} ({HeroColumn(k)}) is {Quoted(f, k)}; expected a whole number");
            }
        }

        return null;
    }

    private static string HeroColumn(int k) => k switch
    {
        5 => "position",
        6 => "star",
        7 => "level",
        _ => string.Create(CultureInfo.InvariantCulture, $"item {k - 7}"),
    };

    private static T Whole<T>(string path, int line, string[] f, int k, string name) where T : System.Numerics.IBinaryInteger<T> =>
        T.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
            : throw new ToolInputException(path, line, Column(f, k), $"{name} is '{f[k]}', not a whole number");

    /// <summary>Column (from 1) where field <paramref name="k"/> of a comma-split line starts.</summary>
    private static int Column(string[] f, int k)
    {
        int column = 1;
        for (int j = 0; j < k; j++)
        {
            column += f[j].Length + 1;
        }

        return column;
    }

    private static int LineBreaks(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n' || (s[i] == '\r' && (i + 1 == s.Length || s[i + 1] != '\n')))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Line and column (characters, from 1) of a byte offset of UTF-8 text.</summary>
    private static (int Line, int Column) Position(byte[] bytes, long offset)
    {
        int line = 1, start = 0;
        for (int i = 0; i < offset; i++)
        {
            if (bytes[i] == '\n')
            {
                line++;
                start = i + 1;
            }
        }

        return (line, Encoding.UTF8.GetCharCount(bytes, start, (int)offset - start) + 1);
    }

    private static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        _ => "nothing",
    };

    private static string Quoted(string[] f, int k) => k < f.Length ? "'" + f[k] + "'" : "missing";

    private static string Cut(string s) => s.Length <= 60 ? s : s[..57] + "...";

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}

using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;

namespace Kx.App;

/// <summary>
/// The help texts, made from the command tree so they never drift from what the parser takes: <c>kxhost --help</c> lists
/// every command and every option, grouped by the commands that take them; <c>kxhost COMMAND --help</c> shows that
/// command's own options. Also the nearest name for a mistyped argument.
/// </summary>
internal static class UsageText
{
    /// <summary>Text columns the help is wrapped to.</summary>
    private const int Width = 118;

    /// <summary>Makes --help (and its aliases) print these texts for <paramref name="root"/> and every command under it.</summary>
    public static void Use(RootCommand root)
    {
        foreach (var o in root.Options)
        {
            if (o is HelpOption help)
            {
                help.Description = "show this help; after a command, that command's own (kxhost tools run-battle --help)";
                help.Action = new Writer();
            }
            else if (o is VersionOption)
            {
                o.Description = "show the version";
            }
        }
    }

    /// <summary>The help of <paramref name="command"/>: the whole tree for the root.</summary>
    public static string For(Command command)
    {
        var text = new StringBuilder();
        if (command is RootCommand root)
        {
            WriteRoot(root, text);
        }
        else
        {
            WriteCommand(command, text);
        }

        return text.ToString();
    }

    private static void WriteRoot(RootCommand root, StringBuilder text)
    {
        text.Append(root.Description).Append("\n\nUsage: kxhost [command] [options]   (no command: play)\n\nCommands:\n");
        var commands = Runnable(root).ToList();
        Columns(text, commands.Select(c => (Path(c) + Arguments(c), c.Description ?? "")));

        // Each option once, under the commands that take it; options taken by the same commands share a heading, and the
        // groups taken by more commands come first.
        var takers = new Dictionary<string, List<Command>>(StringComparer.Ordinal);
        var first = new List<Option>();
        foreach (var command in commands)
        {
            foreach (var o in command.Options.Where(o => !o.Hidden))
            {
                if (!takers.TryGetValue(o.Name, out var list))
                {
                    takers[o.Name] = list = [];
                    first.Add(o);
                }
                list.Add(command);
            }
        }
        var groups = first.GroupBy(o => string.Join(',', takers[o.Name].Select(Path)));
        foreach (var group in groups.OrderByDescending(g => takers[g.First().Name].Count))
        {
            text.Append("\nOptions of ").Append(Heading(takers[group.First().Name], commands)).Append(":\n");
            Columns(text, group.Select(o => (Label(o), o.Description ?? "")));
        }
        text.Append('\n');
        Columns(text, root.Options.Where(o => !o.Hidden).Select(o => (Label(o), o.Description ?? "")));
    }

    private static void WriteCommand(Command command, StringBuilder text)
    {
        var path = "kxhost " + Path(command);
        text.Append(path).Append(": ").Append(command.Description).Append("\n\nUsage: ").Append(path);
        text.Append(command.Subcommands.Count > 0 ? (command.Action is null ? " COMMAND" : " [COMMAND]") : "");
        text.Append(Arguments(command)).Append(" [options]\n");
        if (command.Arguments.Count > 0)
        {
            text.Append("\nArguments:\n");
            Columns(text, command.Arguments.Select(a => ("<" + a.Name + ">", a.Description ?? "")));
        }
        if (command.Subcommands.Count > 0)
        {
            text.Append("\nCommands:\n");
            Columns(text, command.Subcommands.Select(c => (Label(c), c.Description ?? "")));
        }
        text.Append("\nOptions:\n");
        var inherited = Ancestors(command).SelectMany(c => c.Options).Where(o => o.Recursive);
        Columns(text, command.Options.Concat(inherited).Where(o => !o.Hidden && o is not VersionOption)
            .Select(o => (Label(o), o.Description ?? "")));
    }

    /// <summary>The commands that run, in tree order (those that only group others are left out).</summary>
    private static IEnumerable<Command> Runnable(Command command)
    {
        foreach (var c in command.Subcommands)
        {
            if (c.Action is not null)
            {
                yield return c;
            }

            foreach (var below in Runnable(c))
            {
                yield return below;
            }
        }
    }

    private static IEnumerable<Command> Ancestors(Command command)
    {
        for (var c = command.Parents.OfType<Command>().FirstOrDefault(); c is not null; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            yield return c;
        }
    }

    /// <summary>"tools run-battle" for the command run-battle (what follows kxhost on the command line).</summary>
    private static string Path(Command command) =>
        string.Join(' ', Ancestors(command).Where(c => c is not RootCommand).Reverse().Select(c => c.Name).Append(command.Name));

    private static string Arguments(Command command) => string.Concat(command.Arguments.Select(a => " <" + a.Name + ">"));

    /// <summary>"every command but worker", "play and tools", ...</summary>
    private static string Heading(List<Command> takers, List<Command> all)
    {
        if (takers.Count == all.Count)
        {
            return "every command";
        }

        if (takers.Count == all.Count - 1)
        {
            return "every command but " + Path(all.Except(takers).Single());
        }

        var names = takers.Select(Path).ToList();
        return names.Count == 1 ? names[0] : string.Join(", ", names[..^1]) + " and " + names[^1];
    }

    /// <summary>How a symbol is written in the help: "--frames &lt;N&gt;", "--watch [&lt;DIR&gt;]", "-h, --help", "run &lt;NAME&gt;".
    /// </summary>
    public static string Label(Symbol symbol)
    {
        if (symbol is Command command)
        {
            return command.Name + Arguments(command);
        }

        var option = (Option)symbol;
        var names = string.Join(", ", option.Aliases.Where(a => !a.StartsWith('/')).Append(option.Name).Distinct()
            .OrderBy(n => n.Length));
        var value = option.HelpName ?? option.Name.TrimStart('-');
        return option.Arity.MaximumNumberOfValues == 0 ? names
            : option.Arity.MinimumNumberOfValues == 0 ? names + " [<" + value + ">]"
            : names + " <" + value + ">";
    }

    /// <summary>
    /// The name of <paramref name="command"/> (an option, or a command after it) nearest to a mistyped <paramref name="token"/>:
    /// at most two edits away, or the only one it begins; null when none is.
    /// </summary>
    public static string? Nearest(string token, Command command)
    {
        var names = token.StartsWith('-')
            ? command.Options.Concat(Ancestors(command).SelectMany(c => c.Options).Where(o => o.Recursive))
                .Where(o => !o.Hidden).SelectMany(o => o.Aliases.Append(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal))
            : command.Subcommands.Select(c => c.Name);
        var distinct = names.Distinct().ToList();
        var best = distinct.Select(n => (Name: n, Distance: Edits(token, n))).Where(c => c.Distance <= 2)
            .OrderBy(c => c.Distance).ThenBy(c => c.Name, StringComparer.Ordinal).FirstOrDefault();
        if (best.Name is not null)
        {
            return best.Name;
        }

        var begun = distinct.Where(n => token.Length >= 3 && n.StartsWith(token, StringComparison.Ordinal)).ToList();
        return begun.Count == 1 ? begun[0] : null;
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two names.</summary>
    private static int Edits(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }
        return d[a.Length, b.Length];
    }

    /// <summary>Two columns: the labels, then the descriptions wrapped to <see cref="Width"/>.</summary>
    private static void Columns(StringBuilder text, IEnumerable<(string Label, string Description)> rows)
    {
        var list = rows.ToList();
        int left = Math.Min(list.Max(r => r.Label.Length), 34) + 4;
        foreach (var (label, description) in list)
        {
            text.Append("  ").Append(label);
            int column = 2 + label.Length;
            if (column > left - 2)
            {
                text.Append('\n');
                column = 0;
            }

            text.Append(' ', left - column);
            column = left;
            foreach (var word in description.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (column > left && column + 1 + word.Length > Width)
                {
                    text.Append('\n').Append(' ', left);
                    column = left;
                }
                else if (column > left)
                {
                    text.Append(' ');
                    column++;
                }

                text.Append(word);
                column += word.Length;
            }
            text.Append('\n');
        }
    }

    /// <summary>The action of --help: writes the help of the command it follows to the invocation's output.</summary>
    private sealed class Writer : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.Write(For(parseResult.CommandResult.Command));
            return 0;
        }
    }
}

namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// A small host for the generator: Widget (a class with a constant, a field, a property, constructors, overloads, a
/// static, a script function and a callback) and Mode (an enum), listed by an export class in Kx.Host.Core; Gear, a
/// type of a referenced library. Members a case adds to Widget start on line <see cref="FirstExtraLine"/> of Widget.cs.
/// </summary>
internal static class Sample
{
    public const int FirstExtraLine = 20;

    public const string Library = """
        namespace Kx.Engine;

        public class Gear
        {
            public T? Get<T>() where T : class => null;
            public int Teeth { get; set; }
        }
        """;

    public static string Widget(string extra = "") => """
        using System;
        using Kx.Host.Bridge;

        namespace Kx.Host.Sample;

        public enum Mode { Off, On }

        public class Widget
        {
            public const int Limit = 3;
            public string name = "";
            public int Count { get; set; }
            public Widget() { }
            public Widget(string name) => this.name = name;
            public int Add(int a, int b = 1) => a + b;
            public string Add(string a) => a;
            public static Widget Make() => new();
            public void Run(ScriptFunction f) { }
            public void OnDone(Action done) { }

        """ + string.Concat(extra.Split('\n').Select(l => "    " + l.Trim() + "\n")) + "}\n";

    private static readonly Dictionary<string, string> DefaultLists = new()
    {
        ["namespace"] = "Kx.Host.Core",
        ["LuaCallAssembly"] = "[typeof(Widget), typeof(Mode)]",
        ["HostCallLua"] = "[typeof(Action)]",
        ["BlackList"] = "[]",
        ["LeftOut"] = "[]",
    };

    /// <summary>The export class; <paramref name="lists"/> replaces lists by name, one "Name = value" a line.</summary>
    public static string Export(string lists = "")
    {
        var l = new Dictionary<string, string>(DefaultLists);
        foreach (var line in lists.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            l[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }

        return $$"""
            using System;
            using System.Collections.Generic;
            using Kx.Host.Sample;

            namespace {{l["namespace"]}};

            public static class OstraCustomExport
            {
                public static readonly IReadOnlyList<Type> LuaCallAssembly = {{l["LuaCallAssembly"]}};
                public static readonly IReadOnlyList<Type> HostCallLua = {{l["HostCallLua"]}};
                public static readonly IReadOnlyList<string> BlackList = {{l["BlackList"]}};
                public static readonly IReadOnlyList<(string Member, string Reason)> LeftOut = {{l["LeftOut"]}};
            }
            """;
    }

    public static (string Path, string Text)[] Sources(string extra = "", string lists = "") =>
        [("Widget.cs", Widget(extra)), ("OstraCustomExport.cs", Export(lists))];
}

/*
 * Runs the binding generator over small in-memory hosts and compares three results: the
 * diagnostics it reports, the index arrays it writes into GeneratedBindings.g.cs, and the errors
 * of the host compiled with the generated files. Sample supplies the host's sources, with extra
 * Widget members and replaced export lists put in, and GeneratorRun compiles them, runs the
 * generator and reads the results back. The table Cases drives one theory for what is reported and
 * left out; the separate facts pin the order of members and files, the place and severity of a
 * diagnostic, and the assembly the generator works for.
 */
namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// Small hosts through the generator: what it binds, what it leaves out and what it reports. In every case the host
/// compiles with the generated files, with the export class in Kx.Host.Core and the bridge in Kx.Host.Bridge.
/// </summary>
public sealed class BindingCasesTests
{
    /// <summary>
    /// The line of Widget.cs, counted from 1, where the first extra member lands. Each newline in a
    /// row's extra text moves on by one, so the fifth member of a row is expected at X + 4. It has
    /// to follow the layout of the sample source.
    /// </summary>
    private const int X = Sample.FirstExtraLine;
    /// <summary>
    /// The generator's reason for refusing a System.IO type, word for word. The diagnostics are
    /// matched only as prefixes, but the Skipped entries are compared whole, so a change of this
    /// wording in the generator has to be made here too.
    /// </summary>
    private const string Io = "System.IO types lead to reflection, processes, native code or files";

    // Case, members added to Widget, lists replaced, what is reported ("ID file:line message", each a prefix), Skipped.
    public static readonly TheoryData<string, string, string, string[], string[]> Cases = new()
    {
        // Bound as listed: nothing reported, nothing left out.
        { "bound", "", "", [], [] },
        { "export class still in Kx.Host", "", "namespace = Kx.Host", [], [] },
        {
            "callback shape listed", "public void Each(Action<int> a) { }", "HostCallLua = [typeof(Action), typeof(Action<int>)]", [],
            []
        },

        // A member that cannot be bound fails the build at the member, unless LeftOut says it is meant.
        {
            "stream parameter", "public void SaveState(System.IO.Stream stream) { }", "",
            [$"KXB001 Widget.cs:{X} Member SaveState(Stream) of Widget cannot be bound to scripts: parameter stream: {Io}; "
                + "make it bindable, or add (\"Widget.SaveState(Stream)\", reason) to OstraCustomExport.LeftOut"],
            [$"Widget.SaveState(Stream): parameter stream: {Io}"]
        },
        {
            "stream parameter on LeftOut", "public void SaveState(System.IO.Stream stream) { }",
            "LeftOut = [(\"Widget.SaveState(Stream)\", \"the host saves its own state\")]",
            [], [$"Widget.SaveState(Stream): parameter stream: {Io}"]
        },
        {
            "LeftOut by name covers every overload",
            "public void SaveState(System.IO.Stream stream) { }\npublic void SaveState(System.IO.Stream stream, int n) { }",
            "LeftOut = [(\"Widget.SaveState\", \"the host saves its own state\")]",
            [], [$"Widget.SaveState(Stream): parameter stream: {Io}", $"Widget.SaveState(Stream, int): parameter stream: {Io}"]
        },
        {
            "LeftOut by overload covers that overload only",
            "public void SaveState(System.IO.Stream stream) { }\npublic void SaveState(System.IO.Stream stream, int n) { }",
            "LeftOut = [(\"Widget.SaveState(Stream)\", \"the host saves its own state\")]",
            [$"KXB001 Widget.cs:{X + 1} Member SaveState(Stream, int) of Widget"],
            [$"Widget.SaveState(Stream): parameter stream: {Io}", $"Widget.SaveState(Stream, int): parameter stream: {Io}"]
        },
        {
            "every kind of unbindable member",
            "public T Echo<T>(T v) => v;\npublic event Action? Changed;\npublic bool TryRead(out int v) { v = 0; return true; }\n"
                + "public void Each(Action<int> a) { }\npublic Span<int> Window => default;",
            "",
            [
                $"KXB001 Widget.cs:{X} Member Echo(T) of Widget cannot be bound to scripts: generic method",
                $"KXB001 Widget.cs:{X + 1} Member Changed of Widget cannot be bound to scripts: event",
                $"KXB001 Widget.cs:{X + 2} Member TryRead(int) of Widget cannot be bound to scripts: ref/out parameter v",
                $"KXB001 Widget.cs:{X + 3} Member Each(Action<int>) of Widget cannot be bound to scripts: parameter a: callback",
                $"KXB001 Widget.cs:{X + 4} Member Window of Widget cannot be bound to scripts: ref struct Span<int>",
            ],
            [
                "Widget.Echo(T): generic method", "Widget.Changed: event (scripts use the callback fields and UI events instead)",
                "Widget.TryRead(int): ref/out parameter v",
                "Widget.Each(Action<int>): parameter a: callback shape Action<int> is not in HostCallLua",
                "Widget.Window: ref struct Span<int>",
            ]
        },
        {
            "member of a referenced library, reported at its list entry", "",
            "LuaCallAssembly = [typeof(Widget), typeof(Mode), typeof(Kx.Engine.Gear)]",
            ["KXB001 OstraCustomExport.cs:9 Member Get() of Gear cannot be bound to scripts: generic method; make it bindable, or add "
                + "(\"Gear.Get()\""],
            ["Gear.Get(): generic method"]
        },

        // Left out where it is declared: no LeftOut entry needed.
        {
            "NotForScripts", "[Kx.Engine.NotForScripts] public void Hidden(System.IO.Stream s) { }", "", [],
            ["Widget.Hidden(Stream): marked NotForScripts"]
        },
        { "BlackList", "public void Wipe() { }", "BlackList = [\"Kx.Host.Sample.Widget.Wipe\"]", [], ["Widget.Wipe(): on the BlackList"] },

        // Lists that no longer say what they meant.
        {
            "BlackList entry after its type moved", "public void Wipe() { }", "BlackList = [\"Kx.Host.Widget.Wipe\"]",
            ["KXB003 OstraCustomExport.cs:11 BlackList entry 'Kx.Host.Widget.Wipe' names no type the export lists bind (moved or "
                + "renamed?)"],
            []
        },
        {
            "BlackList entry after its member was renamed", "", "BlackList = [\"Kx.Host.Sample.Widget.Wipe\"]",
            ["KXB003 OstraCustomExport.cs:11 BlackList entry 'Kx.Host.Sample.Widget.Wipe' names no member of Kx.Host.Sample.Widget"],
            []
        },
        {
            "LeftOut entry that matches nothing", "", "LeftOut = [(\"Widget.Gone\", \"was removed\")]",
            ["KXB002 OstraCustomExport.cs:12 LeftOut entry 'Widget.Gone' matches no member left out of the bindings"], []
        },
        {
            "LeftOut entry without a reason", "public void SaveState(System.IO.Stream stream) { }",
            "LeftOut = [(\"Widget.SaveState\", \" \")]",
            ["KXB005 OstraCustomExport.cs:12 LeftOut entry 'Widget.SaveState' gives no reason"],
            [$"Widget.SaveState(Stream): parameter stream: {Io}"]
        },
        {
            "list entries that cannot be bound", "",
            "LuaCallAssembly = [typeof(Widget), typeof(Mode), typeof(System.IO.Stream)]\nHostCallLua = [typeof(Action), typeof(int)]",
            [
                "KXB004 OstraCustomExport.cs:10 Export list entry int cannot be bound: HostCallLua lists callback (delegate) types only",
                "KXB004 OstraCustomExport.cs:9 Export list entry Stream cannot be bound: System.IO types lead",
            ],
            ["int: HostCallLua lists callback (delegate) types only", $"Stream: {Io}"]
        },
    };

    /// <summary>
    /// Each row is a whole host of its own. An empty extra or lists text leaves that part of the
    /// sample as it is, and the name serves only to tell which row failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_host_is_bound_left_out_and_reported_as_its_lists_say(string name, string extra, string lists, string[] reported,
        string[] skipped)
    {
        // The library is passed for each row, also where it is not needed, because some rows use
        // its Gear type or its NotForScripts attribute. It is compiled as an assembly of its own,
        // so its members have no source line, and a problem with one is reported at the list entry
        // that brought it in.
        var run = GeneratorRun.Run(GeneratorRun.Compile(Sample.Sources(extra, lists), Sample.Library));

        // Rows list their diagnostics in whatever order reads best, so both sides are sorted and
        // the order of reporting is not tested.
        var actual = run.Reported.Order(StringComparer.Ordinal).ToList();
        // Comes before the comparison because Zip stops at the shorter list: without it a missing
        // or surplus diagnostic would go unnoticed. The message prints all that was reported,
        // which is what is needed to correct a row.
        Assert.True(actual.Count == reported.Length, name + ":\n" + string.Join("\n", actual));
        // Sorting pairs each prefix with its message as long as the prefixes of a row differ from
        // one another before either ends. The order is by character, not by number:
        // "OstraCustomExport.cs:10" comes before "OstraCustomExport.cs:9" on both sides, so the
        // pairs still match.
        foreach (var (expected, got) in reported.Order(StringComparer.Ordinal).Zip(actual))
        {
            Assert.StartsWith(expected, got, StringComparison.Ordinal);
        }

        // Compared whole and in the generated order, unlike the diagnostics. A member on LeftOut
        // still belongs here: the entry silences the report but does not bind the member.
        Assert.Equal(skipped, run.Index("Skipped"));
        // Holds for rows with reports too: what cannot be bound is left out, and the rest must
        // still compile. The generator's own diagnostics are not in this list, only those of the
        // C# compiler.
        Assert.Empty(run.CompileErrors);
    }

    /// <summary>
    /// The expected list is exact, so a member added to the sample has to be added here at its
    /// place.
    /// </summary>
    [Fact]
    public void Every_bindable_member_is_bound_in_declaration_order_functions_after_accessors()
    {
        var run = GeneratorRun.Run(GeneratorRun.Compile(Sample.Sources()));

        // Types follow one another, Widget before Mode. Within Widget come the constant and the
        // accessors, then the methods, the static one and the constructor. A property that can be
        // read and written takes two entries, get before set.
        Assert.Equal(
        [
            "Widget.Limit const", "Widget.name get", "Widget.name set", "Widget.Count get", "Widget.Count set", "Widget.Add method",
            "Widget.Run method", "Widget.OnDone method", "Widget.Make static", "Widget.new new", "Mode.Off const", "Mode.On const",
        ], run.Index("Members"));
        // One file for each bound type, in the same order as the members above, then the
        // callbacks, and last the index that refers to the others.
        Assert.Equal(["Bindings.Kx.Host.Sample.Widget.g.cs", "Bindings.Kx.Host.Sample.Mode.g.cs", "GeneratedCallbacks.g.cs",
            "GeneratedBindings.g.cs"], run.FileNames);
        // The bridge's types are named where they live, the host's by their full names.
        var index = run.File("GeneratedBindings.g.cs");
        Assert.Contains("global::Kx.Host.Bridge.BindingInfo[] Types", index, StringComparison.Ordinal);
        // Pins the text of one entry, with the type written from global:: on, so that no name in
        // scope in the host can change what it means. The last argument is the Register method of
        // the class generated for Widget.
        Assert.Contains("new(typeof(global::Kx.Host.Sample.Widget), \"Widget\", null, null, "
            + "global::Kx.Host.Bindings.Bind_Kx_Host_Sample_Widget.Register),", index, StringComparison.Ordinal);
    }

    /// <summary>
    /// The theory checks diagnostics as text with a line number; this one checks the severity and
    /// the exact column as well.
    /// </summary>
    [Fact]
    public void A_member_added_to_a_listed_type_that_cannot_be_bound_fails_the_build_where_it_is_declared()
    {
        // The kind of change that used to build with no warning: a state saver taking a stream on a listed type.
        var run = GeneratorRun.Run(GeneratorRun.Compile(Sample.Sources("public void SaveState(System.IO.Stream s) { }")));

        var d = Assert.Single(run.Diagnostics);
        // The severity is Warning, so a build stops on it only where warnings count as errors.
        Assert.Equal(("KXB001", Microsoft.CodeAnalysis.DiagnosticSeverity.Warning), (d.Id, d.Severity));
        Assert.Equal("Widget.cs", d.Location.GetLineSpan().Path);
        // Reads the source back at the reported position and expects the member's name there, so
        // the mark must start at "SaveState" and not at "public". Roslyn counts lines and columns
        // from 0, so the values serve as indexes unchanged. This relies on Widget.cs being the
        // first source: GeneratorRun keeps the given order and adds its runtime after it.
        Assert.Equal("SaveState", run.Output.SyntaxTrees.First().GetText().Lines[d.Location.GetLineSpan().StartLinePosition.Line]
            .ToString().Substring(d.Location.GetLineSpan().StartLinePosition.Character, "SaveState".Length));
    }

    [Fact]
    public void Nothing_is_generated_outside_the_host()
    {
        // The sources are those of the plain sample and only the assembly name differs from the
        // "Kx.Host" that Compile gives, so the name alone decides the outcome.
        var compilation = GeneratorRun.Compile(Sample.Sources()).WithAssemblyName("Kx.Engine");

        var run = GeneratorRun.Run(compilation);

        Assert.Empty(run.FileNames);
        // Silence matters as much as the absence of files: an assembly that is not the host must
        // not get warnings about its members.
        Assert.Empty(run.Diagnostics);
    }
}

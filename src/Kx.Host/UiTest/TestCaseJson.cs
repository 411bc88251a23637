/*
 * Converts a recorded test case to JSON text and back, keeping no state between calls. Write
 * streams the steps straight through a JSON writer, while Read parses the whole text first and
 * then builds the case top down, from case to step to check to single value. The readers hand down
 * a path such as steps[2].texts[0], so that an error can say where it arose. Member names are
 * literals in both directions, so renaming one means changing its writer and its reader together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kx.Engine.Maths;

namespace Kx.Host.UiTest;

/// <summary>
/// The case file's JSON: the plain field form of <see cref="TestCaseData"/> — members in declaration order, steps and
/// checks as arrays of objects, positions as {"x","y","z"} — written compact, UTF-8 without a byte-order mark.
/// Reading is strict about shapes (a member of the wrong type is an error naming it) and lenient about absence (a
/// missing member keeps its default), so a hand-edited file either loads as meant or fails with a clear message.
/// Every step must name its button and wait a time that is not negative.
/// </summary>
public static class TestCaseJson
{
    /// <summary>
    /// An empty case gives {"steps":[]}, since the array is written even when the loop adds nothing
    /// to it.
    /// </summary>
    public static string Write(TestCaseData testCase)
    {
        ArgumentNullException.ThrowIfNull(testCase);
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block has to close before the
        // buffer is turned into text; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("steps");
            foreach (var step in testCase.steps)
            {
                w.WriteStartObject();
                w.WriteNumber("time", step.time);
                w.WriteString("name", step.name);
                WritePosition(w, step.position);
                WriteChecks(w, "texts", step.texts, (t, x) => WriteCheck(x, t.name, t.position, "value", t.value));
                WriteChecks(w, "sprites", step.sprites, (s, x) => WriteCheck(x, s.name, s.position, "sprite", s.sprite));
                WriteChecks(w, "inputs", step.inputs, (i, x) => WriteCheck(x, i.name, i.position, "value", i.value));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Parses a case; throws <see cref="InvalidDataException"/> naming the first bad member (or the JSON error).</summary>
    public static TestCaseData Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument doc;
        // AutoTest.Parse catches only InvalidDataException, so a syntax error is rethrown as that
        // type to end up in the log rather than escape to the caller.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException ex)
        {
            throw new InvalidDataException("not valid JSON: " + ex.Message, ex);
        }

        // The document can be disposed on return because the case holds only strings and floats
        // read out of it, no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            Expect(root, JsonValueKind.Object, "the case");
            var testCase = new TestCaseData();
            // The text {} loads as a case without steps, but "steps": null is present with the
            // wrong kind and fails.
            if (root.TryGetProperty("steps", out var steps))
            {
                Expect(steps, JsonValueKind.Array, "steps");
                int i = 0;
                foreach (var s in steps.EnumerateArray())
                {
                    testCase.steps.Add(ReadStep(s, $"steps[{i++}]"));
                }
            }
            return testCase;
        }
    }

    private static TestStep ReadStep(JsonElement e, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        var step = new TestStep
        {
            time = Number(e, "time", at),
            name = String(e, "name", at),
            position = Position(e, at),
        };

        // Each lambda receives the check's element and its own path, and the results go into the
        // list the new step already has.
        ReadChecks(e, "texts", at, step.texts, (c, p) => new DetectText(String(c, "name", p), Position(c, p), String(c, "value", p)));
        ReadChecks(e, "sprites", at, step.sprites,
            (c, p) => new DetectSprite(String(c, "name", p), Position(c, p), String(c, "sprite", p)));
        ReadChecks(e, "inputs", at, step.inputs,
            (c, p) => new DetectInputField(String(c, "name", p), Position(c, p), String(c, "value", p)));
        // A step is a press of a named button after a wait: without a name it would replay as a pass.
        if (step.name.Length == 0)
        {
            throw new InvalidDataException($"{at}.name: a step needs the path of the button it presses");
        }

        // Zero passes, which is also what a missing time reads as.
        if (step.time < 0)
        {
            // Invariant formatting keeps the decimal point, so -0.5 reads the same under every
            // system culture.
            var time = step.time.ToString(CultureInfo.InvariantCulture);
            throw new InvalidDataException($"{at}.time: a step's wait cannot be negative, got {time}");
        }

        return step;
    }

    /// <summary>
    /// The kind of each entry is checked before the callback runs, because TryGetProperty throws
    /// InvalidOperationException on anything but an object.
    /// </summary>
    private static void ReadChecks<T>(JsonElement step, string member, string at, List<T> into, Func<JsonElement, string, T> read)
    {
        if (!step.TryGetProperty(member, out var list))
        {
            return;
        }

        Expect(list, JsonValueKind.Array, at + "." + member);
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var path = $"{at}.{member}[{i++}]";
            Expect(c, JsonValueKind.Object, path);
            into.Add(read(c, path));
        }
    }

    /// <summary>
    /// A missing position becomes (0, 0, 0), and so does a single missing axis: {"x":5} gives (5,
    /// 0, 0).
    /// </summary>
    private static Vector3 Position(JsonElement e, string at)
    {
        if (!e.TryGetProperty("position", out var p))
        {
            return default;
        }

        var path = at + ".position";
        Expect(p, JsonValueKind.Object, path);
        return new Vector3(Number(p, "x", path), Number(p, "y", path), Number(p, "z", path));
    }

    /// <summary>
    /// The kind is tested first since TryGetSingle throws on a non-number. A value too large for a
    /// float, such as 1e99, is refused as well.
    /// </summary>
    private static float Number(JsonElement e, string member, string at)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return 0;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new InvalidDataException($"{at}.{member}: expected a number, got {Describe(v)}");
        }

        return f;
    }

    /// <summary>
    /// An explicit null is an error here; only an absent member becomes "".
    /// </summary>
    private static string String(JsonElement e, string member, string at)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return "";
        }

        return v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InvalidDataException($"{at}.{member}: expected a string, got {Describe(v)}");
    }

    /// <summary>
    /// The message words every kind but Array as "an object", so a call with a third kind would
    /// need its own wording.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string at)
    {
        if (e.ValueKind != kind)
        {
            throw new InvalidDataException($"{at}: expected {(kind == JsonValueKind.Array ? "an array" : "an object")}, got {Describe(e)}");
        }
    }

    /// <summary>
    /// Numbers are quoted as they stand in the file, which shows the culprit when one is out of
    /// range.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// The member argument must match what ReadStep looks up: "sprite" for pictures, "value" for
    /// texts and inputs.
    /// </summary>
    private static void WriteCheck(Utf8JsonWriter w, string name, Vector3 position, string member, string value)
    {
        w.WriteString("name", name);
        WritePosition(w, position);
        w.WriteString(member, value);
    }

    private static void WritePosition(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteStartObject("position");
        w.WriteNumber("x", p.x);
        w.WriteNumber("y", p.y);
        w.WriteNumber("z", p.z);
        w.WriteEndObject();
    }

    /// <summary>
    /// The braces of each entry are written here, so the callback adds only the members between
    /// them.
    /// </summary>
    private static void WriteChecks<T>(Utf8JsonWriter w, string member, List<T> list, Action<T, Utf8JsonWriter> write)
    {
        w.WriteStartArray(member);
        foreach (var item in list)
        {
            w.WriteStartObject();
            write(item, w);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

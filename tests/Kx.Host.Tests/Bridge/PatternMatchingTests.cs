
/*
 * Checks the pattern functions of a script state against Lua's native string library by evaluating
 * the same call in both and comparing the serialized results. Cases lists hand-picked calls by
 * topic, written with the global helpers F, M, S, G, P and E that the fixture loads into both
 * states. Those helpers catch errors and return them as text, so a malformed pattern is compared
 * just like a match. A last test adds 20,000 generated calls, sent as one chunk and compared line
 * by line.
 */
namespace Kx.Host.Tests.Bridge;

/// <summary>
/// The bounded pattern functions against Lua's own: every case runs in a script state and in a plain Lua state with
/// the native string library, and both must give the same results, captures, counts and error messages.
/// </summary>
public sealed class PatternMatchingTests : IClassFixture<NativeAndBounded>
{
    private readonly NativeAndBounded states;

    public PatternMatchingTests(NativeAndBounded states) => this.states = states;

    /// <summary>
    /// Each row is Lua source for one expression. A double backslash here reaches Lua as a single
    /// one, so '\\0' becomes Lua's escape for a zero byte.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        // plain text, anchors and empty strings
        foreach (var c in new[]
        {
            "F('hello world', 'o w')", "F('hello', 'l')", "F('hello', 'xyz')", "F('', '')", "F('abc', '')", "F('', 'a')",
            "F('hello', '^h')", "F('hello', '^e')", "F('hello', 'o$')", "F('hello', '^hello$')", "F('', '^$')",
            "F('a$b', '$b')", "F('a^b', 'a^')", "M('hello', '^(h)(.*)$')", "F('aaa', 'a', 2)", "F('aaa', 'a', -1)",
            "F('aaa', 'a', -10)", "F('aaa', 'a', 0)", "F('aaa', 'a', 4)", "F('aaa', '', 4)", "F('aaa', '', 5)",
            "F('aaa', 'a', 100)", "F('a.b', '.', 1, true)", "F('a.b', '%.', 1)", "F('a+b', '+', 1, true)",
            "F('a\\0b', '\\0')", "F('a\\0b', '%z')", "M('a\\0b\\0', '(.)%z?$')", "F(12345, 34)", "M(3.5, '%d')",
        })
        {
            data.Add(c);
        }

        // every class and its complement over all 256 byte values, and sets
        foreach (var cls in "acdglpsuwxACDGLPSUWX.z%]")
        {
            // Deleting the class from all 256 bytes leaves exactly the bytes it does not match,
            // and the count gives the rest: '%d' removes 10 and leaves 246. A single misclassified
            // byte changes the result.
            data.Add($"S(ALL, '%{cls}', '')");
        }

        foreach (var c in new[]
        {
            "S(ALL, '[%a_]', '')", "S(ALL, '[^%d]', '')", "S(ALL, '[a-f]', '')", "S(ALL, '[%]]', '')", "S(ALL, '[]]', '')",
            "S(ALL, '[^]]', '')", "S(ALL, '[a-]', '')", "S(ALL, '[-a]', '')", "S(ALL, '[%-]', '')", "S(ALL, '[a%-z]', '')",
            "S(ALL, '[z-a]', '')", "S(ALL, '[%w%s]', '')", "S(ALL, '[^%W]', '')", "S(ALL, '[\\200-\\255]', '')",
            "S(ALL, '[%]-%[]', '')", "S(ALL, '[^^]', '')", "S(ALL, '[]-a]', '')",
        })
        {
            // Brackets and dashes change meaning with their place: '[]-a]' is the range from ']'
            // to 'a', five bytes, '[a-]' holds just 'a' and '-', and the reversed range '[z-a]'
            // matches nothing.
            data.Add(c);
        }

        // repetitions and backtracking
        foreach (var c in new[]
        {
            "M('aaab', 'a*')", "M('aaab', 'a+')", "M('aaab', 'a-')", "M('aaab', 'a-b')", "M('aaab', 'a?')", "M('b', 'a?b')",
            "M('aaab', '^(a*)(a)b')", "M('xyxyxz', '(.-)x')", "M('xyxyxz', '(.*)x')", "M('  trim  ', '^%s*(.-)%s*$')",
            "M('key = value', '^(%w+)%s*=%s*(%w+)$')", "M('2024-01-31', '(%d+)-(%d+)-(%d+)')", "F('abc', '[b-]+')",
            "M('aaa', '^a-$')", "M('ab', 'a-b-')", "M('aXb', 'a.?b')", "M('a', 'a**')", "M('a*', 'a%*')",
        })
        {
            // Lazy and greedy items differ in where they stop: on 'xyxyxz', '(.-)x' captures an
            // empty string and '(.*)x' captures 'xyxy'. In 'a**' the second star is a literal
            // character.
            data.Add(c);
        }

        // captures, position captures and back-references
        foreach (var c in new[]
        {
            "M('hello', '(h)(e)(l)')", "M('hello', '()ll()')", "F('hello', '()ll()')", "M('abab', '((a)(b))')",
            "M('aa', '(a)%1')", "M('ab', '(a)%1')", "M('x = x', '(%w+)%s*=%s*%1')", "M('abcabc', '(()a(b)c)%1')",
            "M('()', '(%(%))')", "M('hello', '()')", "F('hello', '(l)(l)', 1)", "M('abc', '(a(b(c)))')",
            "M('aaa', '(a*)%1')", "M('a', '()%1')", "M('aa', '(()a)%2')",
        })
        {
            // An empty pair of parentheses captures a position, not text: '()ll()' on 'hello'
            // gives 3 and 5.
            data.Add(c);
        }

        // balances and frontiers
        foreach (var c in new[]
        {
            "M('f(a(b)c)d', '%b()')", "M('f(a(b c)d', '%b()')", "M('{{}}}', '%b{}')", "M('xx', '%bxx')", "M('x', '%bxy')",
            "S('THE (quick) fox', '%f[%a]%a+', '#')", "S('THE (quick) fox', '%f[%A]', '|')", "M('hello', '%f[%l]')",
            "S('a.b.c', '%f[%w]%w+%f[%W]', 'w')", "F('abc', '%f[%z]')", "F('abc', '%f[\\0]')", "F('', '%f[%a]')",
            "G('one two  three', '%f[%w]%w+')", "M('[[x]]', '%b[]')", "M('aXbXc', '%bXX')",
        })
        {
            // A frontier treats the end of the subject as a zero byte, so '%f[%z]' on 'abc'
            // matches the empty string there and find returns 4 and 3.
            data.Add(c);
        }

        // gmatch: every match, empty matches, anchors (a literal there) and a start
        foreach (var c in new[]
        {
            "G('one two three', '%a+')", "G('k1=v1, k2=v2', '(%w+)=(%w+)')", "G('abc', '')", "G('abc', 'x*')",
            "G('abc', '()')", "G('^a^a', '^a')", "G('aaa', 'a', 2)", "G('aaa', 'a', -1)", "G('aaa', 'a', 10)",
            "G('hello world', '()(o)()')", "G('', '')", "G('a,b,,c', '([^,]*)')",
        })
        {
            // An empty match is dropped where the previous match ended, so '([^,]*)' on 'a,b,,c'
            // gives 'a', 'b', an empty string and 'c', with no extra empties after the letters.
            data.Add(c);
        }

        // gsub: replacement strings, tables, functions, counts, anchors
        foreach (var c in new[]
        {
            "S('hello world', 'o', '0')", "S('hello world', '(o)', '[%1]')", "S('hello', '', '-')", "S('hello', 'l*', '-')",
            "S('abc', '%w', '%0%0')", "S('abc', '%w', '%%')", "S('abc', '%w', '%1')", "S('abc', '(%w)', '%2')",
            "S('abc', '%w', '%')", "S('abc', '%w', '%a')", "S('abc', '()', '%1')", "S('hello', 'l', 'L', 1)",
            "S('hello', 'l', 'L', 0)", "S('hello', 'l', 'L', -1)", "S('aaa', '^a', 'b')", "S('abc', '%w', {a = 1, b = true})",
            "S('abc', '%w', {a = 'x', b = false})", "S('abc', '%w', {a = {}})", "S('abc', '(%w)(%w)', function(a, b) return b .. a end)",
            "S('abc', '%w', function() end)", "S('abc', '%w', function() return 7 end)", "S('abc', '%w', function() return {} end)",
            "S('abc', '%w', function(c) error('no ' .. c) end)", "S('abc', '%w', function(c) error('no ' .. c, 0) end)",
            "S(123, '2', 9)", "S('a b', '%s', 1.5)", "S('abc', '.', setmetatable({}, {__index = function(_, k) return k:upper() end}))",
            "S('x', 'x', setmetatable({}, {__index = function() error('deep', 0) end}))", "S('hello', 'l', 'L', 2.0)",
            "S('abc', '', '')", "S('', '', 'x')", "S('a.b', '%.', '%%.')",
        })
        {
            // The same rule shapes gsub: replacing 'l*' in 'hello' with '-' gives '-h-e-o-' and a
            // count of 4. A nil or false replacement keeps the matched text but is still counted.
            data.Add(c);
        }

        // malformed patterns and wrong arguments
        foreach (var c in new[]
        {
            "F('a', '%')", "F('a', '[a')", "F('a', '[')", "F('a', '[^')", "F('a', '(a')", "F('a', 'a)')", "F('a', '%1')",
            "F('a', '%0')", "F('a', '%b')", "F('a', '%ba')", "F('a', '%f')", "F('a', '%fa')", "F('b', 'a%')",
            "F('a', string.rep('(', 33) .. 'a' .. string.rep(')', 33))", "F(string.rep('a', 300), string.rep('a?', 300))",
            "F(nil, 'a')", "F('a', {})", "F('a', 'a', 'x')", "F('a', 'a', 1.5)", "F('a', 'a', '2')", "M()", "G('a')",
            "S('a', 'a')", "S('a', 'a', true)", "S('a', 'a', 'b', 'n')", "F(setmetatable({}, {__name = 'Thing'}), 'a')",
            "E(function() return ('x'):find({}) end)", "E(function() return ('x').find({}) end)",
            "E(function() local s = {} return string.gsub('x', 'x', s.none) end)", "E(function() return ('x'):gsub('%') end)",
            "E(function() local find = string.find return find('x', '(') end)",
        })
        {
            // The 33 nested captures are one more than Lua's limit of 32, and 300 'a?' items nest
            // too deep for its matcher, so both rows compare error messages. In ('x'):find({}) the
            // subject is not counted, so argument #1 is the pattern; in ('x').find({}) it is the
            // subject.
            data.Add(c);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pattern_function_gives_what_Lua_gives(string call)
    {
        string chunk = "return " + call;
        Assert.Equal(states.Native(chunk), states.Bounded(chunk));
    }

    // Random patterns of every kind of item, well formed or not, against short subjects: 5,000 of each function.
    [Fact]
    public void Random_patterns_give_what_Lua_gives()
    {
        // No item holds a quote or a backslash, nor does subjectChars, because both are pasted
        // unescaped into single-quoted Lua strings.
        string[] items = ["a", "b", ".", "%a", "%d", "%s", "[ab]", "[^a]", "[a-c]", "*", "+", "-", "?", "(", ")", "()",
            "%1", "%2", "%b()", "%f[%a]", "%f[^a]", "^", "$", "%", "[", "]", "%%", "%(", "1"];
        const string subjectChars = "ab(1) a";
        // The fixed seed makes the same calls on each run, so a mismatch can be repeated.
        var random = new Random(5403);
        var batch = new System.Text.StringBuilder("return table.concat({");
        for (int i = 0; i < 20000; i++)
        {
            var pattern = new System.Text.StringBuilder();
            // The upper bound of Next is exclusive: 1 to 6 items here, and 0 to 8 subject
            // characters below.
            for (int n = random.Next(1, 7); n > 0; n--)
            {
                pattern.Append(items[random.Next(items.Length)]);
            }

            int length = random.Next(0, 9);
            var subject = new string([.. Enumerable.Range(0, length).Select(_ => subjectChars[random.Next(subjectChars.Length)])]);
            string args = $"'{subject}', '{pattern}'";
            // The start position for F runs from -3 to 4, which covers counting from the end, zero
            // and starts past a short subject.
            string call = (i % 4) switch
            {
                0 => $"F({args}, {random.Next(-3, 5)})",
                1 => $"M({args})",
                2 => $"S({args}, '<%0>')",
                _ => $"G({args})",
            };
            // The helpers write strings in hex, so no result contains a line break and line i of
            // the joined output belongs to call i.
            batch.Append(call).Append(",\n");
        }

        batch.Append("}, '\\n')");
        var expected = states.Native(batch.ToString()).Split('\n');
        var actual = states.Bounded(batch.ToString()).Split('\n');
        // The index of the first difference is the i of the failing call, and i % 4 tells which
        // function it used.
        Assert.Equal(expected, actual);
    }
}

namespace Kx.Host.Bridge;

/// <summary>
/// Lua 5.4's pattern matcher (the rules of the manual's §6.4.1: classes, sets, <c>* + - ?</c>, anchors, captures and
/// position captures, back-references, <c>%b</c>, <c>%f</c>), step by step as the string library's C code does, so
/// every pattern matches and fails exactly as there, with the same error messages. What it adds is a step count:
/// every <see cref="StepsPerCheck"/> steps it asks the state whether the call from the host has gone over its budget,
/// and stops with <see cref="BudgetExceeded"/> if so. Lua's count hook never fires inside a C function, so the
/// library's own matcher could backtrack for hours (<c>("a*"):rep(40) .. "b"</c> against forty "a"s).
/// Works on the bytes of Lua strings in place: each ends in a zero byte one past its length, which the matcher reads
/// where the C code does (the end of the subject reads as '\0' to <c>%f</c>). Character classes are the C locale's.
/// </summary>
internal unsafe struct LuaPattern
{
    public const int MaxCaptures = 32;
    public const long CapUnfinished = -1;
    public const long CapPosition = -2;

    /// <summary>Steps between two looks at the budget; a step is one item tried at one position (tens of nanoseconds).</summary>
    public const int StepsPerCheck = 1 << 14;

    private const int MaxDepth = 200;
    private const byte Esc = (byte)'%';

    public byte* SrcInit;
    public byte* SrcEnd;
    public byte* PEnd;
    public int Level;
    private int depth;
    private int steps;
    private readonly ScriptState? owner;
    // MaxCaptures starts, then MaxCaptures lengths: the caller's (stack) space, read only below Level.
    private readonly long* caps;

    /// <summary>Room for the captures: what <see cref="LuaPattern(ScriptState?, long*, byte*, long, byte*, long)"/> takes
    /// (stack space of the caller's, need not be cleared).</summary>
    public const int CaptureSpace = 2 * MaxCaptures;

    /// <summary>A match of the pattern's bytes against the subject's, bounded by <paramref name="owner"/>'s budget (none
    /// when null), keeping its captures in <paramref name="captures"/> (<see cref="CaptureSpace"/> longs). Subject and
    /// pattern must be Lua strings, which end in a zero byte.</summary>
    public LuaPattern(ScriptState? owner, long* captures, byte* src, long srcLength, byte* pattern, long patternLength)
    {
        this.owner = owner;
        caps = captures;
        SrcInit = src;
        SrcEnd = src + srcLength;
        PEnd = pattern + patternLength;
        Level = 0;
        depth = MaxDepth;
        steps = StepsPerCheck;
    }

    /// <summary>Before each new match attempt.</summary>
    public void Reset()
    {
        Level = 0;
        depth = MaxDepth;
    }

    /// <summary>Start of capture <paramref name="i"/>.</summary>
    public readonly byte* CaptureStart(int i) => (byte*)caps[i];

    /// <summary>Length of capture <paramref name="i"/>, or <see cref="CapUnfinished"/> / <see cref="CapPosition"/>.</summary>
    public readonly long CaptureLength(int i) => caps[MaxCaptures + i];

    /// <summary>Counts <paramref name="n"/> steps of work; throws <see cref="BudgetExceeded"/> when the budget is gone.</summary>
    public void Charge(long n)
    {
        if ((steps -= (int)Math.Min(n, int.MaxValue / 2)) > 0)
        {
            return;
        }

        steps = StepsPerCheck;
        if (owner is { OverBudget: true })
        {
            throw new BudgetExceeded();
        }
    }

    /// <summary>
    /// Where the item starting at <paramref name="p"/> ends (a class, a set, or a single character), throwing on
    /// "ends with '%'" and "missing ']'" as Lua does.
    /// </summary>
    public readonly byte* ClassEnd(byte* p)
    {
        switch (*p++)
        {
            case Esc:
                if (p == PEnd)
                {
                    throw new PatternError("malformed pattern (ends with '%')");
                }

                return p + 1;
            case (byte)'[':
                if (*p == '^')
                {
                    p++;
                }

                // Look for the ']' (the first one after '[' or '[^' belongs to the set).
                do
                {
                    if (p == PEnd)
                    {
                        throw new PatternError("malformed pattern (missing ']')");
                    }

                    if (*(p++) == Esc && p < PEnd)
                    {
                        p++; // an escape such as '%]'
                    }
                }
                while (*p != ']');

                return p + 1;
            default:
                return p;
        }
    }

    /// <summary>Whether byte <paramref name="c"/> is in class <paramref name="cl"/> (%a, %d, ...; upper case negates), or
    /// equals it for any other letter.</summary>
    public static bool MatchClass(int c, int cl)
    {
        bool res;
        switch (ToLower(cl))
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlnum(c); break;
            case 's': res = c == ' ' || c is >= '\t' and <= '\r'; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlnum(c); break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            case 'z': res = c == 0; break; // deprecated in Lua, still matched
            default: return cl == c;
        }

        return cl is >= 'A' and <= 'Z' ? !res : res;
    }

    public static bool IsDigit(int c) => c is >= '0' and <= '9';

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    private static bool IsAlnum(int c) => IsAlpha(c) || IsDigit(c);

    private static int ToLower(int c) => c is >= 'A' and <= 'Z' ? c + 32 : c;

    /// <summary>Whether <paramref name="c"/> is in the set from '[' at <paramref name="p"/> to its ']' at <paramref name="ec"/>.</summary>
    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (*(p + 1) == '^')
        {
            sig = false;
            p++;
        }

        while (++p < ec)
        {
            if (*p == Esc)
            {
                p++;
                if (MatchClass(c, *p))
                {
                    return sig;
                }
            }
            else if (*(p + 1) == '-' && p + 2 < ec)
            {
                p += 2;
                if (*(p - 2) <= c && c <= *p)
                {
                    return sig;
                }
            }
            else if (*p == c)
            {
                return sig;
            }
        }

        return !sig;
    }

    private readonly bool SingleMatch(byte* s, byte* p, byte* ep)
    {
        if (s >= SrcEnd)
        {
            return false;
        }

        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            Esc => MatchClass(c, *(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    private byte* MatchBalance(byte* s, byte* p)
    {
        if (p >= PEnd - 1)
        {
            throw new PatternError("malformed pattern (missing arguments to '%b')");
        }

        if (s >= SrcEnd || *s != *p)
        {
            return null;
        }

        int b = *p, e = *(p + 1), cont = 1;
        byte* start = s;
        while (++s < SrcEnd)
        {
            if (((s - start) & 0xFFFF) == 0)
            {
                Charge(4096);
            }

            if (*s == e)
            {
                if (--cont == 0)
                {
                    return s + 1;
                }
            }
            else if (*s == b)
            {
                cont++;
            }
        }

        return null;
    }

    private byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            if ((++i & 0xFFF) == 0)
            {
                Charge(1024);
            }
        }

        // Tries the rest with the most repetitions first, one fewer each time.
        while (i >= 0)
        {
            byte* res = Match(s + i, ep + 1);
            if (res != null)
            {
                return res;
            }

            i--;
        }

        return null;
    }

    private byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        for (; ; )
        {
            byte* res = Match(s, ep + 1);
            if (res != null)
            {
                return res;
            }

            if (SingleMatch(s, p, ep))
            {
                s++;
            }
            else
            {
                return null;
            }
        }
    }

    private byte* StartCapture(byte* s, byte* p, long what)
    {
        int level = Level;
        if (level >= MaxCaptures)
        {
            throw new PatternError("too many captures");
        }

        caps[level] = (long)s;
        caps[MaxCaptures + level] = what;
        Level = level + 1;
        byte* res = Match(s, p);
        if (res == null)
        {
            Level--;
        }

        return res;
    }

    private byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        caps[MaxCaptures + l] = s - (byte*)caps[l];
        byte* res = Match(s, p);
        if (res == null)
        {
            caps[MaxCaptures + l] = CapUnfinished;
        }

        return res;
    }

    private readonly int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
        {
            if (caps[MaxCaptures + level] == CapUnfinished)
            {
                return level;
            }
        }

        throw new PatternError("invalid pattern capture");
    }

    private byte* MatchCapture(byte* s, int l)
    {
        l = CheckCapture(l);
        ulong len = (ulong)caps[MaxCaptures + l];
        if ((ulong)(SrcEnd - s) >= len
            && new ReadOnlySpan<byte>((byte*)caps[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
        {
            Charge((long)(len >> 6));
            return s + len;
        }

        return null;
    }

    private readonly int CheckCapture(int l)
    {
        l -= '1';
        if (l < 0 || l >= Level || caps[MaxCaptures + l] == CapUnfinished)
        {
            throw new PatternError("invalid capture index %" + (l + 1));
        }

        return l;
    }

    /// <summary>Matches the pattern from <paramref name="p"/> at subject position <paramref name="s"/>: the end of the
    /// match, or null.</summary>
    public byte* Match(byte* s, byte* p)
    {
        if (depth-- == 0)
        {
            throw new PatternError("pattern too complex");
        }

        Charge(1);
        while (true)
        {
            if (p == PEnd)
            {
                break;
            }

            switch (*p)
            {
                case (byte)'(':
                    s = *(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    break;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    break;
                case (byte)'$' when p + 1 == PEnd:
                    s = s == SrcEnd ? s : null;
                    break;
                case Esc when *(p + 1) == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s != null)
                    {
                        p += 4;
                        continue;
                    }

                    break;
                case Esc when *(p + 1) == 'f':
                    {
                        p += 2;
                        if (*p != '[')
                        {
                            throw new PatternError("missing '[' after '%f' in pattern");
                        }

                        byte* ep = ClassEnd(p);
                        int previous = s == SrcInit ? 0 : *(s - 1);
                        if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(*s, p, ep - 1))
                        {
                            p = ep;
                            continue;
                        }

                        s = null;
                        break;
                    }

                case Esc when IsDigit(*(p + 1)):
                    s = MatchCapture(s, *(p + 1));
                    if (s != null)
                    {
                        p += 2;
                        continue;
                    }

                    break;
                default:
                    {
                        byte* ep = ClassEnd(p);
                        if (!SingleMatch(s, p, ep))
                        {
                            if (*ep is (byte)'*' or (byte)'?' or (byte)'-')
                            {
                                p = ep + 1; // accepts the empty match
                                continue;
                            }

                            s = null; // '+' or no suffix
                            break;
                        }

                        switch (*ep)
                        {
                            case (byte)'?':
                                byte* res = Match(s + 1, ep + 1);
                                if (res != null)
                                {
                                    s = res;
                                    break;
                                }

                                p = ep + 1;
                                continue;
                            case (byte)'+':
                                s = MaxExpand(s + 1, p, ep);
                                break;
                            case (byte)'*':
                                s = MaxExpand(s, p, ep);
                                break;
                            case (byte)'-':
                                s = MinExpand(s, p, ep);
                                break;
                            default:
                                s++;
                                p = ep;
                                continue;
                        }

                        break;
                    }
            }

            break;
        }

        depth++;
        return s;
    }

    /// <summary>
    /// The byte every match must begin with when the pattern's first item is a plain character that cannot be skipped
    /// (no '*', '?' or '-' after it), else -1: a search may then jump from one place of it to the next, since the
    /// matcher fails at once everywhere else.
    /// </summary>
    public readonly int FirstByte(byte* p)
    {
        if (p >= PEnd || *p is (byte)'(' or (byte)')' or Esc or (byte)'[' or (byte)'.' || (*p == '$' && p + 1 == PEnd))
        {
            return -1;
        }

        return *(p + 1) is (byte)'*' or (byte)'?' or (byte)'-' ? -1 : *p;
    }

    /// <summary>The next place at or after <paramref name="s"/> (up to the subject's end) where a match beginning with
    /// <paramref name="first"/> may start, or null.</summary>
    public byte* Next(byte* s, int first)
    {
        if (s >= SrcEnd)
        {
            return null;
        }

        int at = new ReadOnlySpan<byte>(s, (int)(SrcEnd - s)).IndexOf((byte)first);
        if (at < 0)
        {
            Charge((SrcEnd - s) >> 10);
            return null;
        }

        Charge(at >> 10);
        return s + at;
    }

    /// <summary>Whether the pattern has none of the characters that make it a pattern (then a plain search does).</summary>
    public static bool NoSpecials(ReadOnlySpan<byte> p) => p.IndexOfAny("^$*+?.([%-"u8) < 0;

    /// <summary>
    /// The first place of <paramref name="needle"/> in <paramref name="hay"/>, or -1: the string library's plain search
    /// (each place of the needle's first byte, then the rest compared), with its work counted.
    /// </summary>
    public long Find(ReadOnlySpan<byte> hay, ReadOnlySpan<byte> needle)
    {
        if (needle.Length == 0)
        {
            return 0;
        }

        if (needle.Length > hay.Length)
        {
            return -1;
        }

        byte first = needle[0];
        var rest = needle[1..];
        int last = hay.Length - needle.Length;
        int pos = 0;
        while (pos <= last)
        {
            int at = hay.Slice(pos, last - pos + 1).IndexOf(first);
            if (at < 0)
            {
                return -1;
            }

            pos += at;
            if (hay.Slice(pos + 1, rest.Length).SequenceEqual(rest))
            {
                return pos;
            }

            Charge(1 + (at >> 10) + (rest.Length >> 6));
            pos++;
        }

        return -1;
    }

    /// <summary>A pattern Lua would refuse; the message is Lua's.</summary>
    internal sealed class PatternError(string message) : Exception(message);

    /// <summary>The call from the host ran over its budget while matching.</summary>
    internal sealed class BudgetExceeded() : Exception("over budget");
}

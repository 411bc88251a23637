using System.Buffers.Text;
using System.Text;
using Kx.Host.Bridge;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Reads a result record that a battle script made as a Lua table (<c>AnalyticTool.PlayShardData</c>) into the record
/// the analytics add, with the values the record's JSON line gives, so the reports are the same bytes: whole numbers
/// exactly, fractions through Lua's own text of the number (the text the line holds) parsed as the line's parser
/// parses it, texts as they are. What the line could not hold is refused as its parse would refuse it: a fraction in a
/// whole-number field, a number out of its range, a number that is not finite, a value of the wrong kind, text that is
/// not UTF-8. Fields the analytics do not use are checked the same way. Reads fields with <c>lua_getfield</c> on the
/// plain tables the script made; the stack is left as it was (after a refusal, the caller resets it).
/// </summary>
internal static unsafe class LuaRecords
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The record of the table at <paramref name="index"/>.</summary>
    public static Analytic.AnalyticData Read(nint l, int index)
    {
        int t = LuaApi.lua_absindex(l, index);
        if (LuaApi.lua_type(l, t) != LuaApi.TTable)
        {
            throw new InvalidDataException("the record is not a table");
        }

        LuaApi.lua_checkstack(l, 8);
        var data = new Analytic.AnalyticData
        {
            isWin = Bool(l, t, "isWin\0"u8),
            formationCode = Text(l, t, "formationCode\0"u8),
            heroIdCode = Text(l, t, "heroIdCode\0"u8),
            formationId = Text(l, t, "formationId\0"u8),
            gameMode = Int(l, t, "gameMode\0"u8),
            numberRounds = Int(l, t, "numberRounds\0"u8),
            path = Text(l, t, "path\0"u8),
            seed = Long(l, t, "seed\0"u8),
            totalDamage = Float(l, t, "totalDamage\0"u8),
            totalDamageTaken = Float(l, t, "totalDamageTaken\0"u8),
            totalHeal = Float(l, t, "totalHeal\0"u8),
            totalHealTaken = Float(l, t, "totalHealTaken\0"u8),
            code = Text(l, t, "code\0"u8),
            enemyCode = Text(l, t, "enemyCode\0"u8),
        };
        if (Get(l, t, "team\0"u8) is var type && type == LuaApi.TTable)
        {
            int team = LuaApi.lua_gettop(l);
            data.team = new List<Analytic.Hero>(5);
            for (long i = 1; LuaApi.lua_rawgeti(l, team, i) != LuaApi.TNil; i++)
            {
                try
                {
                    data.team.Add(Hero(l, LuaApi.lua_gettop(l)));
                }
                finally
                {
                    LuaApi.Pop(l, 1);
                }
            }

            LuaApi.Pop(l, 2);
        }
        else
        {
            LuaApi.Pop(l, 1);
            Expect(type, LuaApi.TNil, "team", "a list");
        }

        return data;
    }

    private static Analytic.Hero Hero(nint l, int t)
    {
        if (LuaApi.lua_type(l, t) != LuaApi.TTable)
        {
            throw new InvalidDataException("a hero of the team is not a table");
        }

        return new Analytic.Hero
        {
            id = Int(l, t, "id\0"u8),
            damageDeal = Float(l, t, "damageDeal\0"u8),
            hpHeal = Float(l, t, "hpHeal\0"u8),
            hpHealTaken = Float(l, t, "hpHealTaken\0"u8),
            damageTaken = Float(l, t, "damageTaken\0"u8),
            numberBeRevived = Int(l, t, "numberBeRevived\0"u8),
            numberDead = Int(l, t, "numberDead\0"u8),
            numberKill = Int(l, t, "numberKill\0"u8),
            numberRevive = Int(l, t, "numberRevive\0"u8),
            ccId = Int(l, t, "ccId\0"u8),
            totalCC = Int(l, t, "totalCC\0"u8),
            totalSilent = Int(l, t, "totalSilent\0"u8),
            items = Text(l, t, "items\0"u8),
            damageDealHistory = History(l, t, "damageDealHistory\0"u8),
            damageTakenHistory = History(l, t, "damageTakenHistory\0"u8),
            hpHealHistory = History(l, t, "hpHealHistory\0"u8),
            hpHealTakenHistory = History(l, t, "hpHealTakenHistory\0"u8),
            effectCreatedHistory = History(l, t, "effectCreatedHistory\0"u8),
            statChangerBuffCreatedHistory = History(l, t, "statChangerBuffCreatedHistory\0"u8),
            statChangerDebuffCreatedHistory = History(l, t, "statChangerDebuffCreatedHistory\0"u8),
        };
    }

    private static List<Analytic.DictValue>? History(nint l, int t, ReadOnlySpan<byte> key)
    {
        int type = Get(l, t, key);
        if (type != LuaApi.TTable)
        {
            LuaApi.Pop(l, 1);
            Expect(type, LuaApi.TNil, Name(key), "a list");
            return null;
        }

        int list = LuaApi.lua_gettop(l);
        var entries = new List<Analytic.DictValue>();
        for (long i = 1; LuaApi.lua_rawgeti(l, list, i) is var entry && entry != LuaApi.TNil; i++)
        {
            try
            {
                Expect(entry, LuaApi.TTable, Name(key) + " entry", "an {id, value} table");
                int e = LuaApi.lua_gettop(l);
                entries.Add(new Analytic.DictValue { id = Int(l, e, "id\0"u8), value = Float(l, e, "value\0"u8) });
            }
            finally
            {
                LuaApi.Pop(l, 1);
            }
        }

        LuaApi.Pop(l, 2);
        return entries;
    }

    /// <summary>Pushes field <paramref name="key"/> (with its terminating zero) of the table at <paramref name="t"/>; its type.</summary>
    private static int Get(nint l, int t, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            return LuaApi.lua_getfield(l, t, k);
        }
    }

    private static string Name(ReadOnlySpan<byte> key) => Encoding.ASCII.GetString(key[..^1]);

    private static void Expect(int type, int wanted, string field, string what)
    {
        if (type != wanted)
        {
            throw new InvalidDataException($"{field} is not {what}");
        }
    }

    private static bool Bool(nint l, int t, ReadOnlySpan<byte> key)
    {
        int type = Get(l, t, key);
        bool value = LuaApi.lua_toboolean(l, -1) != 0;
        LuaApi.Pop(l, 1);
        if (type is not (LuaApi.TBoolean or LuaApi.TNil))
        {
            throw new InvalidDataException($"{Name(key)} is not true or false");
        }

        return value;
    }

    private static long Long(nint l, int t, ReadOnlySpan<byte> key)
    {
        int type = Get(l, t, key);
        try
        {
            if (type == LuaApi.TNil)
            {
                return 0;
            }

            if (type != LuaApi.TNumber || LuaApi.lua_isinteger(l, -1) == 0)
            {
                throw new InvalidDataException($"{Name(key)} is not a whole number");
            }

            return LuaApi.lua_tointegerx(l, -1, null);
        }
        finally
        {
            LuaApi.Pop(l, 1);
        }
    }

    private static int Int(nint l, int t, ReadOnlySpan<byte> key)
    {
        long value = Long(l, t, key);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value
            : throw new InvalidDataException($"{Name(key)} {value} is out of the range of a 32-bit whole number");
    }

    private static float Float(nint l, int t, ReadOnlySpan<byte> key)
    {
        int type = Get(l, t, key);
        try
        {
            if (type == LuaApi.TNil)
            {
                return 0;
            }

            if (type != LuaApi.TNumber)
            {
                throw new InvalidDataException($"{Name(key)} is not a number");
            }

            if (LuaApi.lua_isinteger(l, -1) != 0)
            {
                // As the line's "123": the nearest float.
                return LuaApi.lua_tointegerx(l, -1, null);
            }

            // A fraction: Lua's own text of it, which is what the line holds, parsed as the line's parser does.
            LuaApi.lua_pushvalue(l, -1);
            try
            {
                nuint length;
                var text = new ReadOnlySpan<byte>(LuaApi.lua_tolstring(l, -1, &length), checked((int)length));
                return Utf8Parser.TryParse(text, out float value, out int used) && used == text.Length && float.IsFinite(value) ? value
                    : throw new InvalidDataException($"{Name(key)} {Encoding.UTF8.GetString(text)} is not a finite number");
            }
            finally
            {
                LuaApi.Pop(l, 1);
            }
        }
        finally
        {
            LuaApi.Pop(l, 1);
        }
    }

    private static string? Text(nint l, int t, ReadOnlySpan<byte> key)
    {
        int type = Get(l, t, key);
        try
        {
            if (type == LuaApi.TNil)
            {
                return null;
            }

            if (type != LuaApi.TString)
            {
                throw new InvalidDataException($"{Name(key)} is not a text");
            }

            nuint length;
            var bytes = LuaApi.lua_tolstring(l, -1, &length);
            return Strict.GetString(bytes, checked((int)length));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"{Name(key)} is not UTF-8 text");
        }
        finally
        {
            LuaApi.Pop(l, 1);
        }
    }
}

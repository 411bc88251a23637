using RKey = Raylib_cs.KeyboardKey;
using Kx.Engine.Platform;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>Which Raylib keys make up each of our keys (both Return keys are Return, for instance).</summary>
internal static class RaylibKeys
{
    public static readonly (Key Key, RKey[] From)[] Map = Build();

    private static readonly Dictionary<int, Key> ByRaylib = Map.SelectMany(m => m.From.Select(r => ((int)r, m.Key)))
        .ToDictionary(p => p.Item1, p => p.Key);

    /// <summary>Our key for a Raylib key, or <see cref="Key.None"/>.</summary>
    public static Key Of(int raylibKey) => ByRaylib.GetValueOrDefault(raylibKey);

    /// <summary>
    /// True for the keys whose press types a character (GLFW's printable keys: space, the letter, digit and
    /// punctuation keys, the keypad's digits and operators) while no Ctrl or Alt is held.
    /// </summary>
    public static bool Types(int raylibKey) => raylibKey is 32 or (>= 39 and <= 96) or 161 or 162 or (>= 320 and <= 334) or 336;

    /// <summary>
    /// One frame's key presses and typed characters in one order. Raylib queues them apart (keys in the order
    /// pressed, characters in the order typed); each character came from the press of a key that types, so the
    /// characters are handed out in order, one after each such press, and the ones left over (an input method's,
    /// or from a key Raylib does not know) come last. A press while Ctrl or Alt is held types nothing (GLFW's rule):
    /// <paramref name="commandHeld"/> says whether one was held before the first press, and a Ctrl or left Alt
    /// pressed in the queue counts from there on (AltGr, the right Alt, types). Fills <paramref name="order"/> with
    /// (is key, Raylib key or code point).
    /// </summary>
    public static void InTypingOrder(IReadOnlyList<int> keys, IReadOnlyList<int> codepoints, bool commandHeld,
        List<(bool IsKey, int Value)> order)
    {
        int next = 0;
        foreach (var key in keys)
        {
            order.Add((true, key));
            commandHeld |= key is (int)RKey.LeftControl or (int)RKey.RightControl or (int)RKey.LeftAlt;
            if (next < codepoints.Count && Types(key) && !commandHeld)
            {
                order.Add((false, codepoints[next++]));
            }
        }

        for (; next < codepoints.Count; next++)
        {
            order.Add((false, codepoints[next]));
        }
    }

    private static (Key, RKey[])[] Build()
    {
        var list = new List<(Key, RKey[])>
        {
            (Key.Backspace, [RKey.Backspace]),
            (Key.Tab, [RKey.Tab]),
            (Key.Return, [RKey.Enter, RKey.KpEnter]),
            (Key.Escape, [RKey.Escape]),
            (Key.Space, [RKey.Space]),
            (Key.Delete, [RKey.Delete]),
            (Key.Up, [RKey.Up]), (Key.Down, [RKey.Down]), (Key.Right, [RKey.Right]), (Key.Left, [RKey.Left]),
            (Key.Insert, [RKey.Insert]), (Key.Home, [RKey.Home]), (Key.End, [RKey.End]),
            (Key.PageUp, [RKey.PageUp]), (Key.PageDown, [RKey.PageDown]),
            (Key.RightShift, [RKey.RightShift]), (Key.LeftShift, [RKey.LeftShift]),
            (Key.RightControl, [RKey.RightControl]), (Key.LeftControl, [RKey.LeftControl]),
            (Key.RightAlt, [RKey.RightAlt]), (Key.LeftAlt, [RKey.LeftAlt]),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Alpha0 + i, [RKey.Zero + i]));
        }

        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, [RKey.A + i]));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, [RKey.F1 + i]));
        }

        return list.ToArray();
    }
}

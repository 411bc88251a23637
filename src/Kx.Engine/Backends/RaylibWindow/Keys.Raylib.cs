using RKey = Raylib_cs.KeyboardKey;
using Kx.Engine.Platform;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>Which Raylib keys make up each of our keys (both Return keys are Return, for instance).</summary>
internal static class RaylibKeys
{
    public static readonly (Key Key, RKey[] From)[] Map = Build();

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

/*
 * Pairs the engine's keys with Raylib's key codes in one table, built once. GlfwInputHook turns it
 * into a lookup from code to key for GLFW's callbacks, which works because Raylib's codes are
 * GLFW's own. Without the hook, RaylibBackend walks the table at each poll and asks Raylib about
 * every code. A key missing here therefore reaches the game by neither path.
 */
using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The engine's keys and their Raylib codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Codes must stay unique: the hook's ToDictionary throws on a duplicate, and input would then
    /// fall back to once-a-frame reading.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Code)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Space, KeyboardKey.Space),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.D0, KeyboardKey.Zero),
            (Key.D1, KeyboardKey.One),
            (Key.D2, KeyboardKey.Two),
            (Key.D3, KeyboardKey.Three),
            (Key.D4, KeyboardKey.Four),
            (Key.D5, KeyboardKey.Five),
            (Key.D6, KeyboardKey.Six),
            (Key.D7, KeyboardKey.Seven),
            (Key.D8, KeyboardKey.Eight),
            (Key.D9, KeyboardKey.Nine),
        };
        // Relies on both enums numbering A to Z without gaps: Key.C lies 2 after Key.A, so it gets
        // KeyboardKey.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        return [.. list];
    }
}

using System.Numerics;
using Hokm.Engine;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into the game's input: the mouse acts as a finger (press, drag while held,
/// release) and also hovers; keys map to the game's keys, typed characters to text.
/// </summary>
public sealed class RaylibInput
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Space] = Key.Space,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.One] = Key.D1,
        [KeyboardKey.Two] = Key.D2,
        [KeyboardKey.Three] = Key.D3,
        [KeyboardKey.Four] = Key.D4,
        [KeyboardKey.Kp1] = Key.D1,
        [KeyboardKey.Kp2] = Key.D2,
        [KeyboardKey.Kp3] = Key.D3,
        [KeyboardKey.Kp4] = Key.D4,
        [KeyboardKey.F12] = Key.F12,
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.L] = Key.L,
    };

    private Vector2 lastPointer = new(float.NaN);

    /// <summary>Raised for every key press, before the game sees it.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Reads this frame's events and queues them on <paramref name="host"/>; true when there were any.</summary>
    public bool Poll(GameHost host, float pixelsPerScreenX, float pixelsPerScreenY)
    {
        var mouse = Raylib.GetMousePosition();
        var design = host.Viewport.WindowToDesign(mouse.X * pixelsPerScreenX, mouse.Y * pixelsPerScreenY);
        var input = host.Input;
        var any = false;
        if (design != lastPointer)
        {
            input.PointerMove(design);
            lastPointer = design;
            any = true;
        }
        any |= PollButton(input, design);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Wheel(design, wheel);
            any = true;
        }

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            any |= Press(input, key);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            any |= Press(input, KeyboardKey.Backspace);
        foreach (var (raw, key) in Keys)
        {
            if (Raylib.IsKeyReleased(raw))
            {
                input.KeyUp(key);
                any = true;
            }
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                input.EnterText(char.ConvertFromUtf32(c));
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Passes on every press and release of the left button since the last poll, in order, so that a press released
    /// before the next poll is still a tap; from raylib's per-poll state where the changes themselves cannot be had.
    /// </summary>
    private static bool PollButton(Input input, Vector2 design)
    {
        var any = false;
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryTake(out var button, out var down))
            {
                if (button != MouseButton.Left)
                    continue;
                if (down)
                    input.PointerDown(design);
                else
                    input.PointerUp(design);
                any = true;
            }
            return any;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown(design);
            any = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerUp(design);
            any = true;
        }
        return any;
    }

    private bool Press(Input input, KeyboardKey raw)
    {
        var key = Keys.GetValueOrDefault(raw, Key.Other);
        KeyPressed?.Invoke(key);
        input.KeyDown(key);
        return true;
    }
}

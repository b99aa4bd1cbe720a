/*
 * Key codes taken by InputField.HandleKey, which acts only on Backspace and Enter.
 */
namespace Hokm.Engine;

public enum Key
{
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    D1,
    D2,
    D3,
    D4,
    F12,
    Backspace,
    Tab,
    L,
    Other,
}

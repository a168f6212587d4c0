/*
 * Numbers the mouse buttons consecutively from 0, so Back is 4.
 */
namespace Dyvo.Platform.Input;

public enum MouseButton
{
    Left = 0,
    Right,
    Middle,
    Forward,
    Back,
}

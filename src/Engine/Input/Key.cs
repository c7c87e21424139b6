/*
 * Numbers the keys consecutively from None = 0, so that Keyboard can use a key as an array index
 * and KeyNames can compute names by subtraction within a run.
 */
namespace QEX.Engine.Input;

/// <summary>Keys of a keyboard, by position on a US layout.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Digit0 comes last, so Digit1 to Digit9 are offsets from '1' and zero needs its own case.
    /// </summary>
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Digit0,
    Space, Enter, Escape, Tab, Backspace, Backquote, Minus, Equals, LeftBracket, RightBracket, Backslash,
    Semicolon, Quote, Comma, Period, Slash, CapsLock,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt, LeftMeta, RightMeta,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Insert, Delete, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadEnter, NumpadPlus, NumpadMinus, NumpadMultiply, NumpadDivide, NumpadPeriod,
}

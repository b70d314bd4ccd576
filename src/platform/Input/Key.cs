namespace MyApp.Platform;

/// <summary>Keyboard keys the desktop uses (values as the windowing layer reports them).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Digit0 = 48,
    Digit1 = 49,
    Digit2 = 50,
    Digit3 = 51,
    A = 65,
    D = 68,
    L = 76,
    O = 79,
    R = 82,
    S = 83,
    T = 84,
    Y = 89,
    Z = 90,
    Escape = 256,
    Enter = 257,
    F1 = 290,
    F2 = 291,
    F3 = 292,
    F4 = 293,
    F5 = 294,
    F12 = 301,
    LeftShift = 340,
    LeftControl = 341,
    RightShift = 344,
    RightControl = 345,
}

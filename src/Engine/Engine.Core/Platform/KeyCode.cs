namespace Engine;

/// <summary>Keyboard keys. The values are the window library's key numbers (letters and digits are their ASCII codes), so a window host maps them one to one.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>Space bar.</summary>
    Space = 32,
    /// <summary>0 on the main row.</summary>
    Alpha0 = 48,
    /// <summary>1 on the main row.</summary>
    Alpha1,
    /// <summary>2 on the main row.</summary>
    Alpha2,
    /// <summary>3 on the main row.</summary>
    Alpha3,
    /// <summary>4 on the main row.</summary>
    Alpha4,
    /// <summary>5 on the main row.</summary>
    Alpha5,
    /// <summary>6 on the main row.</summary>
    Alpha6,
    /// <summary>7 on the main row.</summary>
    Alpha7,
    /// <summary>8 on the main row.</summary>
    Alpha8,
    /// <summary>9 on the main row.</summary>
    Alpha9,
    /// <summary>A.</summary>
    A = 65,
    /// <summary>B.</summary>
    B,
    /// <summary>C.</summary>
    C,
    /// <summary>D.</summary>
    D,
    /// <summary>E.</summary>
    E,
    /// <summary>F.</summary>
    F,
    /// <summary>G.</summary>
    G,
    /// <summary>H.</summary>
    H,
    /// <summary>I.</summary>
    I,
    /// <summary>J.</summary>
    J,
    /// <summary>K.</summary>
    K,
    /// <summary>L.</summary>
    L,
    /// <summary>M.</summary>
    M,
    /// <summary>N.</summary>
    N,
    /// <summary>O.</summary>
    O,
    /// <summary>P.</summary>
    P,
    /// <summary>Q.</summary>
    Q,
    /// <summary>R.</summary>
    R,
    /// <summary>S.</summary>
    S,
    /// <summary>T.</summary>
    T,
    /// <summary>U.</summary>
    U,
    /// <summary>V.</summary>
    V,
    /// <summary>W.</summary>
    W,
    /// <summary>X.</summary>
    X,
    /// <summary>Y.</summary>
    Y,
    /// <summary>Z.</summary>
    Z,
    /// <summary>Escape.</summary>
    Escape = 256,
    /// <summary>Enter on the main block.</summary>
    Return = 257,
    /// <summary>Tab.</summary>
    Tab = 258,
    /// <summary>Backspace.</summary>
    Backspace = 259,
    /// <summary>Right arrow.</summary>
    RightArrow = 262,
    /// <summary>Left arrow.</summary>
    LeftArrow = 263,
    /// <summary>Down arrow.</summary>
    DownArrow = 264,
    /// <summary>Up arrow.</summary>
    UpArrow = 265,
    /// <summary>F1.</summary>
    F1 = 290,
    /// <summary>F2.</summary>
    F2,
    /// <summary>F3.</summary>
    F3,
    /// <summary>F4.</summary>
    F4,
    /// <summary>F5.</summary>
    F5,
    /// <summary>F6.</summary>
    F6,
    /// <summary>F7.</summary>
    F7,
    /// <summary>F8.</summary>
    F8,
    /// <summary>F9.</summary>
    F9,
    /// <summary>F10.</summary>
    F10,
    /// <summary>F11.</summary>
    F11,
    /// <summary>F12.</summary>
    F12,
    /// <summary>Left Shift.</summary>
    LeftShift = 340,
    /// <summary>Left Control.</summary>
    LeftControl = 341,
    /// <summary>Left Alt.</summary>
    LeftAlt = 342,
    /// <summary>Right Shift.</summary>
    RightShift = 344,
    /// <summary>Right Control.</summary>
    RightControl = 345,
    /// <summary>Right Alt.</summary>
    RightAlt = 346,
}

using System.Numerics;

namespace Platform;

/// <summary>
/// Pointer input of the current frame. The window host feeds it from the device before each frame; headless
/// tests feed it with <see cref="SetMousePosition"/> and <see cref="SetMouseButton"/>.
/// </summary>
public static class Input
{
    private const int Buttons = 3;
    private static readonly bool[] Held = new bool[Buttons];
    private static readonly bool[] HeldAtFrame = new bool[Buttons];
    private static readonly bool[] PressedThisFrame = new bool[Buttons];
    private static readonly HashSet<char> KeysPressed = new();
    private static readonly HashSet<char> KeysThisFrame = new();

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Touches on the screen; a desktop has none.</summary>
    public static int TouchCount => 0;

    /// <summary>Button 0 left, 1 right, 2 middle: held now.</summary>
    public static bool GetMouseButton(int button) => Valid(button) && HeldAtFrame[button];

    /// <summary>Pressed since the previous frame.</summary>
    public static bool GetMouseButtonDown(int button) => Valid(button) && PressedThisFrame[button];

    /// <summary>Whether the letter or digit key was pressed since the previous frame (letters in either case).</summary>
    public static bool GetKeyDown(char key) => KeysThisFrame.Contains(char.ToUpperInvariant(key));

    /// <summary>Reports a key press for the next frame; the window host feeds the keyboard through it.</summary>
    public static void PressKey(char key) => KeysPressed.Add(char.ToUpperInvariant(key));

    public static void SetMousePosition(Vector2 position) => MousePosition = position;

    public static void SetMouseButton(int button, bool down)
    {
        if (Valid(button)) Held[button] = down;
    }

    internal static void BeginFrame()
    {
        KeysThisFrame.Clear();
        KeysThisFrame.UnionWith(KeysPressed);
        KeysPressed.Clear();
        for (var i = 0; i < Buttons; i++)
        {
            PressedThisFrame[i] = Held[i] && !HeldAtFrame[i];
            HeldAtFrame[i] = Held[i];
        }
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(HeldAtFrame);
        Array.Clear(PressedThisFrame);
        KeysPressed.Clear();
        KeysThisFrame.Clear();
        MousePosition = Vector2.Zero;
        MultiTouchEnabled = true;
    }

    private static bool Valid(int button) => button is >= 0 and < Buttons;
}

namespace Aerolith.Platform.Input;

/// <summary>A gamepad button, by its place on the pad (A is the lower face button, B the right one).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    Up,
    Down,
    Left,
    Right,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}

/// <summary>What the player last used: it decides whether the focus highlight and key hints show.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
}

/// <summary>What a key or pad button stands for, in the menus and panels and for steering.</summary>
public enum InputAction
{
    Up,
    Down,
    Left,
    Right,
    Confirm,
    Back,
    Pause,
    Offer1,
    Offer2,
    Offer3,
    Fullscreen,
    Next,
    Previous,
}

/// <summary>
/// Which keys and pad buttons work each action. Next and Previous share Tab: Previous is Tab with
/// Shift held, Next is Tab without it.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Every action, in the order the enumeration lists them.</summary>
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private readonly Key[][] keys = new Key[Actions.Length][];
    private readonly PadButton[][] buttons = new PadButton[Actions.Length][];

    public InputBindings()
    {
        ResetToDefaults();
    }

    private static readonly InputBindings DefaultSet = new();

    /// <summary>A version number that changes with every change of a binding (hints redraw on it).</summary>
    public int Version { get; private set; }

    /// <summary>The bindings a new player starts with (read only: a copy is kept for comparing).</summary>
    public static InputBindings Defaults => DefaultSet;

    public IReadOnlyList<Key> KeysOf(InputAction action) => keys[(int)action];

    public IReadOnlyList<PadButton> ButtonsOf(InputAction action) => buttons[(int)action];

    /// <summary>Binds <paramref name="action"/> to exactly these keys.</summary>
    public void SetKeys(InputAction action, params Key[] newKeys)
    {
        EnsureNotDefaults();
        keys[(int)action] = (Key[])newKeys.Clone();
        Version++;
    }

    /// <summary>Binds <paramref name="action"/> to exactly these pad buttons.</summary>
    public void SetButtons(InputAction action, params PadButton[] newButtons)
    {
        EnsureNotDefaults();
        buttons[(int)action] = (PadButton[])newButtons.Clone();
        Version++;
    }

    public void ResetToDefaults()
    {
        Version++;
        Set(InputAction.Up, [Key.Up, Key.W], [PadButton.Up]);
        Set(InputAction.Down, [Key.Down, Key.S], [PadButton.Down]);
        Set(InputAction.Left, [Key.Left, Key.A], [PadButton.Left]);
        Set(InputAction.Right, [Key.Right, Key.D], [PadButton.Right]);
        Set(InputAction.Confirm, [Key.Enter, Key.Space], [PadButton.A]);
        Set(InputAction.Back, [Key.Escape, Key.Backspace], [PadButton.B]);
        Set(InputAction.Pause, [Key.Escape], [PadButton.Start]);
        Set(InputAction.Offer1, [Key.Digit1], []);
        Set(InputAction.Offer2, [Key.Digit2], []);
        Set(InputAction.Offer3, [Key.Digit3], []);
        Set(InputAction.Fullscreen, [Key.F11], []);
        Set(InputAction.Next, [Key.Tab], [PadButton.RightShoulder]);
        Set(InputAction.Previous, [Key.Tab], [PadButton.LeftShoulder]);
    }

    /// <summary>A copy of every binding of <paramref name="other"/> (a replay puts the recorded player's in place, then the watcher's back).</summary>
    public void CopyFrom(InputBindings other)
    {
        EnsureNotDefaults();
        Version++;
        for (int i = 0; i < Actions.Length; i++)
        {
            keys[i] = (Key[])other.keys[i].Clone();
            buttons[i] = (PadButton[])other.buttons[i].Clone();
        }
    }

    internal Key[] KeyArray(InputAction action) => keys[(int)action];

    internal PadButton[] ButtonArray(InputAction action) => buttons[(int)action];

    private void EnsureNotDefaults()
    {
        if (ReferenceEquals(this, DefaultSet))
        {
            throw new InvalidOperationException("The default bindings cannot be changed.");
        }
    }

    private void Set(InputAction action, Key[] k, PadButton[] b)
    {
        keys[(int)action] = k;
        buttons[(int)action] = b;
    }
}

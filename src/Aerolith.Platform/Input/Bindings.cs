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

/// <summary>The places an action keeps its bindings in: two keys and one pad button.</summary>
public enum BindingSlot
{
    Primary,
    Alternate,
    Pad,
}

/// <summary>
/// Which keys and pad buttons work each action. Each action keeps its keys in slots of their own, a
/// primary and an alternate key, and one pad button; rebinding replaces the slot chosen and leaves the
/// others as they are. An empty slot holds <see cref="Key.None"/> (or <see cref="PadButton.None"/>).
/// Next and Previous share Tab: Previous is Tab with Shift held, Next is Tab without it.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Every action, in the order the enumeration lists them.</summary>
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    /// <summary>Key slots each action has: the primary and the alternate.</summary>
    public const int KeySlots = 2;

    private readonly Key[][] keys = new Key[Actions.Length][];
    private readonly PadButton[][] buttons = new PadButton[Actions.Length][];

    public InputBindings()
    {
        for (int i = 0; i < Actions.Length; i++)
        {
            keys[i] = new Key[KeySlots];
            buttons[i] = new PadButton[1];
        }

        ResetToDefaults();
    }

    private static readonly InputBindings DefaultSet = new();

    /// <summary>A version number that changes with every change of a binding (hints redraw on it).</summary>
    public int Version { get; private set; }

    /// <summary>The bindings a new player starts with (read only: a copy is kept for comparing).</summary>
    public static InputBindings Defaults => DefaultSet;

    /// <summary>
    /// The key that works <paramref name="action"/> in the menus and panels whatever the bindings
    /// (the arrows, Return and Escape), or none.
    /// </summary>
    public static Key MenuKey(InputAction action) => action switch
    {
        InputAction.Up => Key.Up,
        InputAction.Down => Key.Down,
        InputAction.Left => Key.Left,
        InputAction.Right => Key.Right,
        InputAction.Confirm => Key.Enter,
        InputAction.Back => Key.Escape,
        _ => Key.None,
    };

    /// <summary>The keys of the action's filled slots, the primary first.</summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => Array.FindAll(keys[(int)action], static k => k != Key.None);

    /// <summary>The action's pad button, as a list of none or one.</summary>
    public IReadOnlyList<PadButton> ButtonsOf(InputAction action) => Array.FindAll(buttons[(int)action], static b => b != PadButton.None);

    /// <summary>The key in one of the action's key slots; none when it is empty.</summary>
    public Key KeyAt(InputAction action, BindingSlot slot) =>
        slot == BindingSlot.Pad ? throw new ArgumentOutOfRangeException(nameof(slot), "the pad slot holds no key") : keys[(int)action][(int)slot];

    /// <summary>The action's pad button; none when its slot is empty.</summary>
    public PadButton PadOf(InputAction action) => buttons[(int)action][0];

    /// <summary>Puts <paramref name="key"/> in one key slot of the action (none empties it); the other slot stays.</summary>
    public void SetKey(InputAction action, BindingSlot slot, Key key)
    {
        if (slot == BindingSlot.Pad)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), "the pad slot holds no key");
        }

        EnsureNotDefaults();
        keys[(int)action][(int)slot] = key;
        Version++;
    }

    /// <summary>Puts <paramref name="button"/> in the action's pad slot (none empties it).</summary>
    public void SetPad(InputAction action, PadButton button)
    {
        EnsureNotDefaults();
        buttons[(int)action][0] = button;
        Version++;
    }

    /// <summary>Empties the slot of <paramref name="action"/> that holds <paramref name="key"/>, if one does.</summary>
    public void RemoveKey(InputAction action, Key key)
    {
        EnsureNotDefaults();
        Key[] k = keys[(int)action];
        for (int i = 0; i < k.Length; i++)
        {
            if (k[i] == key)
            {
                k[i] = Key.None;
            }
        }

        Version++;
    }

    /// <summary>
    /// Fills the action's key slots in order from <paramref name="newKeys"/>: the first is the primary,
    /// the second the alternate; a slot with no key left is empty. Keys beyond the slots are not kept.
    /// </summary>
    public void SetKeys(InputAction action, params Key[] newKeys)
    {
        EnsureNotDefaults();
        Key[] k = keys[(int)action];
        for (int i = 0; i < k.Length; i++)
        {
            k[i] = i < newKeys.Length ? newKeys[i] : Key.None;
        }

        Version++;
    }

    /// <summary>Puts the first of <paramref name="newButtons"/> in the action's pad slot (none when the list is empty).</summary>
    public void SetButtons(InputAction action, params PadButton[] newButtons)
    {
        EnsureNotDefaults();
        buttons[(int)action][0] = newButtons.Length > 0 ? newButtons[0] : PadButton.None;
        Version++;
    }

    public void ResetToDefaults()
    {
        Version++;
        Set(InputAction.Up, [Key.Up, Key.W], PadButton.Up);
        Set(InputAction.Down, [Key.Down, Key.S], PadButton.Down);
        Set(InputAction.Left, [Key.Left, Key.A], PadButton.Left);
        Set(InputAction.Right, [Key.Right, Key.D], PadButton.Right);
        Set(InputAction.Confirm, [Key.Enter, Key.Space], PadButton.A);
        Set(InputAction.Back, [Key.Escape, Key.Backspace], PadButton.B);
        Set(InputAction.Pause, [Key.Escape], PadButton.Start);
        Set(InputAction.Offer1, [Key.Digit1], PadButton.None);
        Set(InputAction.Offer2, [Key.Digit2], PadButton.None);
        Set(InputAction.Offer3, [Key.Digit3], PadButton.None);
        Set(InputAction.Fullscreen, [Key.F11], PadButton.None);
        Set(InputAction.Next, [Key.Tab], PadButton.RightShoulder);
        Set(InputAction.Previous, [Key.Tab], PadButton.LeftShoulder);
    }

    /// <summary>A copy of every binding of <paramref name="other"/> (a replay puts the recorded player's in place, then the watcher's back).</summary>
    public void CopyFrom(InputBindings other)
    {
        EnsureNotDefaults();
        Version++;
        for (int i = 0; i < Actions.Length; i++)
        {
            other.keys[i].CopyTo(keys[i], 0);
            other.buttons[i].CopyTo(buttons[i], 0);
        }
    }

    /// <summary>The action's key slots as they stand, empty ones included (none matches no key pressed).</summary>
    internal Key[] KeyArray(InputAction action) => keys[(int)action];

    internal PadButton[] ButtonArray(InputAction action) => buttons[(int)action];

    private void EnsureNotDefaults()
    {
        if (ReferenceEquals(this, DefaultSet))
        {
            throw new InvalidOperationException("The default bindings cannot be changed.");
        }
    }

    private void Set(InputAction action, Key[] k, PadButton b)
    {
        Key[] slots = keys[(int)action];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = i < k.Length ? k[i] : Key.None;
        }

        buttons[(int)action][0] = b;
    }
}

using Aerolith.Platform.Core;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The bindings screen: press one of an action's slots, then the new key or pad button; it replaces
/// that slot only (a key pressed for the pad slot goes to the primary key, a pad button pressed for a
/// key slot to the pad slot). A key already bound to another action asks which action keeps it; a key
/// already in the action's other slot moves. Escape cancels the wait; the defaults come back with one
/// control. Every change is stored at once.
/// </summary>
public sealed class BindingsScreen : Behaviour
{
    /// <summary>Shown while waiting for the key.</summary>
    public GameObject? waitPanel;

    /// <summary>Asks which action keeps a key that is bound twice.</summary>
    public GameObject? clashPanel;
    public UiLabel? clashText;
    public UiLabel? takeCaption;
    public UiLabel? keepCaption;

    /// <summary>"「{0}」已被「{1}」使用" and the two choices, in Chinese.</summary>
    public const string ClashFormat = "「{0}」已被「{1}」使用";
    public const string TakeFormat = "用于「{0}」";
    public const string KeepFormat = "留给「{0}」";

    private InputAction waitingFor;
    private BindingSlot waitingSlot;
    private InputAction clashWith;
    private Key pendingKey;
    private PadButton pendingButton;

    protected override void OnDeactivate()
    {
        Live.Ui.Focus.CancelCapture();
        waitPanel?.SetActive(false);
        clashPanel?.SetActive(false);
    }

    /// <summary>Waits for the key or pad button to put in the action's primary key slot.</summary>
    public void Capture(InputAction action) => Capture(action, BindingSlot.Primary);

    /// <summary>Waits for the key or pad button to put in <paramref name="slot"/> of the action.</summary>
    public void Capture(InputAction action, BindingSlot slot)
    {
        waitingFor = action;
        waitingSlot = slot;
        waitPanel?.SetActive(true);
        Live.Ui.Focus.CaptureNext(OnCaptured);
    }

    public void ResetToDefaults() => PlayerPreferences.Current?.ResetBindings();

    public void Close() => GameObject.SetActive(false);

    /// <summary>The clash: the action being bound takes the key from the other one (whose slot is left empty).</summary>
    public void TakeIt()
    {
        InputBindings b = Input.Bindings;
        if (pendingKey != Key.None)
        {
            b.RemoveKey(clashWith, pendingKey);
        }
        else
        {
            b.SetPad(clashWith, PadButton.None);
        }

        Bind(waitingFor, pendingKey, pendingButton);
        clashPanel?.SetActive(false);
    }

    /// <summary>The clash: the other action keeps its key; nothing changes.</summary>
    public void KeepIt() => clashPanel?.SetActive(false);

    private void OnCaptured(Key key, PadButton button)
    {
        waitPanel?.SetActive(false);
        if (key == Key.None && button == PadButton.None)
        {
            return; // cancelled
        }

        InputBindings b = Input.Bindings;
        foreach (InputAction other in KeyNames.Rebindable)
        {
            bool taken = key != Key.None ? b.KeysOf(other).Contains(key) : b.PadOf(other) == button;
            if (other != waitingFor && taken)
            {
                pendingKey = key;
                pendingButton = button;
                clashWith = other;
                AskWhichKeeps(key, button, other);
                return;
            }
        }

        Bind(waitingFor, key, button);
    }

    private void AskWhichKeeps(Key key, PadButton button, InputAction other)
    {
        TextTable t = Live.Translations;
        string name = key != Key.None ? KeyNames.Key(key, t) : KeyNames.Pad(button, t);
        string mine = t[KeyNames.Action(waitingFor)];
        string theirs = t[KeyNames.Action(other)];
        if (clashText is not null)
        {
            clashText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[ClashFormat], name, theirs);
        }

        if (takeCaption is not null)
        {
            takeCaption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[TakeFormat], mine);
        }

        if (keepCaption is not null)
        {
            keepCaption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, t[KeepFormat], theirs);
        }

        clashPanel?.SetActive(true);
    }

    private void Bind(InputAction action, Key key, PadButton button)
    {
        InputBindings b = Input.Bindings;
        string where;
        if (key != Key.None)
        {
            BindingSlot slot = waitingSlot == BindingSlot.Pad ? BindingSlot.Primary : waitingSlot;
            b.RemoveKey(action, key); // already in the other slot: it moves
            b.SetKey(action, slot, key);
            where = $"{slot} key {key}";
        }
        else
        {
            b.SetPad(action, button);
            where = "pad " + button;
        }

        Log.Info($"bound {action} to {where}");
        PlayerPreferences.Current?.StoreBindings();
    }
}

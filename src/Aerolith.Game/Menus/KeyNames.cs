using System.Text;
using Aerolith.Platform.Input;
using Aerolith.Platform.Services;

namespace Aerolith.Menus;

/// <summary>How keys, pad buttons and actions are written on screen, in the language shown.</summary>
public static class KeyNames
{
    /// <summary>The actions a player can rebind, in the order the bindings screen lists them.</summary>
    public static readonly InputAction[] Rebindable =
    [
        InputAction.Up, InputAction.Down, InputAction.Left, InputAction.Right,
        InputAction.Confirm, InputAction.Back, InputAction.Pause,
        InputAction.Offer1, InputAction.Offer2, InputAction.Offer3, InputAction.Fullscreen,
    ];

    /// <summary>Every name these methods can show (Chinese), for the font and the English table.</summary>
    public static readonly string[] Texts =
    [
        "上", "下", "左", "右", "确认", "返回", "暂停与继续", "选项一", "选项二", "选项三", "全屏", "下一项", "上一项",
        "空格", "十字键{0}", "Esc", "Enter", "Backspace", "Tab", "Shift", "Ctrl", "Alt",
        "Start", "Select", "LB", "RB", "未设置",
    ];

    /// <summary>The action's name, in Chinese (look it up in the text table to show it).</summary>
    public static string Action(InputAction action) => action switch
    {
        InputAction.Up => "上",
        InputAction.Down => "下",
        InputAction.Left => "左",
        InputAction.Right => "右",
        InputAction.Confirm => "确认",
        InputAction.Back => "返回",
        InputAction.Pause => "暂停与继续",
        InputAction.Offer1 => "选项一",
        InputAction.Offer2 => "选项二",
        InputAction.Offer3 => "选项三",
        InputAction.Fullscreen => "全屏",
        InputAction.Next => "下一项",
        _ => "上一项",
    };

    public static string Key(Key key, TextTable texts) => key switch
    {
        Platform.Input.Key.Up => texts["上"],
        Platform.Input.Key.Down => texts["下"],
        Platform.Input.Key.Left => texts["左"],
        Platform.Input.Key.Right => texts["右"],
        Platform.Input.Key.Space => texts["空格"],
        Platform.Input.Key.Enter => "Enter",
        Platform.Input.Key.Escape => "Esc",
        Platform.Input.Key.Control => "Ctrl",
        >= Platform.Input.Key.Digit0 and <= Platform.Input.Key.Digit9 => ((int)(key - Platform.Input.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string Pad(PadButton button, TextTable texts) => button switch
    {
        PadButton.Up => DPad(texts, "上"),
        PadButton.Down => DPad(texts, "下"),
        PadButton.Left => DPad(texts, "左"),
        PadButton.Right => DPad(texts, "右"),
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => button.ToString(),
    };

    /// <summary>What one slot of an action holds, "W" or "A"; "未设置" (shown in the language) when it is empty.</summary>
    public static string Slot(InputBindings bindings, InputAction action, BindingSlot slot, TextTable texts)
    {
        if (slot == BindingSlot.Pad)
        {
            PadButton b = bindings.PadOf(action);
            return b == PadButton.None ? texts["未设置"] : Pad(b, texts);
        }

        Key k = bindings.KeyAt(action, slot);
        return k == Platform.Input.Key.None ? texts["未设置"] : Key(k, texts);
    }

    /// <summary>
    /// Fills a hint template: "{Confirm}" becomes the first key of confirm, "{keys:Confirm}" all its
    /// keys, "{pad:Confirm}" its first pad button. The template is looked up in the text table first, so the English one is filled in
    /// English.
    /// </summary>
    public static string Fill(string template, InputBindings bindings, TextTable texts)
    {
        string shown = texts[template];
        var sb = new StringBuilder(shown.Length + 16);
        int i = 0;
        while (i < shown.Length)
        {
            int open = shown.IndexOf('{', i);
            int close = open < 0 ? -1 : shown.IndexOf('}', open);
            if (open < 0 || close < 0)
            {
                sb.Append(shown, i, shown.Length - i);
                break;
            }

            sb.Append(shown, i, open - i);
            string name = shown[(open + 1)..close];
            bool pad = name.StartsWith("pad:", StringComparison.Ordinal);
            bool all = name.StartsWith("keys:", StringComparison.Ordinal);
            if (Enum.TryParse(pad ? name[4..] : all ? name[5..] : name, out InputAction action))
            {
                if (all)
                {
                    string joined = string.Join(" / ", bindings.KeysOf(action).Select(k => Key(k, texts)));
                    sb.Append(joined.Length == 0 ? texts["未设置"] : joined);
                }
                else if (pad)
                {
                    IReadOnlyList<PadButton> buttons = bindings.ButtonsOf(action);
                    sb.Append(buttons.Count > 0 ? Pad(buttons[0], texts) : texts["未设置"]);
                }
                else
                {
                    IReadOnlyList<Key> keys = bindings.KeysOf(action);
                    sb.Append(keys.Count > 0 ? Key(keys[0], texts) : texts["未设置"]);
                }
            }
            else
            {
                sb.Append(shown, open, close - open + 1);
            }

            i = close + 1;
        }

        return sb.ToString();
    }

    private static string DPad(TextTable texts, string way) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, texts["十字键{0}"], texts[way]);
}

using Aerolith.Game;

namespace Aerolith.Menus;

/// <summary>The modes' names as the menu shows them (translated like every text of the game's own).</summary>
public static class ModeNames
{
    public const string Classic = "经典";
    public const string Calm = "休闲";
    public const string Hard = "困难";
    public const string Stage = "关卡";

    /// <summary>The ranking's line naming the board it shows: "模式：{0}".</summary>
    public const string BoardFormat = "模式：{0}";

    /// <summary>The name of a mode, or its id for one without a name here.</summary>
    public static string Of(string mode) => mode switch
    {
        ModeIds.Classic => Classic,
        ModeIds.Calm => Calm,
        ModeIds.Hard => Hard,
        ModeIds.Stage => Stage,
        _ => mode,
    };
}

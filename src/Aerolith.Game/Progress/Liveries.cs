namespace Aerolith.Game;

/// <summary>The liveries: the ship's own, and those achievements unlock (painted by the art kit as frames of their own).</summary>
public static class Liveries
{
    public const string Own = "own";
    public const string Caption = "涂装";

    public static readonly IReadOnlyList<Livery> All =
    [
        new(Own, "原色", 0x3ceaff, 0x2f7bff, 0xa8e6ff),
        new("ember", "余烬", 0xff8a3c, 0xff3b2f, 0xffd6a8),
        new("aurora", "极光", 0x5cffa8, 0x2fd6ff, 0xc8ffe6),
        new("gilded", "鎏金", 0xffd24a, 0xffa12f, 0xfff1bf),
        new("nebula", "星云", 0xc77dff, 0x7b3fff, 0xecd6ff),
        new("prism", "棱镜", 0xff5cd6, 0x5c8aff, 0xf4e6ff),
        new("crimson", "赤红", 0xff3c5c, 0xb0203a, 0xffc2cc),
        new("onyx", "玄铁", 0x9aa4b8, 0x4a5468, 0xe0e6f0),
    ];

    public static Livery? Find(string? id) => All.FirstOrDefault(l => l.Id == id);

    /// <summary>The name of a livery by its id (the id itself for one the game has not).</summary>
    public static string NameOf(string id) => Find(id)?.Name ?? id;

    /// <summary>The art kit's name of a ship frame in a livery: "ship_mid" for the ship's own, "ship_mid@ember" for another.</summary>
    public static string SpriteName(string frame, string livery) => livery == Own ? frame : frame + "@" + livery;
}

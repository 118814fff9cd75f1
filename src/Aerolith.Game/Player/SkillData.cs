using Aerolith.Platform.Rendering;

namespace Aerolith.Player;

/// <summary>
/// One skill of the catalogue: per-level tuning lists (indexed by the 0-based <see cref="level"/>)
/// and the run state the game writes into the shared record.
/// </summary>
public sealed class SkillData
{
    public string Name = string.Empty;
    public int ID;
    public int MaxLevel;
    public int level;
    public Sprite? UIImage;
    public Sprite? LevelUpUIImage;
    public string Info = string.Empty;
    public SkillType theSkillType;
    public List<float> CD = new();
    public List<float> Duration = new();
    public List<float> Damage = new();
    public List<float> Speed = new();
    public List<int> Num = new();
    public List<float> Range = new();
    public List<float> AngleSpeed = new();
    public float timer;
    public bool isPasstiveSkill;
    public List<float> addHealth = new();
    public List<float> addSpeed = new();
    public List<float> addDamage = new();
    public List<float> addExp = new();
    public List<float> hitSpeed = new();
    public bool isUsing;
    public int usingNum;

    public override string ToString() => $"{ID} {Name}";

    /// <summary>
    /// Entry <paramref name="level"/> of one of the per-level lists, or 0 past its end: loaded content
    /// is checked for full lists, but a short hand-made record reads 0 rather than failing.
    /// </summary>
    public static T At<T>(List<T> list, int level)
        where T : struct => level >= 0 && level < list.Count ? list[level] : default;
}

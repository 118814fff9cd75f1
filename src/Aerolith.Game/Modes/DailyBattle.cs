using System.Globalization;
using Aerolith.Platform.Maths;

namespace Aerolith.Game;

/// <summary>
/// A daily challenge: the day ("yyyy-MM-dd", UTC) and its seed. The battle start routine sets the
/// generator from <see cref="StartState"/> at its first step and from <see cref="BattleState"/>
/// when the battle scene's starter runs, so the whole run's randomness follows from the seed and a
/// checker can rebuild both states from it.
/// </summary>
public sealed record DailyBattle(string Date, int Seed)
{
    /// <summary>Mixed into the seed for the second state, so the two differ.</summary>
    private const int BattleSalt = 0x2545F491;

    /// <summary>The generator's state at the battle start.</summary>
    public RandomState StartState() => new SubtractiveRandom(Seed).Capture();

    /// <summary>The generator's state when the battle scene's starter runs.</summary>
    public RandomState BattleState() => new SubtractiveRandom(Seed ^ BattleSalt).Capture();

    /// <summary>A day as written in a replay and on the boards, or null when it is not one.</summary>
    public static DateOnly? ParseDate(string? text) =>
        text is { Length: 10 } && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day) ? day : null;

    public static string DateText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

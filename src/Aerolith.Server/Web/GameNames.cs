using Aerolith.Content;
using Aerolith.Content.Loading;

namespace Aerolith.Server.Web;

/// <summary>The names of the skills, enemy kinds and items in the game's own data, in Chinese (as authored) and in English.</summary>
public sealed class GameNames
{
    private static readonly Lazy<GameNames> Shared = new(static () => Load(GameContent.DefaultDataFolder));

    private readonly Dictionary<int, string> chinese = new();
    private readonly IReadOnlyDictionary<string, string> english;

    private GameNames(IReadOnlyDictionary<string, string> english) => this.english = english;

    public static GameNames Current => Shared.Value;

    /// <summary>The name of a skill, enemy kind or item by its id, or null when the data has none.</summary>
    public string? Name(int id, string lang) =>
        chinese.TryGetValue(id, out string? zh) ? (lang == "zh" ? zh : english.GetValueOrDefault(zh, zh)) : null;

    private static GameNames Load(string folder)
    {
        IReadOnlyDictionary<string, string> english;
        try
        {
            english = EnglishTexts.Load(folder);
        }
        catch (ContentException)
        {
            english = new Dictionary<string, string>();
        }

        var names = new GameNames(english);
        try
        {
            Catalogues c = Catalogues.Load(folder);
            foreach (Player.SkillData s in c.Skills)
            {
                names.chinese[s.ID] = s.Name;
            }

            foreach (EnemyKind e in c.Enemies)
            {
                names.chinese[e.Data.ID] = e.Data.Name;
            }

            foreach (Game.ItemData i in c.Items)
            {
                names.chinese[i.ID] = i.Name;
            }
        }
        catch (ContentException)
        {
            // The pages fall back to the ids.
        }

        return names;
    }
}

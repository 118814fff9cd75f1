/*
 * Boots a fresh scenario driver for each pairing of screen state and language, lets the state
 * bring itself about, and checks that its mark can be read on the screen. The game content is
 * loaded once and shared, while each test gets its own driver and world. Dispose clears the game's
 * singletons after each test, so the next one starts without them.
 */
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Game;

/// <summary>The gallery's states, reached headless by the scenario driver.</summary>
public sealed class ScreenStateTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then kept for the whole class, because loading it for each state and
    /// language would repeat the same work.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(null, 1080, 1920, noVideo: false));

    public static TheoryData<string, string> States()
    {
        var data = new TheoryData<string, string>();
        foreach (string language in ScreenStates.Languages)
        {
            foreach (ScreenState s in ScreenStates.All)
            {
                data.Add(s.Name, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_is_reached_from_a_fresh_menu_in_each_language_and_shows_its_mark_on_the_screen(string name, string language)
    {
        // Single throws if a name is missing or used twice, so state names have to be unique.
        ScreenState state = ScreenStates.All.Single(s => s.Name == name);
        using ScenarioDriver driver = ScenarioDriver.Boot(Content.Value, state.Seed, language);

        state.Reach(driver);
        driver.Run(1);

        var mark = Assert.IsType<UiLabel>(driver.Find(state.Mark), exactMatch: false);
        // Rectangles are only up to date after a layout, so this must come before any of them is
        // read.
        driver.World.Ui.Layout();
        Assert.True(mark.IsShown, $"{name}: the mark {state.Mark} is not shown");
        Assert.False(string.IsNullOrEmpty(mark.Text), $"{name}: the mark {state.Mark} has no text");
        if (state.MarkPrefix is { } prefix)
        {
            // The prefix goes through driver.Text, so it is compared in the language under test.
            Assert.StartsWith(driver.Text(prefix), mark.Text);
        }

        UiRect screen = new(0f, 0f, driver.World.Screen.Width, driver.World.Screen.Height);
        // What remains after the clip area and the screen edge is the visible part. A label 200
        // wide must show at least 198 of it.
        UiRect seen = mark.Rect.Intersect(mark.ClipRect).Intersect(screen);
        Assert.True(seen.Width >= mark.Rect.Width * 0.99f && seen.Height >= mark.Rect.Height * 0.99f, $"{name}: the mark {state.Mark} is cut: {mark.Rect} shows {seen}");
        if (state.Absent is { } absent)
        {
            // Passes both when the element does not exist and when it exists but is hidden.
            Assert.False(driver.Find(absent) is { IsShown: true }, $"{name}: {absent} is shown");
        }

        // Exceptions that the world logs and survives would otherwise go unnoticed.
        Assert.Equal(0, driver.World.Log.ExceptionCount);
        if (driver.Gm.player is { } ship)
        {
            Assert.True(ship.holdSkills.Distinct().Count() == ship.holdSkills.Count, $"{name}: a skill is held twice: {string.Join(", ", ship.holdSkills)}");
        }
    }

    [Fact]
    public void The_crowded_battle_holds_every_kind_of_enemy_and_every_skill()
    {
        using ScenarioDriver driver = ScenarioDriver.Boot(Content.Value, 3, "zh");
        ScreenStates.All.Single(s => s.Name == "battle-crowded").Reach(driver);

        Assert.Equal(driver.Gm.allEnemyData.Count, ScreenStates.EnemyKinds(driver.World));
        Assert.Equal(driver.Gm.SkillDataBase.Count, driver.Ship.holdSkills.Count);
        // Levels count from 0, so a skill with a MaxLevel of 5 is full at level 4.
        Assert.All(driver.Ship.holdSkills, s => Assert.Equal(s.MaxLevel - 1, s.level));
    }

    [Fact]
    public void A_language_the_interface_does_not_have_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ScenarioDriver.Boot(Content.Value, 1, "xx"));
        Assert.Contains("'xx'", e.Message);
    }

    /// <summary>
    /// The test framework makes a new instance for each case, so this runs after each one.
    /// </summary>
    public void Dispose() => GameManager.ForgetSingletons();
}

/*
 * Draws the ship's hit points as two bars and the score as text. SetHP compares the ship's hit
 * points with the value last stored here, moves one bar at once and records the direction in
 * currentType. OnFrame then slides the other bar until they meet and goes back to keep.
 */
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// The hit-point bar with its trailing bar, and the score. On damage the main bar drops at once and
/// the trailing bar slides after it; on healing the trailing bar jumps and the main bar grows to it.
/// </summary>
public sealed class HPUI : Behaviour
{
    public enum theType
    {
        keep = 0,
        add = 1,
        reduce = 2,
    }

    public float HPMax;
    public float HP;
    public UiImage? HPBar;
    public UiImage? HPFadeBar;
    private theType currentType;
    public float speed;
    public UiLabel? ScoreText;

    protected override void OnActivate() => SetScore();

    protected override void OnFrame()
    {
        if (HPBar is null || HPFadeBar is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (currentType == theType.reduce)
        {
            HPFadeBar.Fill -= speed * dt;
            if (HPFadeBar.Fill <= HPBar.Fill)
            {
                // Snapping to the main bar removes the overshoot of a long frame, so the two bars
                // end exactly level.
                HPFadeBar.Fill = HPBar.Fill;
                currentType = theType.keep;
            }
        }
        else if (currentType == theType.add)
        {
            HPBar.Fill += speed * dt;
            if (HPBar.Fill >= HPFadeBar.Fill)
            {
                HPBar.Fill = HPFadeBar.Fill;
                currentType = theType.keep;
            }
        }
    }

    /// <summary>Full bars for a new ship.</summary>
    public void Init()
    {
        currentType = theType.keep;
        if (GameManager.Current?.player is { } ship)
        {
            // Stored so that the next SetHP compares against this ship and not the previous one.
            HP = ship.HP;
            HPMax = ship.maxHP;
        }

        if (HPBar is not null)
        {
            HPBar.Fill = 1f;
        }

        if (HPFadeBar is not null)
        {
            HPFadeBar.Fill = 1f;
        }
    }

    public void SetHP()
    {
        if (GameManager.Current?.player is not { } ship)
        {
            return;
        }

        float h = ship.HP;
        // A difference under 0.01 is not stored, so small changes add up against the old HP until
        // they pass the threshold.
        if (MathF.Abs(HP - h) < 0.01f)
        {
            return;
        }

        UiImage? bar;
        if (HP < h)
        {
            currentType = theType.add;
            bar = HPFadeBar;
        }
        else
        {
            currentType = theType.reduce;
            bar = HPBar;
        }

        HP = h;
        HPMax = ship.maxHP;
        if (bar is not null)
        {
            // With 30 of 120 hit points the fill is 0.25; a maximum of zero or less empties the
            // bar instead of dividing by it.
            bar.Fill = HPMax > 0f ? h / HPMax : 0f;
        }
    }

    public void SetScore()
    {
        if (ScoreText is not null && GameManager.Current is { } gm)
        {
            ScoreText.Text = gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

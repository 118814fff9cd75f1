/*
 * Draws one line of an online board page and forwards its play control. OnlineBoardView calls Show
 * on the rows it has data for and hides the rest. Play hands the remembered BoardRow back to that
 * view, which starts the replay download.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>One row of an online board.</summary>
public sealed class OnlineRow : Behaviour
{
    public UiLabel? place;
    public UiLabel? player;
    public UiLabel? score;
    public UiLabel? time;
    public UiLabel? level;
    public UiLabel? mark;
    public UiImage? backing;

    private BoardRow? row;
    private OnlineBoardView? view;

    /// <summary>The row shown, or null.</summary>
    public BoardRow? Row => row;

    /// <summary>This is the player's own run.</summary>
    public bool Mine { get; private set; }

    public void Show(BoardRow shown, bool mine, OnlineBoardView from)
    {
        row = shown;
        view = from;
        Mine = mine;
        Color text = mine ? new Color(1f, 0.83f, 0.35f) : new Color(0.92f, 0.96f, 1f);
        OnlineTexts.Say(place, shown.Rank.ToString(CultureInfo.InvariantCulture) + ".", new Color(1f, 0.83f, 0.35f));
        OnlineTexts.Say(player, shown.Name, text);
        OnlineTexts.Say(score, shown.Score.ToString(CultureInfo.InvariantCulture), text);
        OnlineTexts.Say(time, Aerolith.UI.HudReadout.Clock(shown.BattleSeconds), text);
        OnlineTexts.Say(level, shown.Level.ToString(CultureInfo.InvariantCulture), text);
        // No colour is passed, so the mark keeps the label's own. A run without VerifiedAt writes
        // an empty text, which clears a mark left by the run this row showed before.
        OnlineTexts.Say(mark, shown.VerifiedAt is null ? string.Empty : Live.Translations[OnlineTexts.VerifiedMark]);
        if (backing is not null)
        {
            backing.Color = new Color(1f, 1f, 1f, 0.75f); // the player's own row is told by its texts, all in gold
        }
    }

    public void Play()
    {
        // Until the first Show there is no run to hand over, so a press does nothing.
        if (row is not null)
        {
            view?.Play(row);
        }
    }
}

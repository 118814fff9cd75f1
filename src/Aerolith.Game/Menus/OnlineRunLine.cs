/*
 * Polls the online service each frame for the last recorded run and turns its state into one
 * coloured line. The label is rewritten only when the state object or the language changes.
 * OnActivate forgets the state shown, so one found after reopening is drawn again.
 */
using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>The result panel's online line: the ended run's state as the server has it (nothing for a watched run, nor with online ranking off).</summary>
public sealed class OnlineRunLine : Behaviour
{
    public UiLabel? line;

    private OnlineRunState? shown;
    private Language shownLanguage;

    /// <summary>The state shown, or null.</summary>
    public OnlineRunState? Shown => shown;

    protected override void OnActivate() => shown = null;

    protected override void OnFrame()
    {
        if (line is null || GameManager.Current is not { } gm)
        {
            return;
        }

        OnlineRunState? state = null;
        // Runs is keyed by the recording's bare file name: "a/run7.dat" is looked up as "run7".
        if (gm.Online is { } online && !gm.WatchingReplay && gm.Recorder?.LastWritten is { } written
            && online.Runs.TryGetValue(Path.GetFileNameWithoutExtension(written), out OnlineRunState? s))
        {
            state = s;
        }

        TextTable t = Live.Translations;
        // Compared by reference: a state altered in place would go unnoticed, so progress shows
        // only when Runs holds a new object.
        if (ReferenceEquals(state, shown) && t.Language == shownLanguage)
        {
            return;
        }

        shown = state;
        shownLanguage = t.Language;
        string? text = state is null ? null : OnlineTexts.RunLine(t, state);
        line.GameObject.SetActive(text is not null);
        OnlineTexts.Say(line, text ?? string.Empty, state?.Phase switch
        {
            OnlineRunPhase.Verified => new Color(1f, 0.83f, 0.35f),
            OnlineRunPhase.Rejected or OnlineRunPhase.NotSent => new Color(1f, 0.35f, 0.43f),
            _ => new Color(0.61f, 0.79f, 0.9f),
        });
    }
}

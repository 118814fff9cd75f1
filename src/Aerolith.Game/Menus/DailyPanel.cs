using System.Globalization;
using Aerolith.Game;
using Aerolith.Online;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>
/// The daily challenge: today's seed fetched in the background, how long the day has left and
/// today's best; its start control starts a battle from the day's seed (restarts keep it; once
/// back at the menu, its start control plays an ordinary run again).
/// </summary>
public sealed class DailyPanel : Behaviour
{
    public UiLabel? status;
    public UiLabel? date;
    public UiLabel? timeLeft;
    public UiLabel? best;
    public UiButton? start;

    private OnlineTicket<DailyInfo>? ticket;
    private long shownSecond = -1;

    /// <summary>Today's challenge once fetched.</summary>
    public DailyInfo? Info { get; private set; }

    protected override void OnActivate()
    {
        Info = null;
        shownSecond = -1;
        OnlineTexts.Say(date, string.Empty);
        OnlineTexts.Say(timeLeft, string.Empty);
        OnlineTexts.Say(best, string.Empty);

        if (GameManager.Current?.Online is { } online)
        {
            ticket = online.Daily();
            OnlineTexts.Say(status, Live.Translations[OnlineTexts.Loading]);
        }
        else
        {
            OnlineTexts.Say(status, Live.Translations[OnlineTexts.Off]);
        }
    }

    /// <summary>Shows a day as if the server had sent it (the answer of the request, or a picture's day).</summary>
    public void Present(DailyInfo info)
    {
        ticket = null;
        Info = info;
        shownSecond = -1;
        OnlineTexts.Say(status, string.Empty);
        OnlineTexts.Say(date, info.Date);
        TextTable t = Live.Translations;
        OnlineTexts.Say(best, info.Best is { } b ? OnlineTexts.Format(t[OnlineTexts.DayBest], b.Score, b.Name) : t[OnlineTexts.NoBestYet]);
    }

    protected override void OnFrame()
    {
        if (ticket is { Finished: true } done)
        {
            ticket = null;
            if (done.Result.Done && done.Result.Value is { } info)
            {
                Present(info);
            }
            else
            {
                OnlineTexts.Say(status, OnlineTexts.Failure(Live.Translations, done.Result.Outcome, done.Result.Problem, enabled: true));
            }
        }

        if (Info is { } day && GameManager.Current?.Online is { } online)
        {
            TimeSpan left = online.TimeLeft(day);
            long second = (long)left.TotalSeconds;
            if (second != shownSecond)
            {
                shownSecond = second;
                OnlineTexts.Say(timeLeft, OnlineTexts.Format(Live.Translations[OnlineTexts.DayLeft], OnlineTexts.Hours(left)));
            }
        }
    }

    /// <summary>The start control: a battle from today's seed (nothing until the day is known; the control stays where the focus can reach it as the answer comes).</summary>
    public void StartChallenge()
    {
        if (Info is not { } day || GameManager.Current is not { } gm)
        {
            return;
        }

        Log.Info($"the daily challenge of {day.Date} starts");
        GameObject.SetActive(false);
        gm.Daily = new DailyBattle(day.Date, day.Seed);
        gm.LoadNextScene();
    }

    public void Close() => GameObject.SetActive(false);
}

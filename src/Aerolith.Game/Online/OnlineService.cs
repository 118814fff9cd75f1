using System.Threading.Channels;
using Aerolith.Game;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Online;

/// <summary>
/// The game online, for the screens: the settings and the account, the server's state, each ended
/// run's state, and requests (sign-up, rename, the boards, today's daily challenge, a run's replay)
/// that return a ticket. All network and file work runs on one background task; results come back
/// through a <see cref="HandOff"/> that <see cref="Pump"/> drains on the game's thread between
/// frames, so a frame never waits on the network and no lock is taken in it. Nothing is sent while
/// online ranking is off; the secret never reaches the log.
/// </summary>
public sealed class OnlineService : IDisposable
{
    private const int MaxPolls = 40;
    private static readonly TimeSpan LongestPoll = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LongestCheckWait = TimeSpan.FromMinutes(5);

    private readonly AppFiles files;
    private readonly GameLog log;
    private readonly string contentHash;
    private readonly OnlineOptions options;
    private readonly TimeProvider time;
    private readonly HandOff handOff = new();
    private readonly Channel<Func<CancellationToken, Task>> jobs = Channel.CreateUnbounded<Func<CancellationToken, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly Dictionary<string, OnlineRunState> runs = new(StringComparer.Ordinal);
    private string? serverForThisStart; // read by the background through Volatile
    private string? lastRunId;

    // Set by Picture: nothing runs in the background, nothing is sent or written.
    private bool pictureOnly;

    // Read by the background: the settings as the game last set them (an immutable record).
    private OnlineSettings shared;
    private Task? worker;

    // Owned by the background task.
    private readonly Outbox outbox;
    private readonly List<Poll> polls = new();
    private bool outboxLoaded;
    private OnlineClient? client;
    private OnlineConnection serverState = OnlineConnection.Checking;
    private string serverProblem = string.Empty;
    private int checkFailures;
    private DateTimeOffset checkAt = DateTimeOffset.MinValue;

    public OnlineService(AppFiles files, GameLog log, string contentHash, OnlineOptions? options = null)
    {
        this.files = files;
        this.log = log;
        this.contentHash = contentHash;
        ContentHashes = mode => mode == ModeIds.Classic ? contentHash : null;
        this.options = options ?? new OnlineOptions();
        time = this.options.Time ?? TimeProvider.System;
        serverForThisStart = OnlineSettings.NormaliseServer(this.options.ServerForThisStart);
        if (this.options.ServerForThisStart is not null && serverForThisStart is null)
        {
            log.Warning($"online: '{this.options.ServerForThisStart}' is not an http or https address; the stored one is used");
        }

        Settings = OnlineSettings.Load(files, log);
        shared = Settings;
        outbox = new Outbox(Path.Combine(files.DataDirectory, Outbox.FolderName), time, this.options.OutboxMaxEntries, this.options.OutboxMaxBytes);
        if (Settings.Enabled || serverForThisStart is not null)
        {
            log.Info($"online settings: {Settings}{(serverForThisStart is null ? string.Empty : $"; this start uses {serverForThisStart}")}");
        }

        Connection = Active ? OnlineConnection.Checking : OnlineConnection.Off;
        if (Active)
        {
            StartWorker();
        }
    }

    /// <summary>The settings as they stand (the secret among them: never show or log it).</summary>
    public OnlineSettings Settings { get; private set; }

    /// <summary>The address this start talks to.</summary>
    public string Server => serverForThisStart ?? Settings.Server;

    /// <summary>A player is signed up on <see cref="Server"/>.</summary>
    public bool SignedUp => Settings.SignedUp && Settings.Server == Server;

    /// <summary>Online ranking is on and a player is signed up here: runs are sent.</summary>
    public bool Active => Settings.Enabled && SignedUp;

    public OnlineConnection Connection { get; private set; }

    /// <summary>One line on why the server is not ready, or empty.</summary>
    public string ConnectionProblem { get; private set; } = string.Empty;

    /// <summary>The ended runs of this start (and those the outbox still held), by the game's run id.</summary>
    public IReadOnlyDictionary<string, OnlineRunState> Runs => runs;

    /// <summary>The state of the run that ended last, or null.</summary>
    public OnlineRunState? LastRun => lastRunId is { } id && runs.TryGetValue(id, out OnlineRunState? state) ? state : null;

    /// <summary>
    /// The game's own check of a downloaded replay, beyond reading it: null when it plays to the
    /// end the server reported, else why not. Called on a background thread.
    /// </summary>
    public Func<byte[], CancellationToken, string?>? ReplayCheck { get; set; }

    /// <summary>Raised on the game's thread when <see cref="Connection"/> changes.</summary>
    public event Action<OnlineConnection>? ConnectionChanged;

    /// <summary>Raised on the game's thread when a run's state changes.</summary>
    public event Action<OnlineRunState>? RunChanged;

    /// <summary>Results waiting for the next <see cref="Pump"/>.</summary>
    public int Waiting => handOff.Count;

    /// <summary>Between frames, on the game's thread: applies what the background has finished. Never waits.</summary>
    public void Pump() => handOff.Drain(e => log.Warning($"online: a result could not be applied: {e.GetType().Name}: {e.Message}"));

    /// <summary>Wakes the background to look at its schedule now.</summary>
    public void Nudge() => Enqueue(static _ => Task.CompletedTask);

    /// <summary>
    /// The hook where a run ends (its result panel opens; never for a watched replay): the replay
    /// goes to the outbox and is sent in the background. With online ranking off nothing happens
    /// but the run's state, "offline".
    /// </summary>
    public void RunEnded(string runId, byte[] replay)
    {
        lastRunId = runId;
        if (!Active)
        {
            SetRun(new OnlineRunState(runId, OnlineRunPhase.Offline));
            return;
        }

        SetRun(new OnlineRunState(runId, OnlineRunPhase.Sending));
        Enqueue(cancel =>
        {
            EnsureOutbox();
            try
            {
                if (replay.Length > ReplayFile.MaxFileBytes)
                {
                    throw new ReplayException($"{replay.Length} bytes");
                }

                byte[] sent = ReplayPrivacy.ForSending(replay, ContentHashes, time.GetUtcNow());
                foreach (string dropped in outbox.Add(runId, sent))
                {
                    Tell(l => l.Warning(dropped));
                }

                if (WaitingPhase() is { } phase)
                {
                    string problem = serverProblem;
                    Post(() => SetRun(new OnlineRunState(runId, phase, problem)));
                }
            }
            catch (Exception e) when (e is ReplayException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                string reason = e is IOException or UnauthorizedAccessException ? $"the outbox cannot be written: {e.Message}" : e.Message;
                Post(() =>
                {
                    log.Warning($"online: the run {runId} is not sent: {reason}");
                    SetRun(new OnlineRunState(runId, OnlineRunPhase.NotSent, OnlineClient.OneLine(reason, "not sent")));
                });
            }

            return Task.CompletedTask;
        });
    }

    /// <summary>Signs a player up on <see cref="Server"/> under <paramref name="name"/>; on success online ranking is on and the account is kept.</summary>
    public OnlineTicket<PlayerCreated> SignUp(string name)
    {
        var ticket = new OnlineTicket<PlayerCreated>();
        if (OnlineSettings.NormaliseName(name) is not { } clean)
        {
            ticket.Finish(new(OnlineOutcome.Refused, null, $"a name has 1 to {OnlineSettings.MaxNameLength} characters"));
            return ticket;
        }

        string server = Server;
        StartWorker();
        Enqueue(async cancel =>
        {
            OnlineResult<PlayerCreated> r = await Client().SignUp(clean, cancel).ConfigureAwait(false);
            Noticed(r.Outcome, r.Problem);
            if (!r.Done || r.Value is not { } created || !Outbox.UsableRunId(created.PlayerId))
            {
                Post(() => ticket.Finish(r.Done ? new(OnlineOutcome.Unreachable, null, "the server's answer was not usable") : r));
                return;
            }

            var signed = new OnlineSettings { Enabled = true, Server = server, PlayerId = created.PlayerId, Secret = created.Secret, Name = created.Name.Length > 0 ? created.Name : clean };
            string? kept = Save(signed);
            var shown = new PlayerCreated { PlayerId = signed.PlayerId, Name = signed.Name }; // the secret stays here
            Post(() =>
            {
                Adopt(signed);
                log.Info($"online: signed up on {server} as \"{signed.Name}\" (player {signed.PlayerId}){kept}");
                ticket.Finish(OnlineResult<PlayerCreated>.Ok(shown, r.Status));
            });
        });
        return ticket;
    }

    /// <summary>Changes the signed-up player's name on the server, then in the settings.</summary>
    public OnlineTicket<bool> Rename(string name)
    {
        var ticket = new OnlineTicket<bool>();
        if (!SignedUp)
        {
            ticket.Finish(new(OnlineOutcome.Offline, false, "no player is signed up on this server"));
            return ticket;
        }

        if (OnlineSettings.NormaliseName(name) is not { } clean)
        {
            ticket.Finish(new(OnlineOutcome.Refused, false, $"a name has 1 to {OnlineSettings.MaxNameLength} characters"));
            return ticket;
        }

        OnlineSettings player = Settings;
        StartWorker();
        Enqueue(async cancel =>
        {
            OnlineResult<bool> r = await Client().Rename(player, clean, cancel).ConfigureAwait(false);
            Noticed(r.Outcome, r.Problem);
            if (!r.Done)
            {
                Post(() => ticket.Finish(r));
                return;
            }

            OnlineSettings renamed = Volatile.Read(ref shared) with { Name = clean };
            string? kept = Save(renamed);
            Post(() =>
            {
                Adopt(renamed);
                log.Info($"online: the player is now \"{clean}\"{kept}");
                ticket.Finish(r);
            });
        });
        return ticket;
    }

    /// <summary>
    /// Points the game at another server (typed in the settings); false when <paramref name="text"/> is
    /// not an http or https address. With no player signed up, or back at the signed-up player's own
    /// server, the address is kept in the settings. A player signed up on another server keeps their
    /// account in the settings: the new address holds for this start (as with a server given at the
    /// start), where signing up makes the account the new server's.
    /// </summary>
    public bool ChangeServer(string? text)
    {
        if (OnlineSettings.NormaliseServer(text) is not { } server)
        {
            return false;
        }

        if (server == Server)
        {
            return true;
        }

        if (Settings.SignedUp && Settings.Server != server)
        {
            Volatile.Write(ref serverForThisStart, server);
            log.Info($"online: this start uses {server}; the player signed up on {Settings.Server} is kept");
            Adopt(Settings);
        }
        else
        {
            Volatile.Write(ref serverForThisStart, null);
            StartWorker(); // it writes the settings, online or not
            ChangeSettings(Settings with { Server = server });
        }

        if (Active)
        {
            SetConnection(OnlineConnection.Checking, string.Empty);
        }

        return true;
    }

    /// <summary>Turns online ranking on; false when no player is signed up on this server yet (sign up instead).</summary>
    public bool SwitchOn()
    {
        if (!SignedUp)
        {
            return false;
        }

        if (!Settings.Enabled)
        {
            ChangeSettings(Settings with { Enabled = true });
        }

        return true;
    }

    /// <summary>Turns online ranking off: from now on nothing is sent (what waits in the outbox stays there).</summary>
    public void SwitchOff()
    {
        if (Settings.Enabled)
        {
            ChangeSettings(Settings with { Enabled = false });
        }
    }

    /// <summary>
    /// The content hash a replay of each mode carries in this game (<see cref="ModeCatalogue.ContentHashOf"/>;
    /// null for a mode the game has not): a run of any of them is sent, and a downloaded one checked, by it.
    /// Classic alone until the game sets its modes.
    /// </summary>
    public Func<string, string?> ContentHashes { get; set; }

    /// <summary>A page of a mode's season board (<paramref name="mode"/> null: Classic's).</summary>
    public OnlineTicket<Board> SeasonBoard(int offset = 0, int limit = 50, int? season = null, string? mode = null) =>
        Request((c, t) => c.SeasonBoard(season, Math.Max(0, offset), Math.Clamp(limit, 1, 100), t, mode));

    /// <summary>A page of a day's board (today's when <paramref name="date"/> is null).</summary>
    public OnlineTicket<Board> DailyBoard(int offset = 0, int limit = 50, string? date = null) =>
        Request((c, t) => c.DailyBoard(date, Math.Max(0, offset), Math.Clamp(limit, 1, 100), t));

    /// <summary>The rows of a mode's season board (Classic's when <paramref name="mode"/> is null), or today's, around the signed-up player.</summary>
    public OnlineTicket<Board> AroundMe(bool daily, string? mode = null)
    {
        if (!SignedUp)
        {
            var ticket = new OnlineTicket<Board>();
            ticket.Finish(new(OnlineOutcome.Offline, null, "no player is signed up on this server"));
            return ticket;
        }

        string id = Settings.PlayerId;
        return Request((c, t) => c.Around(daily, id, null, t, daily ? null : mode));
    }

    /// <summary>Today's daily challenge: its seed, when the day ends, today's best.</summary>
    public OnlineTicket<DailyInfo> Daily() => Request(static (c, t) => c.Daily(t));

    /// <summary>How long today's challenge has left, never below nought.</summary>
    public TimeSpan TimeLeft(DailyInfo daily)
    {
        TimeSpan left = daily.EndsAt - time.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>
    /// Downloads a verified run's replay and checks it before it may be watched: it must be a whole
    /// replay of this game's rules and data, end with the score the board shows
    /// (<paramref name="boardScore"/>, when given), and pass <see cref="ReplayCheck"/>.
    /// </summary>
    public OnlineTicket<ReplayFile> DownloadReplay(string serverRunId, long? boardScore = null)
    {
        Func<byte[], CancellationToken, string?>? check = ReplayCheck;
        Func<string, string?> hashes = ContentHashes;
        return Request(async (c, t) =>
        {
            OnlineResult<byte[]> r = await c.Replay(serverRunId, t).ConfigureAwait(false);
            if (!r.Done || r.Value is not { } bytes)
            {
                return r.As<ReplayFile>();
            }

            if (bytes.Length > Outbox.MaxReplayBytes)
            {
                return new(OnlineOutcome.Refused, null, $"the replay is {bytes.Length} bytes, more than any run the server keeps");
            }

            ReplayFile file;
            try
            {
                file = ReplayFile.FromBytes(bytes, hashes);
            }
            catch (ReplayException e)
            {
                return new(e.Fault is ReplayFault.OtherVersion or ReplayFault.OtherData ? OnlineOutcome.OtherVersion : OnlineOutcome.Refused, null, OnlineClient.OneLine(e.Message, "not a replay"));
            }

            if (boardScore is { } score && file.Header.End.Score != score)
            {
                return new(OnlineOutcome.Refused, null, $"the replay ends with {file.Header.End.Score} points, the board shows {score}");
            }

            if (check is not null && check(bytes, t) is { } problem)
            {
                return new(OnlineOutcome.Refused, null, OnlineClient.OneLine(problem, "the replay does not play to its end"));
            }

            return OnlineResult<ReplayFile>.Ok(file, r.Status);
        });
    }

    /// <summary>
    /// For a picture of the screens (the gallery, which reaches no server): the service takes the
    /// settings and the server's state given, as the background would have set them, and from then
    /// on starts no background, sends nothing and writes nothing; a request asked of it stays on
    /// its way (a screen shows it loading). Not for play.
    /// </summary>
    public void Picture(OnlineSettings settings, OnlineConnection connection, string problem = "")
    {
        pictureOnly = true;
        Settings = settings;
        Volatile.Write(ref shared, settings);
        SetConnection(connection, problem);
    }

    /// <summary>For a picture: a run's online state as the background would have set it (see <see cref="Picture(OnlineSettings, OnlineConnection, string)"/>).</summary>
    public void Picture(OnlineRunState run)
    {
        if (pictureOnly)
        {
            SetRun(run);
        }
    }

    /// <summary>Stops the background (waiting a moment for it); what is in the outbox stays for a later start.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        jobs.Writer.TryComplete();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // It ended with the cancellation.
        }

        stopping.Dispose();
    }

    /// <summary>A request to the server on the background; with online ranking off it finishes at once, "offline".</summary>
    private OnlineTicket<T> Request<T>(Func<OnlineClient, CancellationToken, Task<OnlineResult<T>>> call)
    {
        var ticket = new OnlineTicket<T>();
        if (!Settings.Enabled)
        {
            ticket.Finish(new(OnlineOutcome.Offline, default, "online ranking is off"));
            return ticket;
        }

        StartWorker();
        Enqueue(async cancel =>
        {
            OnlineResult<T> r = await call(Client(), cancel).ConfigureAwait(false);
            Noticed(r.Outcome, r.Problem);
            Post(() => ticket.Finish(r));
        });
        return ticket;
    }

    private void ChangeSettings(OnlineSettings changed)
    {
        Adopt(changed);
        log.Info($"online settings: {changed}");
        Enqueue(_ =>
        {
            Save(changed);
            return Task.CompletedTask;
        });
    }

    /// <summary>On the game's thread: the settings in force from now.</summary>
    private void Adopt(OnlineSettings settings)
    {
        Settings = settings;
        Volatile.Write(ref shared, settings);
        if (Active)
        {
            StartWorker();
            if (Connection == OnlineConnection.Off)
            {
                SetConnection(OnlineConnection.Checking, string.Empty);
            }

            Nudge();
        }
        else
        {
            SetConnection(OnlineConnection.Off, string.Empty);
        }
    }

    /// <summary>On the background: writes the settings; returns a note for the log when they could not be kept.</summary>
    private string? Save(OnlineSettings settings)
    {
        try
        {
            settings.Save(files);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell(l => l.Warning($"online: the settings cannot be written to {OnlineSettings.PathIn(files)}: {e.Message}; they hold for this start only"));
            return " (for this start only: the settings could not be written)";
        }
    }

    private void SetRun(OnlineRunState state)
    {
        runs[state.RunId] = state;
        RunChanged?.Invoke(state);
    }

    private void SetConnection(OnlineConnection state, string problem)
    {
        if (Connection == state && ConnectionProblem == problem)
        {
            return;
        }

        bool changed = Connection != state;
        Connection = state;
        ConnectionProblem = problem;
        if (changed)
        {
            log.Info(problem.Length == 0 ? $"online: {state}" : $"online: {state}: {problem}");
            ConnectionChanged?.Invoke(state);
        }
    }

    private void Post(Action onGameThread) => handOff.Post(onGameThread);

    private void Tell(Action<GameLog> write) => handOff.Post(() => write(log));

    private void Enqueue(Func<CancellationToken, Task> job)
    {
        if (!stopping.IsCancellationRequested && !pictureOnly)
        {
            jobs.Writer.TryWrite(job);
        }
    }

    private void StartWorker()
    {
        if (worker is null && !stopping.IsCancellationRequested && !pictureOnly)
        {
            worker = Task.Run(Work);
        }
    }

    // ---- the background task ----
    private async Task Work()
    {
        CancellationToken stop = stopping.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Housekeeping(stop).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Tell(l => l.Warning($"online: the outbox {outbox.Folder} cannot be used: {e.Message}"));
                }

                using (var sleep = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    sleep.CancelAfter(SleepTime());
                    try
                    {
                        if (!await jobs.Reader.WaitToReadAsync(sleep.Token).ConfigureAwait(false))
                        {
                            return;
                        }
                    }
                    catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                    {
                        // Time to look at the schedule.
                    }
                }

                while (!stop.IsCancellationRequested && jobs.Reader.TryRead(out Func<CancellationToken, Task>? job))
                {
                    try
                    {
                        await job(stop).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
                    {
                        Tell(l => l.Warning($"online: background work failed: {e.GetType().Name}: {e.Message}"));
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
        finally
        {
            client?.Dispose();
        }
    }

    private OnlineClient Client()
    {
        string server = Volatile.Read(ref serverForThisStart) ?? Volatile.Read(ref shared).Server;
        if (client is null || client.Server != server)
        {
            client?.Dispose();
            client = new OnlineClient(server, options.Timeout, options.Handler?.Invoke());
        }

        return client;
    }

    private void EnsureOutbox()
    {
        if (outboxLoaded)
        {
            return;
        }

        outboxLoaded = true;
        List<string> notes = outbox.Load();
        string[] waiting = outbox.Entries.Select(static e => e.RunId).ToArray();
        Post(() =>
        {
            foreach (string note in notes)
            {
                log.Warning(note);
            }

            if (waiting.Length > 0)
            {
                log.Info($"online: {waiting.Length} run(s) wait in the outbox");
            }

            foreach (string id in waiting)
            {
                if (!runs.ContainsKey(id))
                {
                    runs[id] = new OnlineRunState(id, OnlineRunPhase.Sending);
                }
            }
        });
    }

    private bool SendingAllowed()
    {
        OnlineSettings s = Volatile.Read(ref shared);
        return s.Enabled && s.SignedUp && s.Server == (Volatile.Read(ref serverForThisStart) ?? s.Server);
    }

    private async Task Housekeeping(CancellationToken stop)
    {
        if (!SendingAllowed())
        {
            return;
        }

        EnsureOutbox();
        DateTimeOffset now = time.GetUtcNow();
        if (serverState != OnlineConnection.Ready && now >= checkAt)
        {
            await CheckServer(stop).ConfigureAwait(false);
        }

        if (serverState != OnlineConnection.Ready)
        {
            return;
        }

        foreach (OutboxEntry entry in outbox.Due())
        {
            if (stop.IsCancellationRequested || !SendingAllowed() || !await Send(entry, stop).ConfigureAwait(false))
            {
                break;
            }
        }

        foreach (Poll poll in polls.Where(p => p.DueAt <= time.GetUtcNow()).ToList())
        {
            if (stop.IsCancellationRequested || !await Ask(poll, stop).ConfigureAwait(false))
            {
                break;
            }
        }
    }

    private async Task CheckServer(CancellationToken stop)
    {
        OnlineResult<ServerVersion> r = await Client().Version(stop).ConfigureAwait(false);
        if (r.Done && r.Value is { } v)
        {
            bool same = v.SimulationVersion == ReplayFile.SimulationVersion && string.Equals(v.ContentHash, contentHash, StringComparison.Ordinal);
            string problem = same ? string.Empty : $"the server plays rules version {v.SimulationVersion} with data {Short(v.ContentHash)}; this game plays version {ReplayFile.SimulationVersion} with data {Short(contentHash)}";
            if (!same)
            {
                // The server may be updated while the game runs: ask again later.
                checkAt = time.GetUtcNow() + LongestCheckWait;
            }

            ServerIs(same ? OnlineConnection.Ready : OnlineConnection.OtherVersion, problem);

            return;
        }

        Noticed(r.Outcome is OnlineOutcome.Refused ? OnlineOutcome.Unreachable : r.Outcome, r.Problem);
    }

    /// <summary>On the background: what a request's outcome says about the server.</summary>
    private void Noticed(OnlineOutcome outcome, string problem)
    {
        if (outcome == OnlineOutcome.Done && serverState is OnlineConnection.Offline or OnlineConnection.Unreachable)
        {
            checkAt = DateTimeOffset.MinValue; // it answers again: ask it about its version at once
            return;
        }

        if (outcome is OnlineOutcome.Offline or OnlineOutcome.Unreachable or OnlineOutcome.Busy)
        {
            checkFailures++;
            TimeSpan wait = Backoff.Delay(checkFailures, Random.Shared.NextDouble());
            checkAt = time.GetUtcNow() + (wait < LongestCheckWait ? wait : LongestCheckWait);
            ServerIs(outcome == OnlineOutcome.Offline ? OnlineConnection.Offline : OnlineConnection.Unreachable, problem);
        }
    }

    private void ServerIs(OnlineConnection state, string problem)
    {
        if (state == OnlineConnection.Ready)
        {
            checkFailures = 0;
        }

        serverState = state;
        serverProblem = problem;
        if (WaitingPhase() is { } phase)
        {
            MarkWaiting(phase, problem);
        }

        Post(() =>
        {
            if (Active)
            {
                SetConnection(state, problem);
            }
        });
    }

    /// <summary>Sends one run from the outbox; false when the server cannot be reached (the rest wait too).</summary>
    private async Task<bool> Send(OutboxEntry entry, CancellationToken stop)
    {
        byte[] bytes;
        try
        {
            bytes = outbox.Read(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outbox.Failed(entry, e.Message);
            return true;
        }

        string id = entry.RunId;
        Post(() => SetRun(new OnlineRunState(id, OnlineRunPhase.Sending)));
        OnlineResult<RunAccepted> r = await Client().SubmitRun(Volatile.Read(ref shared), bytes, stop).ConfigureAwait(false);
        if (r.Done && r.Value is { } accepted && accepted.RunId.Length > 0)
        {
            outbox.Remove(entry);
            polls.Add(new Poll(id, accepted.RunId, accepted.Status == "pending" ? time.GetUtcNow() + options.FirstPoll : time.GetUtcNow()));
            Post(() =>
            {
                log.Info($"online: the run {id} was sent (server run {accepted.RunId})");
                SetRun(new OnlineRunState(id, OnlineRunPhase.Pending, ServerRunId: accepted.RunId));
            });
            return true;
        }

        if (r.Outcome == OnlineOutcome.Refused && r.Status is 400 or 413 or 415 or 422)
        {
            // The server will never take these bytes: keeping them would only send them again.
            outbox.Remove(entry);
            Post(() =>
            {
                log.Warning($"online: the server refused the run {id}: {r.Problem}");
                SetRun(new OnlineRunState(id, OnlineRunPhase.Rejected, r.Problem));
            });
            return true;
        }

        outbox.Failed(entry, r.Problem);
        string line = r.Problem;
        if (r.Outcome == OnlineOutcome.Refused)
        {
            // Refused for now (the sign-in, say): the run stays and is tried again later; the others go on.
            Post(() => SetRun(new OnlineRunState(id, OnlineRunPhase.Sending, line)));
            return true;
        }

        Noticed(r.Outcome is OnlineOutcome.Done ? OnlineOutcome.Unreachable : r.Outcome, r.Problem);
        Post(() => SetRun(new OnlineRunState(id, OnlineRunPhase.Unreachable, line)));
        return false;
    }

    /// <summary>Asks whether a sent run is verified yet; false when the server cannot be reached.</summary>
    private async Task<bool> Ask(Poll poll, CancellationToken stop)
    {
        OnlineResult<RunInfo> r = await Client().Run(poll.ServerRunId, stop).ConfigureAwait(false);
        if (!r.Done || r.Value is not { } info)
        {
            Noticed(r.Outcome, r.Problem);
            Later(poll);
            return r.Outcome is OnlineOutcome.Refused;
        }

        OnlineRunState state = info.Status switch
        {
            "verified" => new OnlineRunState(poll.RunId, OnlineRunPhase.Verified, string.Empty, info.RunId, info.Rank, info.DailyRank, info),
            "rejected" => new OnlineRunState(poll.RunId, OnlineRunPhase.Rejected, OnlineClient.OneLine(info.Reason, "the server did not verify the run"), info.RunId, Info: info),
            _ => new OnlineRunState(poll.RunId, OnlineRunPhase.Pending, string.Empty, info.RunId, Info: info),
        };
        if (state.Phase == OnlineRunPhase.Pending)
        {
            Later(poll);
        }
        else
        {
            polls.Remove(poll);
        }

        Post(() =>
        {
            if (state.Phase != OnlineRunPhase.Pending)
            {
                log.Info(state.Phase == OnlineRunPhase.Verified ? $"online: the run {state.RunId} is verified, rank {state.Rank}" : $"online: the run {state.RunId} was rejected: {state.Reason}");
            }

            SetRun(state);
        });
        return true;
    }

    private void Later(Poll poll)
    {
        poll.Tries++;
        if (poll.Tries >= MaxPolls)
        {
            polls.Remove(poll);
            return;
        }

        TimeSpan wait = options.FirstPoll * (1 << Math.Min(poll.Tries, 10));
        poll.DueAt = time.GetUtcNow() + (wait < LongestPoll ? wait : LongestPoll);
    }

    /// <summary>The state of a run waiting because of the server, or null when the server is ready (or not asked yet).</summary>
    private OnlineRunPhase? WaitingPhase() => serverState switch
    {
        OnlineConnection.Offline or OnlineConnection.Unreachable => OnlineRunPhase.Unreachable,
        OnlineConnection.OtherVersion => OnlineRunPhase.OtherVersion,
        _ => null,
    };

    private void MarkWaiting(OnlineRunPhase phase, string problem)
    {
        string[] waiting = outbox.Entries.Select(static e => e.RunId).ToArray();
        Post(() =>
        {
            foreach (string id in waiting)
            {
                SetRun(new OnlineRunState(id, phase, problem));
            }
        });
    }

    private TimeSpan SleepTime()
    {
        if (!SendingAllowed())
        {
            return options.LongestSleep;
        }

        DateTimeOffset now = time.GetUtcNow();
        DateTimeOffset next = checkAt;
        if (serverState == OnlineConnection.Ready)
        {
            next = outbox.NextDue ?? DateTimeOffset.MaxValue;
            foreach (Poll p in polls)
            {
                next = p.DueAt < next ? p.DueAt : next;
            }
        }

        TimeSpan wait = next <= now ? TimeSpan.FromMilliseconds(1) : next - now;
        return wait < options.LongestSleep ? wait : options.LongestSleep;
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash.Length == 0 ? "(none)" : hash;

    private sealed class Poll(string runId, string serverRunId, DateTimeOffset dueAt)
    {
        public string RunId { get; } = runId;

        public string ServerRunId { get; } = serverRunId;

        public DateTimeOffset DueAt { get; set; } = dueAt;

        public int Tries { get; set; }
    }
}

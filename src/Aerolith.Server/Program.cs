/*
 * Starts the ranking server or, with --worker, hands standard input and output to WorkerMain
 * instead. The top-level code checks the arguments by hand (exit code 2 when they are wrong), has
 * ServerApp.Build assemble the host (exit code 1 when that fails in an expected way) and then
 * blocks in Run. Build works in a fixed order: configuration sources, options read from them,
 * storage opened and migrated, services, then middleware and routes. Limits supplies the one
 * global rate limiter that Build installs.
 */
using System.Threading.RateLimiting;
using Aerolith.Server;
using Aerolith.Server.Api;
using Aerolith.Server.Storage;
using Aerolith.Server.Verification;
using Aerolith.Server.Web;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

// Must come before the option check below, which would refuse --worker as unknown.
if (args.Contains("--worker"))
{
    // Answers go to the real standard output; anything the game might print goes to standard error.
    TextWriter answers = Console.Out;
    // Console.Out has to be captured before this redirect; taken afterwards, it would still be the
    // real output, but code that writes through Console must not mix into the answers.
    Console.SetOut(Console.Error);
    int at = Array.IndexOf(args, "--warm-up");
    // "--warm-up 3" gives 3. A missing option, a missing value or text that is not plain digits,
    // such as "-1", gives 0 rather than an error.
    int warmUps = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    return WorkerMain.Run(Console.In, answers, warmUps);
}

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Write(ServerOptions.HelpText());
    return 0;
}

Dictionary<string, string> mappings = ServerOptions.SwitchMappings();
for (int i = 0; i < args.Length; i++)
{
    // The lookup is case-sensitive, so "--Workers" is refused. The joined form "--workers=4" is
    // passed over here and split later by the command-line configuration.
    if (args[i].StartsWith('-') && !args[i].Contains('=') && !mappings.ContainsKey(args[i]))
    {
        Console.Error.WriteLine($"unknown option {args[i]} (--help lists them)");
        return 2;
    }

    // "--workers --data x" stops here: without this check the next option would be taken as the
    // value of the one before.
    if (mappings.ContainsKey(args[i]) && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
    {
        Console.Error.WriteLine($"{args[i]} needs a value (--help)");
        return 2;
    }
}

WebApplication app;
try
{
    app = ServerApp.Build(args, mappings);
}
catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine("the server cannot start: " + e.Message);
    return 1;
}

app.Run();
return 0;

namespace Aerolith.Server
{
    /// <summary>Builds the server: options, storage (migrated at start), the verification queue, limits, the API and the pages.</summary>
    public static class ServerApp
    {
        /// <summary>The largest replay taken.</summary>
        public const int MaxReplayBytes = 1 << 20;

        /// <summary>Builds the server from its command line; <paramref name="adjust"/> may change the host first (the tests put it on the test host).</summary>
        public static WebApplication Build(string[] args, Dictionary<string, string>? mappings = null, Action<WebApplicationBuilder>? adjust = null)
        {
            // Args stays empty so that the host does not parse the command line without the switch
            // mappings. Sources added later win, which puts the command line above AEROLITH_
            // variables, and those above the host's own configuration.
            WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
            builder.Configuration.AddEnvironmentVariables("AEROLITH_");
            builder.Configuration.AddCommandLine(args, mappings ?? ServerOptions.SwitchMappings());
            // Runs after the sources are added and before the options are read, so configuration
            // changed here still reaches ServerOptions.
            adjust?.Invoke(builder);
            ServerOptions options = ServerOptions.From(builder.Configuration);
            builder.WebHost.UseUrls(options.Listen.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // 1,048,576 + 4,096 = 1,052,672 bytes: the extra room lets a replay of the full
                // size arrive with its multipart boundaries and part headers.
                k.Limits.MaxRequestBodySize = MaxReplayBytes + 4096;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.Limits.MaxRequestHeaderCount = 40;
                k.Limits.MaxRequestLineSize = 4096;
                k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            });

            Store store;
            if (options.Database is { } connection)
            {
                store = Store.Postgres(connection);
            }
            else
            {
                // SQLite creates a missing database file but not a missing folder.
                Directory.CreateDirectory(options.DataFolder);
                store = Store.Sqlite(Path.Combine(options.DataFolder, "aerolith-server.db"));
            }

            // The schema is brought up to date before anything can query it or a request can
            // arrive. A database error here ends the start through the catch around Build.
            store.Migrate();
            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(store);
            builder.Services.AddSingleton<DailyService>();
            builder.Services.AddSingleton<VerificationPool>();
            // Resolves the singleton registered above, so the pool that runs in the background is
            // the same object that other services receive.
            builder.Services.AddHostedService(static s => s.GetRequiredService<VerificationPool>());
            builder.Services.AddProblemDetails();
            builder.Services.Configure<FormOptions>(static f => f.MultipartBodyLengthLimit = MaxReplayBytes);
            builder.Services.AddRateLimiter(o =>
            {
                o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                o.GlobalLimiter = Limits.Global(options);
                o.OnRejected = static async (context, cancel) =>
                {
                    if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retry))
                    {
                        // Rounded up to whole seconds: 12.3 becomes 13, so a client that obeys it
                        // does not return before the window opens.
                        context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }

                    await Results.Problem(statusCode: 429, title: "Too many requests", detail: "slow down and try again later").ExecuteAsync(context.HttpContext);
                };
            });

            WebApplication app = builder.Build();
            // Comes first so that it wraps the middleware added after it. Called without
            // arguments, it relies on AddProblemDetails above to write the error response.
            app.UseExceptionHandler();
            app.UseStatusCodePages();
            app.UseRateLimiter();
            app.Use(static async (context, next) =>
            {
                // Set before next(), because headers can no longer change once the response has
                // started.
                context.Response.Headers.XContentTypeOptions = "nosniff";
                context.Response.Headers["Referrer-Policy"] = "no-referrer";
                await next();
            });
            Endpoints.Map(app);
            Pages.Map(app);
            app.Logger.LogInformation("ranking server on {Listen}, {Kind} storage, {Workers} verification workers, node {Node}", options.Listen, store.Kind, options.Workers, options.Node);
            return app;
        }
    }

    /// <summary>Rate limits: sign-ups per address, submissions per player and per address.</summary>
    public static class Limits
    {
        /// <summary>
        /// Each limiter gives requests it does not cover a partition without a limit, so they pass
        /// on to the next. The chain asks in order and stops at the first refusal: a submission
        /// refused for its address takes nothing from the player's window. Counts live in this
        /// process's memory, so every node counts separately.
        /// </summary>
        public static PartitionedRateLimiter<HttpContext> Global(ServerOptions options)
        {
            PartitionedRateLimiter<HttpContext> signups = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                IsSignup(c.Request)
                    ? RateLimitPartition.GetFixedWindowLimiter("signup:" + Address(c), _ => Window(options.SignupsPerMinute))
                    : RateLimitPartition.GetNoLimiter(string.Empty));
            PartitionedRateLimiter<HttpContext> byAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                IsSubmit(c.Request)
                    ? RateLimitPartition.GetFixedWindowLimiter("submit:" + Address(c), _ => Window(options.SubmissionsPerMinute))
                    : RateLimitPartition.GetNoLimiter(string.Empty));
            // At 30 a minute, one player using two addresses still gets 30 in all. A submission
            // whose header does not parse is counted by address alone.
            PartitionedRateLimiter<HttpContext> byPlayer = PartitionedRateLimiter.Create<HttpContext, string>(c =>
                IsSubmit(c.Request) && Secrets.TryParseBearer(c.Request.Headers.Authorization, out string player, out _)
                    ? RateLimitPartition.GetFixedWindowLimiter("player:" + player, _ => Window(options.SubmissionsPerMinute))
                    : RateLimitPartition.GetNoLimiter(string.Empty));
            return PartitionedRateLimiter.CreateChained(signups, byAddress, byPlayer);
        }

        /// <summary>
        /// The limiter does not accept a limit of 0, so a setting of 0 works as 1, not as
        /// unlimited. With no queue, a request over the limit is refused at once instead of
        /// waiting.
        /// </summary>
        private static FixedWindowRateLimiterOptions Window(int permits) => new() { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true };

        private static bool IsSignup(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path.Equals("/api/players", StringComparison.OrdinalIgnoreCase);

        private static bool IsSubmit(HttpRequest r) => HttpMethods.IsPost(r.Method) && r.Path.Equals("/api/runs", StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// Connections without an IP address, such as Unix sockets, share the one "local" window.
        /// </summary>
        private static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "local";
    }
}

using System.Net;
using System.Net.Sockets;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

// The game's singletons are static and the real server's tests start worker processes: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Aerolith.Online.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A scratch data folder, deleted at the end.</summary>
public sealed class Scratch : IDisposable
{
    public Scratch()
    {
        Folder = Path.Combine(Path.GetTempPath(), "aerolith-online-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Files = new AppFiles(Folder);
    }

    public string Folder { get; }

    public AppFiles Files { get; }

    public string Outbox => Path.Combine(Folder, Aerolith.Online.Outbox.FolderName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// A tiny server on the loopback address for what the real one does not do on demand: answer
/// slowly, answer with errors, play other rules. Each request is answered by <see cref="Answer"/>
/// and counted.
/// </summary>
public sealed class LoopbackStub : IAsyncDisposable
{
    private readonly WebApplication app;
    private int requests;

    private LoopbackStub(WebApplication app) => this.app = app;

    public Func<HttpContext, Task> Answer { get; set; } = static c => { c.Response.StatusCode = 404; return Task.CompletedTask; };

    public int Requests => Volatile.Read(ref requests);

    public List<string> Paths { get; } = new();

    public string Address { get; private set; } = string.Empty;

    public static async Task<LoopbackStub> Start()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var stub = new LoopbackStub(app);
        app.Run(async c =>
        {
            Interlocked.Increment(ref stub.requests);
            lock (stub.Paths)
            {
                stub.Paths.Add($"{c.Request.Method} {c.Request.Path}");
            }

            await stub.Answer(c);
        });
        await app.StartAsync();
        stub.Address = app.Urls.First() + "/";
        return stub;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>An answer in the server's error form.</summary>
    public static Func<HttpContext, Task> Problem(int status, string title, string detail) => async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/problem+json";
        await c.Response.WriteAsJsonAsync(new { title, detail, status });
    };

    /// <summary>A loopback address with nothing listening on it.</summary>
    public static string DeadAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}

public static class Wait
{
    /// <summary>Drains the service between short sleeps, as frames would, until the condition holds (bounded).</summary>
    public static void Until(OnlineService online, Func<bool> condition, int seconds = 30, string? what = null)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            online.Pump();
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < until, $"{what ?? "the condition"} did not come true within {seconds} s");
            Thread.Sleep(20);
        }
    }

    public static OnlineResult<T> For<T>(OnlineService online, OnlineTicket<T> ticket, int seconds = 30)
    {
        Until(online, () => ticket.Finished, seconds, "the request");
        return ticket.Result;
    }

    public static bool LogHas(GameLog log, string text) => log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}

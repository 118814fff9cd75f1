using Aerolith.Online;
using Aerolith.Platform.Storage;
using Aerolith.Tests.Platform;

namespace Aerolith.Online.Tests;

/// <summary>
/// The online files on a disk that is full: what cannot be written fails as an error the caller
/// hears, and what was there before (the account, the runs waiting to be sent) stays whole, with
/// nothing half-written beside it; a run that could not be stored pushes no waiting run out.
/// </summary>
public sealed class FullDiskTests
{
    private static readonly DateTimeOffset Start = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    [SkippableFact]
    public void On_a_full_disk_the_account_and_the_waiting_runs_stay_as_they_were()
    {
        Skip.IfNot(Environment.UserName == "root", "filling a small file system of its own needs the rights to mount");
        using ScratchMount mount = ScratchMount.Create("1m");
        var files = new AppFiles(mount.Folder);
        string outboxFolder = Path.Combine(mount.Folder, Outbox.FolderName);
        var account = new OnlineSettings { Enabled = true, PlayerId = "p-1", Name = "Pilot 0001", Secret = "s3cr3t-value" };
        account.Save(files);
        var time = new ManualTime(Start);
        var outbox = new Outbox(outboxFolder, time, maxEntries: 1, spread: static () => 0); // full: a new run would push the waiting one out
        outbox.Add("run-a", Enumerable.Repeat((byte)1, 4000).ToArray());
        var before = Snapshot(mount.Folder);

        mount.Fill();
        string filler = Path.Combine(mount.Folder, "filler");

        Assert.ThrowsAny<IOException>(() => (account with { Name = "Pilot 0002" }).Save(files));
        Assert.ThrowsAny<IOException>(() => outbox.Add("run-b", Enumerable.Repeat((byte)2, 64_000).ToArray()));
        Assert.ThrowsAny<IOException>(() => outbox.Failed(outbox.Entries.Single(e => e.RunId == "run-a"), "the server cannot be reached"));

        var after = Snapshot(mount.Folder);
        after.Remove(filler);
        Assert.Equal(before.Keys.Order(), after.Keys.Order()); // nothing half-written left beside them
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), $"{kv.Key} changed on a full disk"));
        Assert.Equal("Pilot 0001", OnlineSettings.Load(files, new Aerolith.Platform.Services.GameLog()).Name);
        var again = new Outbox(outboxFolder, time, maxEntries: 1, spread: static () => 0);
        Assert.Empty(again.Load());
        OutboxEntry kept = Assert.Single(again.Entries);
        Assert.Equal("run-a", kept.RunId);
        Assert.Equal(0, kept.Failures);
        Assert.Equal(Enumerable.Repeat((byte)1, 4000), again.Read(kept));
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
}

/*
 * Tests several platform services separately: compact JSON, the atomic write of AppFiles, the
 * ranges of GameRandom, and pointer, touch and key input. The input tests report events first and
 * then call BeginFrame, which turns them into the state seen during that frame. The constructor
 * makes a temporary folder for the file test and Dispose deletes it. FailingCommit breaks a write
 * at its last step, and Sample and Item supply fields to serialize.
 */
using System.Numerics;
using Aerolith.Platform.Input;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;

namespace Aerolith.Tests.Platform;

public class ServicesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "aerolith-tests-" + Guid.NewGuid().ToString("N"));

    public ServicesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Json_is_compact_with_fields_in_declaration_order_and_reads_back_the_same_values()
    {
        var value = new Sample { Zeta = 3, Alpha = 0.1f, Items = [new Item { B = 2, A = 1 }] };

        string text = Json.Serialize(value);
        Sample back = Json.Deserialize<Sample>(text);

        // Zeta comes before Alpha and B before A, so alphabetical output would fail here. The
        // float must appear as 0.1, not as the longer digits it would have after widening to
        // double.
        Assert.Equal("""{"Zeta":3,"Alpha":0.1,"Items":[{"B":2,"A":1}]}""", text);
        Assert.Equal(value.Alpha, back.Alpha);
        Assert.Equal(2, back.Items[0].B);
        // Zeta and Items are absent from this text, so missing fields must be accepted.
        Assert.Equal(0.1f, Json.Deserialize<Sample>("""{"Alpha":0.1}""").Alpha);
    }

    [Fact]
    public void An_atomic_write_that_fails_before_the_rename_leaves_the_old_file_whole()
    {
        string path = Path.Combine(folder, "records.json");
        var files = new AppFiles(folder);
        files.WriteAllText(path, "old text");

        var failing = new FailingCommit(folder);
        Assert.Throws<IOException>(() => failing.WriteAllText(path, "new text"));

        Assert.Equal("old text", files.ReadAllText(path));
        // Only the old file may remain, so the failed write must also have removed its temporary
        // file.
        Assert.Equal(new[] { "records.json" }, Directory.GetFiles(folder).Select(Path.GetFileName).ToArray());
        files.WriteAllText(path, "new text");
        Assert.Equal("new text", files.ReadAllText(path));
    }

    [Fact]
    public void Random_ranges_reach_both_ends_of_reals_and_never_the_upper_end_of_integers()
    {
        var random = new GameRandom(3);
        bool sawLow = false, sawHigh = false;
        var ints = new HashSet<int>();
        // Exactly 0 and exactly 1 are single values among a great many, hence the millions of
        // draws. The fixed seed makes the outcome the same on each run.
        for (int i = 0; i < 4_000_000; i++)
        {
            float f = random.Range(0f, 1f);
            Assert.InRange(f, 0f, 1f);
            sawLow |= f == 0f;
            sawHigh |= f == 1f;
            ints.Add(random.Range(-2, 2));
        }

        Assert.True(sawLow && sawHigh, "both ends of the real range should come up");
        Assert.Equal(new[] { -2, -1, 0, 1 }, ints.Order().ToArray());
        // An empty integer range gives its lower end and does not throw.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(new GameRandom(9).Range(0f, 100f), new GameRandom(9).Range(0f, 100f));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_seen_as_a_press_then_a_release()
    {
        var input = new InputState();
        var screen = new ScreenInfo(1080, 1920);
        // Press and release both arrive before the first frame. The release has to wait for the
        // second frame, or the game would never see the button down.
        input.ReportPointerDown(new Vector2(10, 20));
        input.ReportPointerUp(new Vector2(10, 20));
        input.TapKey(Key.J);

        input.BeginFrame(screen);
        Assert.True(input.MouseButtonDown);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.GetKeyDown(Key.J));

        input.BeginFrame(screen);
        Assert.True(input.MouseButtonUp);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.False(input.GetKeyDown(Key.J));

        input.BeginFrame(screen);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_held_drag_reads_moved_then_stationary_and_the_axes_come_from_the_keys()
    {
        var input = new InputState();
        var screen = new ScreenInfo(1080, 1920);
        input.ReportPointerDown(new Vector2(100, 100));
        input.ReportKeyDown(Key.A);
        input.BeginFrame(screen);
        input.ReportPointerMove(new Vector2(150, 100));
        input.BeginFrame(screen);
        // The phase compares one frame with the next: a move was reported before this frame, and
        // none before the following one, which therefore reads Stationary.
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(150, 100), input.GetTouch(0).Position);
        input.BeginFrame(screen);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        // A was reported down once and never up, so it still counts as held two frames later.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
    }

    private sealed class FailingCommit : AppFiles
    {
        public FailingCommit(string dir)
            : base(dir)
        {
        }

        /// <summary>
        /// The base method is not called, so the temporary file never takes the place of the real
        /// one.
        /// </summary>
        protected override void Commit(string temporary, string path) => throw new IOException("disk pulled out");
    }

    public sealed class Item
    {
        public int B;
        public int A;
    }

    public sealed class Sample
    {
        public int Zeta;
        public float Alpha;
        public List<Item> Items = new();
    }
}

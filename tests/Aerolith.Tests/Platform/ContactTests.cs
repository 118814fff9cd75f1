/*
 * Builds small worlds of colliders, steps them and compares the contact callbacks that arrive with
 * the ones expected. Body, with Place, turns a short text such as "circle 0.5 at 0 0" into an
 * object carrying a collider and a ContactLog; the logs of a world write to one shared string
 * list, so that list is a timeline of deliveries. A typical test creates bodies, calls Frame or
 * Run, asserts the list, then clears it, changes something and steps again. Creation order
 * matters, because the expected order of events follows the order in which the shapes joined. One
 * property test instead generates random scenes and checks the log against a plain test of each
 * pair.
 */
using System.Globalization;
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Time;
using CsCheck;

namespace Aerolith.Tests.Platform;

public class ContactTests
{
    /// <summary>
    /// Passed as the frame time so that, at normal time scale, one Frame call reaches one fixed
    /// step and its detection. With a shorter time, a single Frame might not detect anything and
    /// the one-frame assertions would fail.
    /// </summary>
    private const float Step = FrameClock.FixedStep;

    /// <summary>
    /// Indices into the layer matrix, used by the layer tests. They must stay below
    /// Physics2D.LayerCount, or the loop there that clears the matrix would not reach them.
    /// </summary>
    private const int Player = 8;
    private const int Enemy = 9;
    private const int Shot = 10;
    private const int Pickup = 12;

    // ---- Narrow phase: which shapes share area. Edge-to-edge touching is not a contact. ----

    public static TheoryData<string, string, bool> ShapePairs => new()
    {
        { "circle 2.5 at 0 0", "circle 2.5 at 3 4", false },
        { "circle 2.5 at 0 0", "circle 2.5 at 2.99 4", true },
        { "box 1 1 at 0 0", "box 1 1 at 1 0", false },
        { "box 1 1 at 0 0", "box 1 1 at 0.99 0.99", true },
        { "box 1 1 at 0 0", "circle 0.5 at 0.9 0.9", false },
        { "box 2 2 at 0 0", "circle 1.25 at 1.75 2", false },
        { "box 2 2 at 0 0", "circle 1.25 at 1.74 2", true },
        { "box 1 1 at 0 0", "circle 0.5 at 0.8 0.8", true },
        { "box 1 1 at 0 0", "circle 0.5 at 0.9 0.3", true },
        { "box 1 1 at 0 0", "circle 0.1 at 0.2 0.1", true },
        { "circle 3 at 0 0", "box 0.2 0.2 at 0.5 0.5", true },
        { "box 1 1 at 0 0 turned 45", "box 1 1 at 1.2 1.2 turned 45", false },
        { "box 1 1 at 0 0 turned 45", "box 1 1 at 0.9 0.3 turned 45", true },
        { "box 4 0.2 at 0 0 turned 30", "circle 0.3 at 1.5 0.866", true },
        { "box 4 0.2 at 0 0 turned 30", "circle 0.3 at 1.5 -0.5", false },
        { "polygon 0,0 2,0 0,2 at 0 0", "circle 0.2 at 1.2 1.2", false },
        { "polygon 0,0 2,0 0,2 at 0 0", "circle 0.3 at 1.2 1.2", true },
        { "polygon 0,0 0,2 2,0 at 0 0", "circle 0.3 at 1.2 1.2", true },
        { "polygon 0,0 2,0 0,2 at 0 0", "circle 0.35 at 2.3 -0.2", false },
        { "polygon 0,0 2,0 0,2 at 0 0", "circle 0.37 at 2.3 -0.2", true },
        { "polygon 0,0 2,0 0,2 at 0 0", "box 1 1 at 1.4 1.4", true },
        { "polygon 0,0 2,0 0,2 at 0 0", "box 1 1 at 1.6 1.6", false },
        { "polygon 0,0 2,0 0,2 at 0 0", "polygon 2,0 2,2 0,2 at 0 0", false },
        { "polygon 0,0 2,0 0,2 at 0 0", "polygon 2,0 2,2 0,2 at -0.01 0", true },
        { "box 0 1 at 0 0", "circle 1 at 0 0", false },
    };

    /// <summary>
    /// Many rows sit just on either side of touching. Circles of radius 2.5 at (0, 0) and (3, 4)
    /// are exactly 5 apart, the sum of their radii, so they do not touch; at x 2.99 the distance is
    /// about 4.994 and they do. The 2 by 2 box has a corner at (1, 1), which is sqrt(0.75² + 1²) =
    /// 1.25 from (1.75, 2), again an exact touch. One triangle is listed in both point orders, and
    /// the box of zero width shows that a shape without area makes no contact, even inside a
    /// circle.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Shapes_touch_when_they_share_area(string first, string second, bool expected)
    {
        var world = new World();
        var log = new List<string>();
        GameObject a = Body(world, "a", first, log);
        GameObject b = Body(world, "b", second, log);
        Collider2D shapeA = a.GetComponent<Collider2D>()!;
        Collider2D shapeB = b.GetComponent<Collider2D>()!;

        // Asked in both argument orders, since the answer must not depend on which shape comes
        // first. This happens before any frame, so Overlaps has to work from the current placement
        // without a detection having run.
        Assert.Equal(expected, world.Physics.Overlaps(shapeA, shapeB));
        Assert.Equal(expected, world.Physics.Overlaps(shapeB, shapeA));
        // The same answer must also come out of a full detection, where a is told first because
        // its shape joined first.
        world.Frame(Step);
        Assert.Equal(expected ? new[] { "a begin b", "b begin a" } : [], log);
    }

    // ---- A shape keeps its world shape while nothing it is made from changes, and only then. ----

    public static TheoryData<string, string, Action<GameObject>> StillShapeChanges => new()
    {
        { "a circle's radius shrunk", "circle 1 at 1.5 0", o => o.GetComponent<CircleCollider2D>()!.Radius = 0.2f },
        { "a box's size shrunk", "box 2 2 at 1.5 0", o => o.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.2f, 0.2f) },
        { "a polygon's points changed in place", "polygon -1,-1 1,-1 0,1 at 1.5 0", o => o.GetComponent<PolygonCollider2D>()!.Points[0] = new Vector2(0.9f, -1f) },
        { "a polygon's points replaced", "polygon -1,-1 1,-1 0,1 at 1.5 0", o => o.GetComponent<PolygonCollider2D>()!.Points = [new(2f, -1f), new(3f, -1f), new(2.5f, 1f)] },
        { "a shape's offset", "circle 1 at 1.5 0", o => o.GetComponent<Collider2D>()!.Offset = new Vector2(5f, 0f) },
        { "the object scaled", "circle 1 at 1.5 0", o => o.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f) },
        { "the object turned", "box 4 0.2 at 1.5 0", o => o.Transform.LocalRotation = 90f },
        { "the parent moved", "circle 1 at 1.5 0 parented", o => o.Transform.Parent!.LocalPosition = new Vector3(5f, 0f, 0f) },
    };

    /// <summary>
    /// Each row starts overlapping a circle of radius 1 at the origin and ends clear of it without
    /// b's own position being set. Shrinking the radius to 0.2 at x 1.5 leaves a reach of 1.2,
    /// short of 1.5; turning the 4 by 0.2 box by 90 degrees moves its near side from x -0.5 to x
    /// 1.4.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillShapeChanges))]
    public void A_change_to_what_a_shape_is_made_of_ends_its_contact_though_its_object_stays_put(string what, string shape, Action<GameObject> change)
    {
        var world = new World();
        var log = new List<string>();
        Body(world, "a", "circle 1 at 0 0", log);
        // The " parented" suffix is a marker read only here. The holder stays at the origin,
        // unscaled and unturned, so "at 1.5 0" means the same world position with or without it.
        Transform? parent = shape.EndsWith(" parented", StringComparison.Ordinal) ? world.CreateObject("holder").Transform : null;
        GameObject b = Body(world, "b", shape.Replace(" parented", string.Empty, StringComparison.Ordinal), log, parent);
        world.Frame(Step);
        // A second frame with nothing changed lets any world shape kept from the first be used
        // again, and shows that an unchanged overlap does not repeat its begin.
        world.Frame(Step);
        // SequenceEqual inside Assert.True, rather than Assert.Equal, lets the failure message
        // name the row through its what text.
        Assert.True(log.SequenceEqual(["a begin b", "b begin a"]), $"{what}: {string.Join(", ", log)}");

        // The row that writes Points[0] keeps the same array object, so noticing a change by
        // comparing array references alone would miss it. The contents have to count.
        change(b);
        world.Frame(Step);

        Assert.True(log.SequenceEqual(["a begin b", "b begin a", "a end b", "b end a"]), $"{what}: {string.Join(", ", log)}");
    }

    // ---- Shapes follow the world placement of their object, parents included. ----

    public static TheoryData<string, float, float, float, float, float, bool> PlacedShapes => new()
    {
        // shape on a child at the origin of a parent scaled (sx, sy) and turned; probe point; touched
        { "box 1 0.5 at 0 0", 4f, 1f, 90f, 0f, 1.8f, true },
        { "box 1 0.5 at 0 0", 4f, 1f, 90f, 1.0f, 0f, false },
        { "box 1 0.5 at 0 0", 4f, 1f, 90f, 0f, 2.1f, false },
        { "box 1 0.5 at 0 0", 4f, 1f, 90f, -0.3f, 0f, false },
        { "box 1 0.5 at 0 0", 4f, 1f, 90f, -0.2f, -1.9f, true },
        { "box 1 0.5 at 0.5 0", 4f, 1f, 90f, 0f, 3.9f, true },
        { "box 1 0.5 at 0.5 0", 4f, 1f, 90f, 0f, -0.1f, false },
        { "box 1 0.5 at 0 0 turned 90", 4f, 1f, 0f, 0.9f, 0f, true },
        { "box 1 0.5 at 0 0 turned 90", 4f, 1f, 0f, 0f, 0.6f, false },
        { "box 1 0.5 at 0 0 turned 90", 4f, 1f, 0f, 1.1f, 0f, false },
        { "box 2 2 at 0 0", 0.5f, 0.5f, 0f, 0.4f, 0f, true },
        { "box 2 2 at 0 0", 0.5f, 0.5f, 0f, 0.6f, 0f, false },
        { "circle 0.5 at 0 0", 1f, 3f, 0f, 1.4f, 0f, true },
        { "circle 0.5 at 0 0", 1f, 3f, 0f, 1.6f, 0f, false },
        { "polygon 0,0 2,0 0,2 at 0 0", -1f, 1f, 0f, -0.5f, 0.5f, true },
        { "polygon 0,0 2,0 0,2 at 0 0", -1f, 1f, 0f, 0.5f, 0.5f, false },
    };

    /// <summary>
    /// The parent's scale applies before its turn: a 1 by 0.5 box under scale (4, 1) becomes 4 by
    /// 0.5, then 90 degrees stands it upright, reaching y 2. The probe of radius 0.05 hits at y 1.8
    /// and misses at 2.1. A circle of radius 0.5 under scale (1, 3) is hit at x 1.4 and missed at
    /// 1.6, which fits a radius grown by the larger factor to 1.5. A scale of -1 mirrors the
    /// triangle to the negative x side.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacedShapes))]
    public void A_shape_turns_and_scales_with_its_parent(string shape, float scaleX, float scaleY, float turn, float probeX, float probeY, bool expected)
    {
        var world = new World();
        var log = new List<string>();
        GameObject parent = world.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        parent.Transform.LocalRotation = turn;
        GameObject child = world.CreateObject("child", parent.Transform);
        // Place adds only the shape, so the child has no log and a hit gives one line, from the
        // probe, instead of the usual two.
        Place(child, shape);
        // F writes the numbers in the invariant culture, because plain interpolation follows the
        // current culture and P could then misread a decimal comma.
        Body(world, "probe", $"circle 0.05 at {F(probeX)} {F(probeY)}", log);

        world.Frame(Step);

        Assert.Equal(expected ? new[] { "probe begin child" } : [], log);
        // Only shapes at the origin with no turn of their own can be compared this way. A local
        // offset such as "at 0.5 0" would be scaled and turned by a parent but not by the object
        // itself, and a "turned" value would be overwritten below.
        if (shape.EndsWith("at 0 0", StringComparison.Ordinal))
        {
            // The same placement given to the shape's own object, with no parent.
            var alone = new World();
            log.Clear();
            GameObject root = alone.CreateObject("child");
            Place(root, shape);
            root.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
            root.Transform.LocalRotation = turn;
            Body(alone, "probe", $"circle 0.05 at {F(probeX)} {F(probeY)}", log);
            alone.Frame(Step);
            Assert.Equal(expected ? new[] { "probe begin child" } : [], log);
        }
    }

    // ---- Begin and end. ----

    [Fact]
    public void A_contact_begins_once_on_both_sides_and_ends_once_when_the_shapes_part()
    {
        var world = new World();
        var log = new List<string>();
        GameObject a = Body(world, "a", "circle 0.5 at 0 0", log);
        Body(world, "b", "box 1 1 at 0.6 0", log);

        // Several steps pass while the shapes overlap, so a begin repeated at each detection would
        // show up as extra lines. The same is done after the move for the end.
        world.Run(3, Step);
        Assert.Equal(new[] { "a begin b", "b begin a" }, log);

        log.Clear();
        a.Transform.Position = new Vector3(-2f, 0f, 0f);
        world.Run(3, Step);
        Assert.Equal(new[] { "a end b", "b end a" }, log);
    }

    /// <summary>How a contact is ended; whether the end comes even while the game is paused (no detection runs); whether the leaving side hears it.</summary>
    private static readonly Dictionary<string, (Action<World, GameObject, GameObject> End, bool WhilePaused, bool LeaverHears)> Endings = new()
    {
        ["object destroyed"] = ((_, _, a) => a.Destroy(), true, false),
        ["parent destroyed"] = ((_, parent, _) => parent.Destroy(), true, false),
        ["destroyed from its own fixed step"] = ((_, _, a) => a.GetComponent<ContactLog>()!.DestroyOnFixedStep = true, false, true),
        ["object deactivated"] = ((_, _, a) => a.SetActive(false), false, true),
        ["parent deactivated"] = ((_, parent, _) => parent.SetActive(false), false, true),
        ["shape switched off"] = ((_, _, a) => a.GetComponent<Collider2D>()!.Enabled = false, false, true),
        ["moved apart"] = ((_, _, a) => a.Transform.Position = new Vector3(5f, 0f, 0f), false, true),
        ["layers stop touching"] = ((w, _, _) => w.Physics.SetLayersTouch(0, 0, false), false, true),
    };

    /// <summary>
    /// Rows carry just the key, and the test looks up the delegate and flags by it. A new entry in
    /// Endings therefore becomes a test case without further work.
    /// </summary>
    public static TheoryData<string> EndingNames => new(Endings.Keys);

    /// <summary>
    /// The log is not cleared between the paused and the running phase, so the final assertion
    /// counts ends from both. An end delivered while paused and then again by the next detection
    /// would fail it.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndingNames))]
    public void Every_way_of_leaving_a_contact_delivers_its_end_exactly_once(string how)
    {
        (Action<World, GameObject, GameObject> end, bool whilePaused, bool leaverHears) = Endings[how];
        var world = new World();
        var log = new List<string>();
        GameObject parent = world.CreateObject("parent");
        GameObject a = Body(world, "a", "circle 0.5 at 0 0", log, parent: parent.Transform);
        Body(world, "b", "circle 0.5 at 0.5 0", log);
        world.Frame(Step);
        log.Clear();

        end(world, parent, a);
        // A time scale of 0 keeps fixed steps and detection from running, which separates the two
        // routes to an end. Destroying the object or its parent from outside must tell b at once,
        // while the other ways wait for the next detection. The row that destroys from its own
        // fixed step belongs to the second group, as no fixed step runs yet.
        world.Clock.TimeScale = 0f;
        world.Frame(Step);
        Assert.Equal(whilePaused ? new[] { "b end a" } : [], log);

        world.Clock.TimeScale = 1f;
        world.Run(3, Step);
        string[] expected = leaverHears ? ["a end b", "b end a"] : ["b end a"];
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// At first only s1 and s3 touch x; s0 and s4 start 5 units away and are moved in later.
    /// Ordered by when contacts began, the ends would come as s1, s3, s0, s4, but the order of
    /// joining, s0, s1, s3, s4, is what must hold. x hears nothing, as it is the one destroyed.
    /// </summary>
    [Fact]
    public void A_destroyed_shape_ends_its_contacts_in_the_order_the_shapes_joined_whenever_each_contact_began()
    {
        var world = new World();
        var log = new List<string>();
        GameObject s0 = Body(world, "s0", "circle 0.3 at 0 5", log);
        Body(world, "s1", "circle 0.3 at 0.2 0", log);
        GameObject x = Body(world, "x", "circle 0.5 at 0 0", log);
        Body(world, "s3", "circle 0.3 at -0.2 0", log);
        GameObject s4 = Body(world, "s4", "circle 0.3 at 0 -5", log);
        world.Run(2, Step);

        // The first and the last to join touch it only now, after the others.
        s0.Transform.Position = new Vector3(0f, 0.5f, 0f);
        s4.Transform.Position = new Vector3(0f, -0.5f, 0f);
        world.Frame(Step);
        log.Clear();
        world.Clock.TimeScale = 0f; // no detection comes first: the shape leaves the world with its contacts open
        x.Destroy();
        world.Frame(Step);

        Assert.Equal(new[] { "s0 end x", "s1 end x", "s3 end x", "s4 end x" }, log);
    }

    [Fact]
    public void Each_pair_of_shapes_is_its_own_contact_and_shapes_of_one_object_never_touch()
    {
        var world = new World();
        var log = new List<string>();
        GameObject twin = Body(world, "twin", "circle 0.5 at -0.3 0", log);
        // The second circle's centre lands at x 0.3, so the twin's two circles are 0.6 apart and
        // overlap by 0.4. No line may come from that. Both are about 0.58 from b, inside the
        // summed radii of 1.
        twin.AddComponent(new CircleCollider2D { Radius = 0.5f, Offset = new Vector2(0.6f, 0f) });
        Body(world, "b", "circle 0.5 at 0 0.5", log);

        world.Frame(Step);
        Assert.Equal(new[] { "twin begin b", "b begin twin/0", "twin begin b", "b begin twin/1" }, log);

        log.Clear();
        // GetComponent gives the first of the two shapes. Its label is still "twin/0" after it is
        // switched off, because Label counts disabled shapes too, and the contact through the
        // second circle stays open without a line.
        twin.GetComponent<Collider2D>()!.Enabled = false;
        world.Frame(Step);
        Assert.Equal(new[] { "twin end b", "b end twin/0" }, log);
    }

    /// <summary>
    /// Pairs are ordered by the earlier shape, then by the later one: s0 with s1, s0 with s2, s1
    /// with s2. Within a pair the earlier shape is told first. The positions run from right to
    /// left, against the order of joining, so an order taken from x would fail.
    /// </summary>
    [Fact]
    public void Events_come_ends_first_then_begins_each_in_the_order_the_shapes_joined_the_world()
    {
        var world = new World();
        var log = new List<string>();
        Body(world, "s0", "circle 0.7 at 1.2 0", log);
        Body(world, "s1", "circle 0.7 at 0.6 0", log);
        GameObject s2 = Body(world, "s2", "circle 0.7 at 0 0", log);

        world.Frame(Step);
        Assert.Equal(new[] { "s0 begin s1", "s1 begin s0", "s0 begin s2", "s2 begin s0", "s1 begin s2", "s2 begin s1" }, log);

        log.Clear();
        // In a single detection s3 brings two new contacts and s2's move ends two old ones. The
        // contact between s0 and s1 goes on, so it must add no line.
        Body(world, "s3", "circle 0.2 at 0.9 0", log);
        s2.Transform.Position = new Vector3(-9f, 0f, 0f);
        world.Frame(Step);
        Assert.Equal(new[] { "s0 end s2", "s2 end s0", "s1 end s2", "s2 end s1", "s0 begin s3", "s3 begin s0", "s1 begin s3", "s3 begin s1" }, log);
    }

    // ---- Handlers that change the world while contacts are delivered. ----

    public static TheoryData<string> HitReactions => new() { "destroys itself", "switches its shape off", "deactivates itself" };

    /// <summary>
    /// The shot overlaps e1 and e2, which do not reach each other, and e1 comes first because it
    /// joined first. Once the shot quits in its first begin, the pending pair with e2 must be
    /// dropped for both sides, so e2 hears nothing either. Destroying gives e1 its end within the
    /// same frame; the other two reactions leave the end to the next detection, where the shot
    /// still hears it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitReactions))]
    public void A_shot_that_quits_on_its_first_hit_gets_no_later_begin_of_the_same_detection(string reaction)
    {
        var world = new World();
        var log = new List<string>();
        Body(world, "e1", "circle 0.3 at -0.5 0", log);
        Body(world, "e2", "circle 0.3 at 0.5 0", log);
        GameObject shot = Body(world, "shot", "circle 0.6 at 0 0", log);
        shot.GetComponent<ContactLog>()!.OnBegin = me =>
        {
            switch (reaction)
            {
                case "destroys itself": me.Destroy(); break;
                case "switches its shape off": me.GetComponent<Collider2D>()!.Enabled = false; break;
                default: me.SetActive(false); break;
            }

            // Spawned during delivery, the spark overlaps e2 (0.4 apart, radii summing to 0.5) but
            // must wait for the next detection. World is read after the reaction has run, so a
            // shot that has just been destroyed must still give its world here.
            Body(me.World!, "spark", "circle 0.2 at 0.9 0", log);
        };

        world.Frame(Step);
        string[] first = reaction == "destroys itself"
            ? ["e1 begin shot", "shot begin e1", "e1 end shot"]
            : ["e1 begin shot", "shot begin e1"];
        Assert.Equal(first, log);

        log.Clear();
        world.Frame(Step);
        string[] second = reaction == "destroys itself"
            ? ["e2 begin spark", "spark begin e2"]
            : ["e1 end shot", "shot end e1", "e2 begin spark", "spark begin e2"];
        Assert.Equal(second, log);
    }

    [Fact]
    public void A_begin_dropped_during_delivery_comes_at_the_next_detection_while_the_shapes_still_overlap()
    {
        var world = new World();
        var log = new List<string>();
        Body(world, "e1", "circle 0.3 at -0.5 0", log);
        Body(world, "e2", "circle 0.3 at 0.5 0", log);
        GameObject shot = Body(world, "shot", "circle 0.6 at 0 0", log);
        Collider2D shape = shot.GetComponent<Collider2D>()!;
        // Switching off during the begin with e1 drops the waiting begin with e2, though the
        // shapes still overlap.
        shot.GetComponent<ContactLog>()!.OnBegin = _ => shape.Enabled = false;

        world.Frame(Step);
        Assert.Equal(new[] { "e1 begin shot", "shot begin e1" }, log);

        log.Clear();
        // The handler is removed first, because the begin with e2 that is about to arrive would
        // switch the shape off again.
        shot.GetComponent<ContactLog>()!.OnBegin = null;
        shape.Enabled = true; // back on before the next detection: its open contact goes on
        world.Frame(Step);
        Assert.Equal(new[] { "e2 begin shot", "shot begin e2" }, log);

        log.Clear();
        // Parting from both gives an end for e1 as well, which proves that its contact stayed open
        // while the shape was briefly off.
        shot.Transform.Position = new Vector3(0f, 3f, 0f);
        world.Frame(Step);
        Assert.Equal(new[] { "e1 end shot", "shot end e1", "e2 end shot", "shot end e2" }, log);
    }

    // ---- The layer matrix. ----

    public static TheoryData<int, int, bool> LayerPairs => new()
    {
        { Shot, Enemy, true },
        { Enemy, Shot, true },
        { Enemy, Player, true },
        { Pickup, Player, true },
        { Shot, Shot, false },
        { Shot, Player, false },
        { Enemy, Enemy, false },
        { Pickup, Enemy, false },
        { 0, 0, false },
    };

    /// <summary>
    /// Rows name layers in both orders, such as Shot with Enemy and Enemy with Shot, while the test
    /// allows each pair in one order only. The matrix must therefore be symmetric, both when
    /// queried and when contacts are made.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayerPairs))]
    public void Only_layers_the_matrix_lets_touch_make_contacts(int layerA, int layerB, bool expected)
    {
        var world = new World();
        Assert.True(world.Physics.LayersTouch(layerA, layerB)); // every layer touches every layer at first
        for (int i = 0; i < Physics2D.LayerCount; i++)
        {
            for (int j = 0; j < Physics2D.LayerCount; j++)
            {
                world.Physics.SetLayersTouch(i, j, false);
            }
        }

        world.Physics.SetLayersTouch(Shot, Enemy, true);
        world.Physics.SetLayersTouch(Player, Enemy, true);
        world.Physics.SetLayersTouch(Player, Pickup, true);
        var log = new List<string>();
        // The layer is set after the shape has joined the world but before the first detection, so
        // detection has to use the layer as it stands then.
        Body(world, "a", "circle 0.5 at 0 0", log).Layer = layerA;
        Body(world, "b", "circle 0.5 at 0.2 0", log).Layer = layerB;

        world.Frame(Step);

        Assert.Equal(expected, world.Physics.LayersTouch(layerA, layerB));
        Assert.Equal(expected, world.Physics.LayersTouch(layerB, layerA));
        Assert.Equal(expected ? new[] { "a begin b", "b begin a" } : [], log);
    }

    // ---- The grid finds exactly the pairs a test of every pair finds. ----

    private sealed record ShapeCase(int Kind, float X, float Y, float Size, float Aspect, float Turn, int Layer, int Group, int Far, bool OffLater, float MoveX, float MoveY);

    /// <summary>
    /// Up to 70 shapes are spread over 46 group numbers, so some share an object. Far picks unusual
    /// placements for 4 of its 15 values, and about one shape in eight is switched off for the
    /// second detection.
    /// </summary>
    private static readonly Gen<ShapeCase> GenShape = Gen.Select(
        Gen.Int[0, 2],
        Gen.Float[-6f, 6f],
        Gen.Float[-9f, 9f],
        Gen.Float[0.02f, 2.5f],
        Gen.Float[0.2f, 3f],
        Gen.Float[-180f, 180f],
        Gen.Int[0, 3],
        Gen.Int[0, 45],
        Gen.Int[0, 14],
        Gen.Int[0, 7].Select(i => i == 0),
        Gen.Float[-1.5f, 1.5f],
        Gen.Float[-1.5f, 1.5f],
        (kind, x, y, size, aspect, turn, layer, group, far, off, mx, my) => new ShapeCase(kind, x, y, size, aspect, turn, layer, group, far, off, mx, my));

    /// <summary>
    /// Four layers form 4 + 3 + 2 + 1 = 10 unordered pairs, one bit each, hence the range 0 to
    /// 1023. An empty scene is possible too and must give two empty lists.
    /// </summary>
    private static readonly Gen<(List<ShapeCase> Shapes, int Matrix)> GenScene = Gen.Select(GenShape.List[0, 70], Gen.Int[0, 1023]);

    /// <summary>
    /// Each scene is detected twice, first from nothing and then after small moves and switched-off
    /// shapes, so beginning, continuing and ending contacts are covered.
    /// </summary>
    [Fact]
    public void The_grid_reports_exactly_the_overlapping_pairs_that_testing_every_pair_finds()
    {
        GenScene.Sample(scene =>
        {
            var world = new World();
            int bit = 0;
            for (int i = 0; i < 4; i++)
            {
                for (int j = i; j < 4; j++)
                {
                    // Bits are taken in the order (0,0), (0,1), (0,2), (0,3), (1,1) and so on; a
                    // Matrix of 2 lets only layers 0 and 1 touch. Setting just i up to j relies on
                    // the matrix being symmetric.
                    world.Physics.SetLayersTouch(i, j, ((scene.Matrix >> bit++) & 1) != 0);
                }
            }

            var log = new List<string>();
            var groups = new Dictionary<int, GameObject>();
            var shapes = new List<Collider2D>();
            foreach (ShapeCase s in scene.Shapes)
            {
                // The first shape of a group decides its object's layer, placement, turn and
                // scale. Later shapes in the group only add a collider, and those fields of theirs
                // go unused.
                if (!groups.TryGetValue(s.Group, out GameObject? owner))
                {
                    // A few objects sit in a far cluster, a few are very large.
                    float farX = s.Far switch { 0 => 2.5e6f, 1 => -4e7f, 2 => 5e4f, _ => 0f };
                    // The name must contain no space, since OpenContacts splits log lines on
                    // spaces.
                    owner = world.CreateObject($"o{s.Group}");
                    owner.Layer = s.Layer;
                    // Floats are coarse this far out: near 2.5e6 neighbouring values are 0.25
                    // apart, near 4e7 they are 4 apart. Positions snap accordingly, which does no
                    // harm because the log and the expected list are taken from the same world.
                    owner.Transform.Position = new Vector3(farX + s.X, s.Y, 0f);
                    owner.Transform.LocalRotation = s.Turn;
                    owner.Transform.LocalScale = new Vector3(1f, s.Far == 3 ? 9f : 1f, 1f);
                    owner.AddComponent(new ContactLog { Lines = log });
                    groups.Add(s.Group, owner);
                }

                // Kept in the same order as scene.Shapes, because the loop that switches shapes
                // off pairs the two lists by index.
                shapes.Add(owner.AddComponent(MakeShape(s)));
            }

            world.Frame(Step);
            Assert.Equal(ExpectedOpenContacts(world, shapes), OpenContacts(log));

            // Runs per shape, not per object, so an object with three shapes moves three times.
            // Each move is at most 0.375 on an axis, small enough for many contacts to continue
            // while others begin or end.
            foreach (ShapeCase s in scene.Shapes)
            {
                GameObject owner = groups[s.Group];
                owner.Transform.Position += new Vector3(s.MoveX, s.MoveY, 0f) / 4f;
            }

            for (int i = 0; i < shapes.Count; i++)
            {
                shapes[i].Enabled = !scene.Shapes[i].OffLater;
            }

            world.Frame(Step);
            // The log was not cleared after the first frame, so replaying it from the start also
            // checks that contacts opened then were continued or ended correctly.
            Assert.Equal(ExpectedOpenContacts(world, shapes), OpenContacts(log));
        }, iter: 300);
    }

    private static Collider2D MakeShape(ShapeCase s)
    {
        // Reuses Aspect and Size to push shapes off their object's centre, by -0.65 to 0.75 in x
        // and -0.59 to 0.65 in y. The four polygon points stay convex over the generated range: at
        // the lowest Aspect, 0.2, the third point lies at -0.2 times Size, just below the line
        // between its neighbours at -0.175. A smaller minimum could dent the shape.
        Vector2 offset = new Vector2(s.Aspect - 1.5f, s.Size - 1.2f) * 0.5f;
        return s.Kind switch
        {
            0 => new CircleCollider2D { Radius = s.Size * 0.5f, Offset = offset },
            1 => new BoxCollider2D { Size = new Vector2(s.Size, s.Size * s.Aspect), Offset = offset },
            _ => new PolygonCollider2D
            {
                Offset = offset,
                Points = [new(0f, s.Size), new(-s.Size * 0.5f, -s.Size * 0.3f), new(0f, -s.Size * s.Aspect), new(s.Size * 0.7f, 0f)],
            },
        };
    }

    /// <summary>Contacts that should be open now, as (receiving object, other shape) lines, sorted.</summary>
    private static List<string> ExpectedOpenContacts(World world, List<Collider2D> shapes)
    {
        var expected = new List<string>();
        for (int i = 0; i < shapes.Count; i++)
        {
            for (int j = i + 1; j < shapes.Count; j++)
            {
                Collider2D a = shapes[i];
                Collider2D b = shapes[j];
                // Uses the same Overlaps call that the shape-pair test checks on its own, so a
                // mismatch here points to how pairs are found, filtered or tracked rather than to
                // the geometry.
                if (a.Participates && b.Participates && a.GameObject != b.GameObject
                    && world.Physics.LayersTouch(a.GameObject.Layer, b.GameObject.Layer)
                    && world.Physics.Overlaps(a, b))
                {
                    expected.Add($"{a.GameObject.Name} {Label(b)}");
                    expected.Add($"{b.GameObject.Name} {Label(a)}");
                }
            }
        }

        // Both lists are sorted ordinally, so this comparison ignores delivery order, which other
        // tests cover. Repeated lines are kept: an object with two shapes touching the same other
        // shape is listed twice.
        expected.Sort(StringComparer.Ordinal);
        return expected;
    }

    /// <summary>Replays the begin and end lines of the log into the contacts open at its end.</summary>
    private static List<string> OpenContacts(List<string> log)
    {
        var open = new List<string>();
        foreach (string line in log)
        {
            string[] parts = line.Split(' ');
            // Receiver and other label, without the verb, so a begin and its end give the same
            // key. The list works as a multiset: two shapes of one object on the same target add
            // the key twice, and each end removes one.
            string key = $"{parts[0]} {parts[2]}";
            if (parts[1] == "begin")
            {
                open.Add(key);
            }
            else
            {
                Assert.True(open.Remove(key), $"an end without a begin: {line}");
            }
        }

        open.Sort(StringComparer.Ordinal);
        return open;
    }

    // ---- Fixtures. ----

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An object with a contact log and one shape described like "box 1 0.5 at 2 3 turned 45".</summary>
    internal static GameObject Body(World world, string name, string shape, List<string> log, Transform? parent = null)
    {
        // Calls to Body set the order in which shapes join, which the expected event order depends
        // on. With a parent, the "at" position is relative to it.
        GameObject o = world.CreateObject(name, parent);
        o.AddComponent(new ContactLog { Lines = log });
        Place(o, shape);
        return o;
    }

    /// <summary>Adds a shape; "at x y" sets the object's local position, "turned d" its local rotation.</summary>
    internal static Collider2D Place(GameObject o, string shape)
    {
        // Words between the kind and "at" are dimensions, separated by single spaces. The "at"
        // part is required: without it the index is -1, and the parse fails on the kind word
        // itself.
        string[] w = shape.Split(' ');
        int at = Array.IndexOf(w, "at");
        o.Transform.LocalPosition = new Vector3(P(w[at + 1]), P(w[at + 2]), 0f);
        int turned = Array.IndexOf(w, "turned");
        if (turned >= 0)
        {
            o.Transform.LocalRotation = P(w[turned + 1]);
        }

        // Any kind other than circle or box is read as a polygon. In "polygon 0,0 2,0 0,2 at 0 0",
        // "at" has index 4, so words 1 to 3 become the three points.
        Collider2D made = w[0] switch
        {
            "circle" => new CircleCollider2D { Radius = P(w[1]) },
            "box" => new BoxCollider2D { Size = new Vector2(P(w[1]), P(w[2])) },
            _ => new PolygonCollider2D
            {
                Points = w[1..at].Select(p => p.Split(',')).Select(xy => new Vector2(P(xy[0]), P(xy[1]))).ToArray(),
            },
        };
        return o.AddComponent(made);
    }

    private static float P(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>The other shape's object, with the shape's place among that object's shapes when it has several.</summary>
    internal static string Label(Collider2D shape)
    {
        // The number is the shape's index among the object's colliders, so adding a second
        // collider changes the label of the first from "b" to "b/0". Add shapes before the first
        // logged contact if begin and end lines must match.
        var all = new List<Collider2D>();
        shape.GameObject.GetComponents(all);
        return all.Count == 1 ? shape.GameObject.Name : $"{shape.GameObject.Name}/{all.IndexOf(shape)}";
    }

    /// <summary>Writes "receiver begin other" and "receiver end other" lines.</summary>
    internal sealed class ContactLog : Behaviour
    {
        public List<string> Lines { get; set; } = new();

        /// <summary>
        /// Runs after the begin line is written, so whatever the reaction causes appears later in
        /// the log.
        /// </summary>
        public Action<GameObject>? OnBegin { get; set; }

        /// <summary>
        /// Destroys the object from inside its next fixed step instead of from the test body, which
        /// is how the endings test makes the leaving side hear its own end.
        /// </summary>
        public bool DestroyOnFixedStep { get; set; }

        protected internal override void OnFixedStep()
        {
            if (DestroyOnFixedStep)
            {
                GameObject.Destroy();
            }
        }

        protected internal override void OnContactBegin(Collider2D other)
        {
            Lines.Add($"{GameObject.Name} begin {Label(other)}");
            OnBegin?.Invoke(GameObject);
        }

        protected internal override void OnContactEnd(Collider2D other) => Lines.Add($"{GameObject.Name} end {Label(other)}");
    }
}

/*
 * Casts rays through one small fixed scene and checks which collider is met first, how far away
 * and at what point. Rays holds the cases as text, V turns their coordinates into vectors, and
 * Scene builds a fresh world for each case. Scene adds its objects in a set order, which decides
 * the answer when a ray starts inside two shapes at once. The last test moves an object after a
 * frame and casts without running another.
 */
using System.Globalization;
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;

namespace Aerolith.Tests.Platform;

public class RayCastTests
{
    private const int Player = 8;
    private const int Enemy = 9;
    private const int Shot = 10;
    private const int Pickup = 12;
    private const int All = Physics2D.AllLayers;
    /// <summary>
    /// A mask has one bit per layer. This one is 1024 + 256 + 4096 = 5376, with bit 9 (512) left
    /// out, so a ray passes through the enemies.
    /// </summary>
    private const int NoEnemies = (1 << Shot) | (1 << Player) | (1 << Pickup);

    /// <summary>
    /// far: box 2 x 2 at (0, 10), pickups; near: circle r 1 at (0, 5), enemies; core: circle r 0.5 inside far, pickups; side: circle r 1 at (5, 0), shots;
    /// diamond: box of side √2 turned 45° at (5, 5), player; and three circles that take no part:
    /// off (shape switched off) at (-5, 0), asleep (object inactive) at (-5, 5), doomed (being destroyed) at (-5, -5).
    /// </summary>
    private static World Scene()
    {
        var world = new World();
        // Must be added before core: both contain (0, 10), and the case that starts there expects
        // the earlier one, far.
        Add(world, "far", "box 2 2 at 0 10", Pickup);
        Add(world, "near", "circle 1 at 0 5", Enemy);
        Add(world, "core", "circle 0.5 at 0 10", Pickup);
        Add(world, "side", "circle 1 at 5 0", Shot);
        // A side of √2 gives a half diagonal of 1, so the turned box has corners at (4, 5) and (5,
        // 4). The face between them crosses the line from the origin at (4.5, 4.5), which is 4.5 ×
        // √2 = 6.3639610 away.
        Add(world, "diamond", "box 1.4142135 1.4142135 at 5 5 turned 45", Player);
        Add(world, "off", "circle 1 at -5 0", Enemy).GetComponent<Collider2D>()!.Enabled = false;
        Add(world, "asleep", "circle 1 at -5 5", Enemy).SetActive(false);
        Add(world, "doomed", "circle 1 at -5 -5", Enemy).Destroy();
        return world;
    }

    /// <summary>
    /// Distances are in world units whatever the length of the direction: (0, 10) still meets near
    /// at 5 - 1 = 4. A start inside or on the edge of a shape the mask lets in gives distance 0 and
    /// the origin as the point. With enemies masked out, the ray from y = 5.5 goes on to the bottom
    /// of far at y = 9, so 3.5.
    /// </summary>
    public static TheoryData<string, string, string, float, int, string, float, string> Rays => new()
    {
        // what, origin, direction, length, mask, object hit ("" for none), distance, point hit
        { "up: the nearer of two", "0 0", "0 1", 20f, All, "near", 4f, "0 4" },
        { "direction not of unit length", "0 0", "0 10", 20f, All, "near", 4f, "0 4" },
        { "the mask lets it through the nearer", "0 0", "0 1", 20f, 1 << Pickup, "far", 9f, "0 9" },
        { "masked out altogether", "0 0", "0 1", 20f, 1 << Shot, "", 0f, "" },
        { "too short", "0 0", "0 1", 3.9f, All, "", 0f, "" },
        { "down onto the top of a box", "0 20", "0 -1", 30f, All, "far", 9f, "0 11" },
        { "starts inside a circle", "0 5.5", "1 0", 10f, All, "near", 0f, "0 5.5" },
        { "starts on the edge, heading out", "0 4", "0 -1", 10f, All, "near", 0f, "0 4" },
        { "starts inside a box", "0.5 10.5", "0 -1", 10f, All, "far", 0f, "0.5 10.5" },
        { "starts inside two: the earlier registered", "0 10", "1 0", 5f, All, "far", 0f, "0 10" },
        { "starts inside, masked out, goes on", "0 5.5", "0 1", 10f, NoEnemies, "far", 3.5f, "0 9" },
        { "right onto a circle", "0 0", "1 0", 10f, All, "side", 4f, "4 0" },
        { "diagonal onto a turned box", "0 0", "1 1", 20f, All, "diamond", 6.3639610f, "4.5 4.5" },
        { "grazing a circle", "-3 6", "1 0", 10f, All, "near", 3f, "0 6" },
        { "pointing away", "0 0", "0 -1", 20f, All, "", 0f, "" },
        { "zero direction", "0 5", "0 0", 20f, All, "", 0f, "" },
        { "a switched-off shape", "-8 0", "1 0", 4f, All, "", 0f, "" },
        { "an inactive object", "-8 5", "1 0", 4f, All, "", 0f, "" },
        { "an object being destroyed", "-8 -5", "1 0", 4f, All, "", 0f, "" },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_first_shape_it_meets(
        string what, string origin, string direction, float length, int mask, string expected, float distance, string point)
    {
        World world = Scene();

        bool met = world.Physics.RayCast(V(origin), V(direction), length, mask, out RayHit hit);

        // The hit is read only when something was met; for a miss the distance and point in the
        // row are fillers that are not compared.
        Assert.True(met == (expected != ""), what);
        if (met)
        {
            Assert.Equal(expected, hit.GameObject.Name);
            Assert.Same(hit.GameObject.GetComponent<Collider2D>(), hit.Collider);
            Assert.Equal(distance, hit.Distance, 4);
            Assert.Equal(V(point).X, hit.Point.X, 4);
            Assert.Equal(V(point).Y, hit.Point.Y, 4);
        }
    }

    [Fact]
    public void A_ray_sees_where_shapes_are_now_not_where_the_last_detection_left_them()
    {
        World world = Scene();
        world.Frame(0.02f);
        GameObject near = world.Objects.First(o => o.Name == "near");
        // No frame follows this move. The circle now reaches down to y = 2 - 1 = 1, so the ray
        // must report 1; positions kept from the frame before would give 4.
        near.Transform.Position = new Vector3(0f, 2f, 0f);

        Assert.True(world.Physics.RayCast(Vector2.Zero, Vector2.UnitY, 20f, All, out RayHit hit));
        Assert.Equal(1f, hit.Distance, 4);
    }

    private static Vector2 V(string xy)
    {
        string[] p = xy.Split(' ');
        // The invariant culture keeps "0.5" readable on machines whose decimal separator is a
        // comma.
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static GameObject Add(World world, string name, string shape, int layer)
    {
        GameObject o = world.CreateObject(name);
        o.Layer = layer;
        ContactTests.Place(o, shape);
        return o;
    }
}

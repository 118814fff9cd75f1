/*
 * Checks the object tree: copying it, placing it through parents, switching it on and off, and
 * searching it. Objects come from World.CreateObject or, through a Template's build callback, from
 * World.Spawn, while World.Instantiate copies an existing one. The private behaviours at the end
 * carry references or counters, so that a test can see what a copy points to and how often a
 * callback ran.
 */
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Tests.Platform;

public class ObjectTests
{
    [Fact]
    public void A_copy_points_its_own_references_into_the_new_tree_and_keeps_shared_ones()
    {
        var shared = new SharedRecord();
        // The ship holds one reference of each kind a copy has to deal with: into its own tree, to
        // itself, in a list, in a delegate, to a plain shared object and to another template.
        var template = new Template("Ship", root =>
        {
            var gun = new GameObject("Gun");
            gun.Transform.SetParent(root.Transform, keepWorld: false);
            var muzzle = gun.AddComponent(new Muzzle());
            var ship = root.AddComponent(new Ship { Record = shared, Gun = gun, Muzzle = muzzle, Self = null! });
            // Can be set only now that the ship exists, so the initialiser above leaves it null.
            ship.Self = ship;
            ship.Parts.Add(gun);
            ship.Parts.Add(root);
            // The delegate is bound to this muzzle, so a copy has to rebind it to its own muzzle
            // or it would fire the source's gun.
            ship.OnFire = muzzle.Fire;
            ship.Spare = new Template("Spare", _ => { });
        });

        var world = new World();
        GameObject a = world.Spawn(template, new Vector3(1, 2, 0));
        // Copies the live object and not the template, so both ways of making a copy are covered.
        GameObject b = world.Instantiate(a, Vector3.Zero);
        var shipA = a.GetComponent<Ship>()!;
        var shipB = b.GetComponent<Ship>()!;

        Assert.NotSame(a, b);
        Assert.Same(b.Transform.Children[0].GameObject, shipB.Gun);
        Assert.Same(shipB.Gun.GetComponent<Muzzle>(), shipB.Muzzle);
        Assert.Same(shipB, shipB.Self);
        Assert.NotSame(shipA.Parts, shipB.Parts);
        // The list is a new one in the same order, with its entries mapped to the copy's gun and
        // root.
        Assert.Equal(new[] { shipB.Gun, b }, shipB.Parts);
        Assert.Same(shared, shipB.Record);
        Assert.Same(shipA.Spare, shipB.Spare);
        shipB.OnFire!();
        // Firing through b must count on b's muzzle and leave a's at zero.
        Assert.Equal(1, shipB.Muzzle.Shots);
        Assert.Equal(0, shipA.Muzzle.Shots);
        // Spawning must leave the template's own tree outside the world.
        Assert.Null(template.Root.World);
    }

    [Fact]
    public void World_placement_goes_through_a_rotated_scaled_parent()
    {
        var world = new World();
        GameObject parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 1, 0);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        GameObject child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = 30f;
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Scale, then rotation, then offset: (1, 0) doubles to (2, 0), turns by 90 degrees to (0,
        // 2) and moves by (1, 1) to (1, 3). Rotations add up to 120, and the scale is 2 x 0.5 = 1.
        AssertClose(new Vector3(1, 3, 0), child.Transform.Position);
        Assert.Equal(120f, child.Transform.Rotation, 4);
        AssertClose(Vector3.One, child.Transform.LossyScale);
        AssertClose(new Vector3(-MathF.Sin(120f * MathF.PI / 180f), MathF.Cos(120f * MathF.PI / 180f), 0), child.Transform.Up);

        // With keepWorld the local values have to be recomputed, since no parent supplies the
        // offset and turn any more.
        child.Transform.SetParent(null, keepWorld: true);
        AssertClose(new Vector3(1, 3, 0), child.Transform.Position);
        Assert.Equal(120f, child.Transform.Rotation, 4);
    }

    [Fact]
    public void Detaching_children_keeps_their_world_placement()
    {
        var world = new World();
        GameObject arm = world.CreateObject("arm");
        arm.Transform.LocalRotation = 45f;
        GameObject blade = world.CreateObject("blade", arm.Transform);
        // Under an arm turned by 45 degrees this is about (-1.414, 1.414) in the world, so a blade
        // that kept its local values would visibly move when detached.
        blade.Transform.LocalPosition = new Vector3(0, 2, 0);
        Vector3 before = blade.Transform.Position;

        arm.Transform.DetachChildren();

        Assert.Null(blade.Transform.Parent);
        AssertClose(before, blade.Transform.Position);
        Assert.Equal(45f, blade.Transform.Rotation, 4);
    }

    /// <summary>
    /// Angles beyond a half turn show that the value is not wrapped: -270 must not read back as 90.
    /// </summary>
    [Theory]
    [InlineData(-270f)]
    [InlineData(450f)]
    [InlineData(-90f)]
    public void Authored_rotation_reads_back_exactly_as_set(float degrees)
    {
        var template = new Template("Chaser", root => root.Transform.LocalRotation = degrees);
        GameObject copy = new World().Spawn(template, Vector3.Zero, degrees);

        Assert.Equal(degrees, copy.Transform.LocalRotation);
        copy.Transform.Rotate(-90f);
        // Holds for sums as well: turning -270 by -90 gives -360 and not 0.
        Assert.Equal(degrees - 90f, copy.Transform.Rotation);
    }

    [Fact]
    public void Activation_callbacks_follow_the_hierarchy_and_creation_waits_for_the_first_activation()
    {
        var world = new World();
        GameObject panel = world.CreateObject("panel");
        // Switched off before the label is made, so the counter is added in an inactive tree and
        // OnCreate has to wait.
        panel.SetActive(false);
        var counter = world.CreateObject("label", panel.Transform).AddComponent(new Counter());
        Assert.Equal(0, counter.CreatedCount);

        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(1, counter.CreatedCount);
        // On, off, on gives two activations and one deactivation, while creation happens once, at
        // the first activation.
        Assert.Equal(2, counter.Activated);
        Assert.Equal(1, counter.Deactivated);
        Assert.True(counter.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Finding_behaviours_on_children_and_parents()
    {
        var world = new World();
        GameObject root = world.CreateObject("root");
        var counter = root.AddComponent(new Counter());
        // The inner call puts "mid" under the root, so the searches have to cross two levels to
        // get from leaf to root or back.
        GameObject leaf = world.CreateObject("leaf", world.CreateObject("mid", root.Transform).Transform);
        var label = leaf.AddComponent(new WorldText());

        Assert.Same(counter, leaf.GetComponentInParent<Counter>());
        Assert.Same(label, root.GetComponentInChildren<WorldText>());
        // GetComponent looks at the object itself, so a label further down must not be found.
        Assert.Null(root.GetComponent<WorldText>());
    }

    /// <summary>
    /// Turning by sine and cosine leaves small rounding errors, so positions are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Neither a behaviour nor part of the tree, so a copy has to keep the same instance. It needs
    /// no content, because the test checks identity alone.
    /// </summary>
    private sealed class SharedRecord
    {
    }

    private sealed class Muzzle : Behaviour
    {
        public int Shots;

        public void Fire() => Shots++;
    }

    private sealed class Ship : Behaviour
    {
        public SharedRecord? Record;
        public GameObject Gun = null!;
        public Muzzle Muzzle = null!;
        public Ship Self = null!;
        public List<GameObject> Parts = new();
        public Action? OnFire;
        public Template? Spare;
    }

    /// <summary>
    /// Counts its callbacks, since a flag could not show a callback that ran twice.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int CreatedCount;
        public int Activated;
        public int Deactivated;

        protected internal override void OnCreate() => CreatedCount++;

        protected internal override void OnActivate() => Activated++;

        protected internal override void OnDeactivate() => Deactivated++;
    }
}

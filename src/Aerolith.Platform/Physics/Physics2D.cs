using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Physics;

/// <summary>
/// Contacts between trigger shapes, detected after each fixed step, and ray casts.
/// </summary>
/// <remarks>
/// <para>
/// A contact is a pair of shapes that overlap (share some area; shapes that only touch along an edge
/// do not overlap). Two shapes on the same object never touch, nor do shapes on layers that the
/// layer matrix keeps apart. When two objects touch with several shapes, each pair of shapes is its
/// own contact with its own begin and end.
/// </para>
/// <para>
/// Each detection delivers first every end, then every begin. Within each group pairs come in the
/// order of the earlier-registered shape, then of the later one; each event goes first to the object
/// of the earlier-registered shape, then to the other. The order therefore depends only on the order
/// in which shapes joined the world, never on where they are.
/// </para>
/// <para>
/// A shape stops taking part when it is switched off, its object is deactivated or its object is
/// asked to be destroyed; its contacts then end at the next detection (so not while the game is
/// paused). A shape that leaves the world ends its contacts at once, on the other side only. A begin
/// found by a detection is dropped if, by its turn, an earlier event of the same detection made one of
/// its shapes stop taking part; once a begin has been delivered to one side it is also delivered to
/// the other, and every delivered begin is later matched by one end on each side that is still live.
/// </para>
/// <para>
/// Pairs are found with a grid of one-unit cells (see <see cref="PairSearch"/>), so the cost of a
/// detection grows about linearly with the number of shapes. Nothing is allocated once the working
/// storage has grown to the size of the scene.
/// </para>
/// </remarks>
public sealed class Physics2D
{
    public const int LayerCount = 32;

    /// <summary>A layer mask that holds every layer.</summary>
    public const int AllLayers = -1;

    private readonly World world;

    // In registration order; a removed shape leaves a gap until the next detection or ray cast.
    private readonly List<Collider2D?> colliders = new();
    private readonly uint[] layerMatrix = new uint[LayerCount];
    private readonly PairSearch search = new();
    private int nextId;
    private int gaps;

    // The pairs overlapping at the last detection, sorted by key.
    private long[] contactKeys = new long[64];
    private ContactPair[] contactPairs = new ContactPair[64];
    private int contactCount;

    private ContactPair[] ended = new ContactPair[32];
    private int endedCount;
    private int[] begun = new int[32];
    private int begunCount;
    private bool delivering;

    // Counts detections: a shape's list of its announced pairs (Collider2D.PairIndices) is good for this one only.
    private int detection;
    private readonly List<int> carried = new();

    internal Physics2D(World world)
    {
        this.world = world;
        Array.Fill(layerMatrix, uint.MaxValue);
    }

    /// <summary>Shapes registered in the world, whether they take part now or not.</summary>
    public int ShapeCount => colliders.Count - gaps;

    /// <summary>Finds pairs by testing every shape against every other (for comparison only).</summary>
    internal bool UseAllPairs { get; set; }

    /// <summary>Whether shapes on layers <paramref name="a"/> and <paramref name="b"/> can touch. Every pair of layers touches at first.</summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (touch)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    public bool LayersTouch(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMatrix[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Whether two shapes share some area where their objects are now, by geometry alone
    /// (switches, activity and layers are not looked at).
    /// </summary>
    public bool Overlaps(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        a.Refresh();
        b.Refresh();
        return a.HasArea && b.HasArea
            && a.MaxX > b.MinX && b.MaxX > a.MinX && a.MaxY > b.MinY && b.MaxY > a.MinY
            && ShapeGeometry.Overlap(a.View, b.View);
    }

    /// <summary>
    /// The first shape taking part on a layer in <paramref name="layerMask"/> along the ray from
    /// <paramref name="origin"/> in <paramref name="direction"/> (any length but zero) up to
    /// <paramref name="length"/> world units. A ray starting inside or on a shape hits it at its origin,
    /// at distance 0. Equally near shapes are decided by registration order, the earlier winning.
    /// </summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float length, int layerMask, out RayHit hit)
    {
        hit = default;
        float directionLength = direction.Length();
        if (!(directionLength > 0f) || !float.IsFinite(directionLength) || !(length >= 0f)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return false;
        }

        Vector2 unit = direction / directionLength;
        Collider2D? best = null;
        float bestDistance = length;
        CloseGaps();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i]!;
            if (!c.Participates)
            {
                continue;
            }

            int layer = c.GameObject.Layer;
            if ((uint)layer >= LayerCount || (layerMask & (1 << layer)) == 0)
            {
                continue;
            }

            c.Refresh();
            if (!c.HasArea)
            {
                continue;
            }

            if (ShapeGeometry.Ray(c.View, origin, unit, bestDistance, out float distance)
                && (best is null || distance < bestDistance || c.Id < best.Id))
            {
                best = c;
                bestDistance = distance;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RayHit(best, origin + (unit * bestDistance), bestDistance);
        return true;
    }

    internal void Add(Collider2D collider)
    {
        if (collider.PhysicsIndex >= 0)
        {
            return;
        }

        collider.Id = nextId++;
        collider.CreationOrder = world.NextComponentOrder();
        collider.OpenContacts = 0;
        collider.PhysicsIndex = colliders.Count;
        colliders.Add(collider);
    }

    /// <summary>The shape leaves the world: the other side of each of its contacts gets its end now.</summary>
    internal void Remove(Collider2D collider)
    {
        int index = collider.PhysicsIndex;
        if (index < 0 || index >= colliders.Count || !ReferenceEquals(colliders[index], collider))
        {
            return;
        }

        colliders[index] = null;
        gaps++;
        collider.PhysicsIndex = -1;

        if (collider.OpenContacts <= 0)
        {
            return;
        }

        if (collider.PairStamp != detection)
        {
            EndAllScanning(collider); // not noted since the last detection (cannot happen; kept for safety)
            return;
        }

        // Only this shape's own pairs, in key order as a scan of every pair would meet them.
        int[] indices = collider.PairIndices;
        int count = collider.PairIndexCount;
        for (int k = 1; k < count; k++)
        {
            int v = indices[k];
            int m = k - 1;
            while (m >= 0 && indices[m] > v)
            {
                indices[m + 1] = indices[m];
                m--;
            }

            indices[m + 1] = v;
        }

        // Fields read afresh: an end handler may switch shapes or spawn new ones.
        for (int k = 0; k < count && collider.OpenContacts > 0; k++)
        {
            EndIfOpen(collider, indices[k]);
        }
    }

    private void EndAllScanning(Collider2D collider)
    {
        for (int i = 0; i < contactCount && collider.OpenContacts > 0; i++)
        {
            EndIfOpen(collider, i);
        }
    }

    private void EndIfOpen(Collider2D collider, int i)
    {
        ContactPair pair = contactPairs[i];
        if (!pair.Announced || (pair.A != collider && pair.B != collider))
        {
            return;
        }

        Collider2D other = pair.A == collider ? pair.B : pair.A;
        contactPairs[i].Announced = false;
        collider.OpenContacts--;
        other.OpenContacts--;
        world.DeliverContact(other, collider, begin: false);
    }

    /// <summary>Notes that pair <paramref name="index"/> of this detection is announced, on the shape's own list.</summary>
    private void Note(Collider2D c, int index)
    {
        if (c.PairStamp != detection)
        {
            c.PairStamp = detection;
            c.PairIndexCount = 0;
        }

        if (c.PairIndices.Length == c.PairIndexCount)
        {
            Array.Resize(ref c.PairIndices, Math.Max(4, c.PairIndexCount * 2));
        }

        c.PairIndices[c.PairIndexCount++] = index;
    }

    /// <summary>One detection: finds the overlapping pairs, then delivers the ends and begins.</summary>
    internal void Step()
    {
        if (delivering)
        {
            return;
        }

        FindPairs();
        Announce();
    }

    /// <summary>The first half of a detection: finds the pairs overlapping now.</summary>
    internal void FindPairs()
    {
        CloseGaps();
        search.Run(colliders, layerMatrix, UseAllPairs);
    }

    /// <summary>The second half of a detection: compares the pairs found with the last ones and delivers the ends and begins.</summary>
    internal void Announce()
    {
        CompareWithLastDetection();
        Deliver();
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }

    /// <summary>Closes the gaps removed shapes left, keeping registration order.</summary>
    private void CloseGaps()
    {
        if (gaps == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D? c = colliders[i];
            if (c is not null)
            {
                c.PhysicsIndex = kept;
                colliders[kept++] = c;
            }
        }

        colliders.RemoveRange(kept, colliders.Count - kept);
        gaps = 0;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    /// <summary>Merges the last detection's pairs with this one's into ends and begins, then keeps this one's.</summary>
    private void CompareWithLastDetection()
    {
        endedCount = 0;
        begunCount = 0;
        long[] foundKeys = search.Keys;
        ContactPair[] found = search.Pairs;
        int foundCount = search.Count;
        int i = 0;
        int j = 0;
        while (i < contactCount || j < foundCount)
        {
            if (j == foundCount || (i < contactCount && contactKeys[i] < foundKeys[j]))
            {
                ContactPair old = contactPairs[i++];
                if (old.Announced)
                {
                    old.A.OpenContacts--;
                    old.B.OpenContacts--;
                    Grow(ref ended, endedCount + 1);
                    ended[endedCount++] = old;
                }

                continue;
            }

            if (i < contactCount && contactKeys[i] == foundKeys[j] && contactPairs[i++].Announced)
            {
                found[j].Announced = true;
                carried.Add(j);
            }
            else
            {
                Grow(ref begun, begunCount + 1);
                begun[begunCount++] = j;
            }

            j++;
        }

        Array.Clear(contactPairs, 0, contactCount);
        search.Exchange(ref contactKeys, ref contactPairs);
        contactCount = foundCount;
        detection++;
        for (int k = 0; k < carried.Count; k++)
        {
            Note(contactPairs[carried[k]].A, carried[k]);
            Note(contactPairs[carried[k]].B, carried[k]);
        }

        carried.Clear();
    }

    private void Deliver()
    {
        delivering = true;
        try
        {
            for (int k = 0; k < endedCount; k++)
            {
                ContactPair pair = ended[k];
                world.DeliverContact(pair.A, pair.B, begin: false);
                world.DeliverContact(pair.B, pair.A, begin: false);
            }

            for (int k = 0; k < begunCount; k++)
            {
                int index = begun[k];
                Collider2D a = contactPairs[index].A;
                Collider2D b = contactPairs[index].B;
                if (a.PhysicsIndex < 0 || b.PhysicsIndex < 0 || !a.Participates || !b.Participates)
                {
                    continue; // stays unannounced: begins at a later detection if still overlapping
                }

                contactPairs[index].Announced = true;
                a.OpenContacts++;
                b.OpenContacts++;
                Note(a, index);
                Note(b, index);
                world.DeliverContact(a, b, begin: true);
                world.DeliverContact(b, a, begin: true);
            }
        }
        finally
        {
            Array.Clear(ended, 0, endedCount);
            endedCount = 0;
            begunCount = 0;
            delivering = false;
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Physics;

/// <summary>Two overlapping shapes, the earlier registered first; announced once its begin was delivered.</summary>
internal struct ContactPair(Collider2D a, Collider2D b)
{
    public Collider2D A = a;
    public Collider2D B = b;
    public bool Announced;

    /// <summary>Orders pairs by the earlier shape's registration, then the later one's.</summary>
    public static long KeyOf(int firstId, int secondId) => ((long)firstId << 32) | (uint)secondId;
}

/// <summary>
/// Finds the pairs of shapes that overlap now, for one detection, and leaves them sorted by key in
/// <see cref="Keys"/> and <see cref="Pairs"/>.
/// </summary>
/// <remarks>
/// <para>
/// A grid of <see cref="CellSize"/>-unit cells is laid over the shapes of some layers ("filed"); the
/// shapes of the layers that touch them look them up in the cells their bounds cover. For each pair
/// of layers that touch, <see cref="PlanLayers"/> picks the cheaper side to file (a layer touching
/// itself does both). A pair sharing several cells is tested in one of them only. The cost is about
/// linear in the number of shapes at a given crowding.
/// </para>
/// <para>
/// The grid covers the filed shapes' bounds, at most <see cref="MaxGridSide"/> cells a side (then
/// placed as near the origin as it can be); cells beyond it fold into its border cells, where the
/// bounds tests sort the shapes out, so far-away shapes cost time, not memory. A shape covering more
/// than <see cref="MaxCellsPerShape"/> cells stays out of the grid and is tested against every shape.
/// </para>
/// <para>
/// All storage is kept and reused, so nothing is allocated once it has grown to the scene; buffers
/// may still refer to shapes of earlier detections beyond the counts in use.
/// </para>
/// </remarks>
/// </remarks>
internal sealed class PairSearch
{
    internal const float CellSize = 1f;

    internal const int MaxCellsPerShape = 64;

    /// <summary>The grid window's greatest side in cells.</summary>
    internal const int MaxGridSide = 128;

    private const float CellLimit = 1 << 20;

    private readonly int[] shapesOnLayer = new int[Physics2D.LayerCount];
    private readonly uint[] looksUp = new uint[Physics2D.LayerCount];
    private readonly int[] layerSlot = new int[Physics2D.LayerCount];

    private Box[] boxes = new Box[64];
    private Proxy[] proxies = new Proxy[64];
    private int proxyCount;
    private uint presentLayers;
    private uint filedLayers;
    private Vector2[] vertices = new Vector2[64];
    private Vector2[] normals = new Vector2[64];
    private int vertexCount;
    private int[] large = new int[8];
    private int largeCount;
    private Cell[] entries = new Cell[128];
    private Cell[] sortedEntries = new Cell[128];
    private int entryCount;
    private int[] bucketStart = new int[257];
    private int bucketCount;
    private int gridX0;
    private int gridY0;
    private int gridWidth;
    private int gridHeight;
    private int layersFiled;

    // Pairs found, as indices of proxies (the earlier first), then in key order with their shapes.
    private int[] firsts = new int[64];
    private int[] seconds = new int[64];
    private int foundCount;
    private int[] groupStart = new int[65];
    private int[] order = new int[64];
    private long[] keys = new long[64];
    private ContactPair[] pairs = new ContactPair[64];
    private List<Collider2D?> source = new();

    /// <summary>Pair keys (<see cref="ContactPair.KeyOf"/>), ascending.</summary>
    public long[] Keys => keys;

    public ContactPair[] Pairs => pairs;

    public int Count { get; private set; }

    /// <summary>
    /// Finds the pairs of shapes taking part whose layers touch, on different objects, that overlap.
    /// <paramref name="colliders"/> must be in registration order, without gaps.
    /// </summary>
    public void Run(List<Collider2D?> colliders, uint[] layerMatrix, bool allPairs)
    {
        source = colliders;
        foundCount = 0;
        Gather(colliders, layerMatrix);
        if (allPairs)
        {
            for (int i = 0; i < proxyCount; i++)
            {
                for (int j = i + 1; j < proxyCount; j++)
                {
                    TestPair(i, j);
                }
            }
        }
        else
        {
            PlanLayers(layerMatrix);
            FileShapes();
            LookUpShapes();
            TestLargeShapes();
        }

        SortPairs();
    }

    /// <summary>Hands the sorted pairs over for keeping, taking the caller's arrays as the next output buffers.</summary>
    public void Exchange(ref long[] keptKeys, ref ContactPair[] keptPairs)
    {
        (keys, keptKeys) = (keptKeys, keys);
        (pairs, keptPairs) = (keptPairs, pairs);
        Count = 0;
    }

    private static int CellOf(float coordinate) =>
        (int)MathF.Floor(Math.Clamp(coordinate * (1f / CellSize), -CellLimit, CellLimit));

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    /// <summary>Takes every shape that can touch something now, with a copy of its fresh world shape.</summary>
    private void Gather(List<Collider2D?> colliders, uint[] layerMatrix)
    {
        proxyCount = 0;
        vertexCount = 0;
        presentLayers = 0;
        Array.Clear(shapesOnLayer);
        Grow(ref proxies, colliders.Count);
        Grow(ref boxes, colliders.Count);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i]!;
            GameObject owner = c.GameObject;
            int layer = owner.Layer;
            if (!c.Enabled || !owner.ActiveInHierarchy || owner.IsDestroying
                || (uint)layer >= Physics2D.LayerCount || layerMatrix[layer] == 0)
            {
                continue;
            }

            c.Refresh();
            if (!c.HasArea)
            {
                continue;
            }

            ref Box box = ref boxes[proxyCount];
            box.MinX = c.MinX;
            box.MinY = c.MinY;
            box.MaxX = c.MaxX;
            box.MaxY = c.MaxY;
            box.Layer = layer;
            box.LayerBit = 1u << layer;
            box.Touches = layerMatrix[layer];
            ref Proxy p = ref proxies[proxyCount++];
            p.Collider = i;
            p.Owner = owner.WorldIndex;
            p.Id = c.Id;
            p.Circle = c.IsCircle;
            p.Center = c.Center;
            p.Radius = c.WorldRadius;
            p.VertexStart = vertexCount;
            p.VertexCount = c.VertexCount;
            if (!c.IsCircle)
            {
                Grow(ref vertices, vertexCount + c.VertexCount);
                Grow(ref normals, vertexCount + c.VertexCount);
                Array.Copy(c.Vertices, 0, vertices, vertexCount, c.VertexCount);
                Array.Copy(c.Normals, 0, normals, vertexCount, c.VertexCount);
                vertexCount += c.VertexCount;
            }

            presentLayers |= box.LayerBit;
            shapesOnLayer[layer]++;
        }
    }

    /// <summary>
    /// Decides, for each pair of present layers that touch, which one is filed in the grid and which
    /// looks it up, reckoning each shape filed or looking at one unit of work: the biggest pairs
    /// first, each the cheaper way given the layers already filed (a layer touching itself does both).
    /// </summary>
    private void PlanLayers(uint[] layerMatrix)
    {
        filedLayers = 0;
        Array.Clear(looksUp);
        Span<int> pairs = stackalloc int[Physics2D.LayerCount * (Physics2D.LayerCount + 1) / 2];
        int count = 0;
        for (uint present = presentLayers; present != 0; present &= present - 1)
        {
            int a = BitOperations.TrailingZeroCount(present);
            uint partners = layerMatrix[a] & presentLayers & ~((1u << a) - 1u); // each pair once: b >= a
            for (; partners != 0; partners &= partners - 1)
            {
                pairs[count++] = (a << 8) | BitOperations.TrailingZeroCount(partners);
            }
        }

        // Layers touching themselves first, then by the shapes involved, most first.
        for (int k = 1; k < count; k++)
        {
            int moving = pairs[k];
            int at = k;
            while (at > 0 && PlansBefore(moving, pairs[at - 1]))
            {
                pairs[at] = pairs[at - 1];
                at--;
            }

            pairs[at] = moving;
        }

        for (int k = 0; k < count; k++)
        {
            int a = pairs[k] >> 8;
            int b = pairs[k] & 0xFF;
            int na = shapesOnLayer[a];
            int nb = shapesOnLayer[b];
            int aLooks = na + ((filedLayers & (1u << b)) != 0 ? 0 : nb);
            int bLooks = nb + ((filedLayers & (1u << a)) != 0 ? 0 : na);
            (int looker, int filed) = a == b || aLooks < bLooks || (aLooks == bLooks && na >= nb) ? (a, b) : (b, a);
            looksUp[looker] |= 1u << filed;
            filedLayers |= 1u << filed;
        }
    }

    private bool PlansBefore(int pair, int other)
    {
        bool self = (pair >> 8) == (pair & 0xFF);
        bool otherSelf = (other >> 8) == (other & 0xFF);
        if (self != otherSelf)
        {
            return self;
        }

        return shapesOnLayer[pair >> 8] + shapesOnLayer[pair & 0xFF] > shapesOnLayer[other >> 8] + shapesOnLayer[other & 0xFF];
    }

    /// <summary>
    /// Files each shape of a filed layer in every cell its bounds cover, in a window of cells around
    /// the filed shapes (at most <see cref="MaxGridSide"/> cells a side; beyond it, cells fold into the
    /// window's border cells); very large shapes are kept aside.
    /// </summary>
    private void FileShapes()
    {
        entryCount = 0;
        largeCount = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < proxyCount; i++)
        {
            ref Box p = ref boxes[i];
            p.X0 = CellOf(p.MinX);
            p.Y0 = CellOf(p.MinY);
            p.X1 = CellOf(p.MaxX);
            p.Y1 = CellOf(p.MaxY);
            p.Large = ((long)p.X1 - p.X0 + 1) * ((long)p.Y1 - p.Y0 + 1) > MaxCellsPerShape;
            if (p.Large)
            {
                Grow(ref large, largeCount + 1);
                large[largeCount++] = i;
            }
            else if ((filedLayers & p.LayerBit) != 0)
            {
                minX = Math.Min(minX, p.X0);
                minY = Math.Min(minY, p.Y0);
                maxX = Math.Max(maxX, p.X1);
                maxY = Math.Max(maxY, p.Y1);
            }
        }

        if (minX > maxX)
        {
            minX = minY = maxX = maxY = 0; // nothing filed
        }

        (gridX0, gridWidth) = Window(minX, maxX);
        (gridY0, gridHeight) = Window(minY, maxY);
        int slot = 0;
        for (uint filed = filedLayers; filed != 0; filed &= filed - 1)
        {
            layerSlot[BitOperations.TrailingZeroCount(filed)] = slot++;
        }

        layersFiled = slot;
        bucketCount = gridWidth * gridHeight * layersFiled;
        for (int i = 0; i < proxyCount; i++)
        {
            ref Box p = ref boxes[i];
            p.X0 = Math.Clamp(p.X0 - gridX0, 0, gridWidth - 1);
            p.X1 = Math.Clamp(p.X1 - gridX0, 0, gridWidth - 1);
            p.Y0 = Math.Clamp(p.Y0 - gridY0, 0, gridHeight - 1);
            p.Y1 = Math.Clamp(p.Y1 - gridY0, 0, gridHeight - 1);
            if (!p.Large && (filedLayers & p.LayerBit) != 0)
            {
                Grow(ref entries, entryCount + ((p.X1 - p.X0 + 1) * (p.Y1 - p.Y0 + 1)));
                int layer = layerSlot[p.Layer];
                for (int y = p.Y0; y <= p.Y1; y++)
                {
                    for (int x = p.X0; x <= p.X1; x++)
                    {
                        entries[entryCount++] = new Cell(ref p, i, BucketOf(x, y, layer), x == p.X0, y == p.Y0);
                    }
                }
            }
        }

        SortEntriesByBucket();
    }

    /// <summary>The cells from <paramref name="min"/> to <paramref name="max"/>, or if they are too many, as many of them as allowed, as near cell 0 as they can be.</summary>
    private static (int Start, int Length) Window(int min, int max)
    {
        long span = (long)max - min + 1;
        return span <= MaxGridSide
            ? (min, (int)span)
            : (Math.Clamp(-MaxGridSide / 2, min, max - MaxGridSide + 1), MaxGridSide);
    }

    private int BucketOf(int x, int y, int slot) => (((y * gridWidth) + x) * layersFiled) + slot;

    /// <summary>A stable counting sort of the cell entries by bucket (cell and layer).</summary>
    private void SortEntriesByBucket()
    {
        Grow(ref bucketStart, bucketCount + 1);
        Grow(ref sortedEntries, entryCount);
        Array.Clear(bucketStart, 0, bucketCount + 1);
        for (int e = 0; e < entryCount; e++)
        {
            bucketStart[entries[e].Bucket]++;
        }

        int sum = 0;
        for (int b = 0; b < bucketCount; b++)
        {
            sum += bucketStart[b];
            bucketStart[b] = sum; // one past the bucket's end for now
        }

        bucketStart[bucketCount] = entryCount;
        for (int e = entryCount - 1; e >= 0; e--)
        {
            sortedEntries[--bucketStart[entries[e].Bucket]] = entries[e];
        }
    }

    /// <summary>
    /// Each shape of a looking layer looks, in each of its cells, at the filed shapes of the layers it
    /// looks up; within one layer only at shapes after it. A pair sharing several cells is tested in the
    /// first only: the one with the larger of their first columns and the larger of their first rows,
    /// which is the first column (row) of one of the two.
    /// </summary>
    private void LookUpShapes()
    {
        for (int i = 0; i < proxyCount; i++)
        {
            ref Box a = ref boxes[i];
            uint wanted = looksUp[a.Layer];
            if (wanted == 0 || a.Large)
            {
                continue;
            }

            for (uint layers = wanted; layers != 0; layers &= layers - 1)
            {
                int layer = BitOperations.TrailingZeroCount(layers);
                bool ownLayer = layer == a.Layer;
                int slot = layerSlot[layer];
                for (int y = a.Y0; y <= a.Y1; y++)
                {
                    for (int x = a.X0; x <= a.X1; x++)
                    {
                        int bucket = BucketOf(x, y, slot);
                        bool firstColumn = x == a.X0;
                        bool firstRow = y == a.Y0;
                        for (int e = bucketStart[bucket], end = bucketStart[bucket + 1]; e < end; e++)
                        {
                            // Not seen from the other side, tested in this cell, bounds overlapping;
                            // evaluated in full, as one branch is cheaper than a chain of guesses.
                            ref Cell b = ref sortedEntries[e];
                            if ((!ownLayer | b.Proxy > i)
                                & (firstColumn | b.FirstColumn) & (firstRow | b.FirstRow)
                                & (a.MaxX > b.MinX) & (b.MaxX > a.MinX) & (a.MaxY > b.MinY) & (b.MaxY > a.MinY))
                            {
                                TestShapes(i, b.Proxy);
                            }
                        }
                    }
                }
            }
        }
    }

    private void TestLargeShapes()
    {
        for (int k = 0; k < largeCount; k++)
        {
            int i = large[k];
            for (int j = 0; j < proxyCount; j++)
            {
                if (j != i && !(boxes[j].Large && j < i))
                {
                    TestPair(i, j);
                }
            }
        }
    }

    private void TestPair(int i, int j)
    {
        ref Box a = ref boxes[i];
        ref Box b = ref boxes[j];
        if ((a.Touches & b.LayerBit) != 0
            && a.MaxX > b.MinX && b.MaxX > a.MinX && a.MaxY > b.MinY && b.MaxY > a.MinY)
        {
            TestShapes(i, j);
        }
    }

    /// <summary>Records the pair if the shapes (layers touching, bounds overlapping) are on different objects and overlap.</summary>
    private void TestShapes(int i, int j)
    {
        ref Proxy a = ref proxies[i];
        ref Proxy b = ref proxies[j];
        if (a.Owner == b.Owner
            || !(a.Circle && b.Circle ? ShapeGeometry.CircleCircle(a.Center, a.Radius, b.Center, b.Radius) : PolygonsOverlap(i, j)))
        {
            return;
        }

        int n = foundCount;
        Grow(ref firsts, n + 1);
        Grow(ref seconds, n + 1);
        firsts[n] = Math.Min(i, j);
        seconds[n] = Math.Max(i, j);
        foundCount = n + 1;
    }

    /// <summary>The overlap test of pairs with a polygon, kept out of the loops that call it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool PolygonsOverlap(int i, int j) => ShapeGeometry.Overlap(View(ref proxies[i]), View(ref proxies[j]));

    private ShapeView View(ref Proxy p) =>
        new(p.Circle, p.Center, p.Radius, vertices.AsSpan(p.VertexStart, p.VertexCount), normals.AsSpan(p.VertexStart, p.VertexCount));

    /// <summary>
    /// Puts the pairs in key order. Proxies are in registration order, so that is the order of the
    /// earlier proxy, then of the later: a counting sort by the earlier, then an insertion sort of
    /// each (small) group by the later. Then each pair gets its key and its shapes.
    /// </summary>
    private void SortPairs()
    {
        int n = foundCount;
        Grow(ref groupStart, proxyCount + 1);
        Grow(ref order, n);
        Grow(ref keys, n);
        Grow(ref pairs, n);
        Array.Clear(groupStart, 0, proxyCount + 1);
        for (int k = 0; k < n; k++)
        {
            groupStart[firsts[k] + 1]++;
        }

        for (int g = 0; g < proxyCount; g++)
        {
            groupStart[g + 1] += groupStart[g];
        }

        for (int k = 0; k < n; k++)
        {
            order[groupStart[firsts[k]]++] = k; // groupStart[g] ends up at the start of group g + 1
        }

        int start = 0;
        for (int g = 0; g < proxyCount; g++)
        {
            int end = groupStart[g];
            for (int k = start + 1; k < end; k++)
            {
                int moving = order[k];
                int at = k;
                while (at > start && seconds[order[at - 1]] > seconds[moving])
                {
                    order[at] = order[at - 1];
                    at--;
                }

                order[at] = moving;
            }

            start = end;
        }

        for (int k = 0; k < n; k++)
        {
            ref Proxy first = ref proxies[firsts[order[k]]];
            ref Proxy second = ref proxies[seconds[order[k]]];
            keys[k] = ContactPair.KeyOf(first.Id, second.Id);
            pairs[k] = new ContactPair(source[first.Collider]!, source[second.Collider]!);
        }

        Count = n;
    }

    /// <summary>Where a shape taking part in this detection is: what the pair search reads most.</summary>
    private struct Box
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;

        // Cells covered (columns X0..X1, rows Y0..Y1), in the grid window once it is placed.
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
        public int Layer;
        public uint LayerBit;
        public uint Touches;
        public bool Large;
    }

    /// <summary>What a shape taking part in this detection is, with a copy of its world shape.</summary>
    private struct Proxy
    {
        /// <summary>Place in the list of shapes.</summary>
        public int Collider;

        /// <summary>Place of the shape's object in the world: equal for shapes of one object.</summary>
        public int Owner;

        public int Id;
        public bool Circle;
        public Vector2 Center;
        public float Radius;
        public int VertexStart;
        public int VertexCount;
    }

    /// <summary>One filed shape in one grid cell, with a copy of what the look-up needs of it.</summary>
    private readonly struct Cell(ref Box p, int proxy, int bucket, bool firstColumn, bool firstRow)
    {
        public readonly int Proxy = proxy;
        public readonly int Bucket = bucket;
        public readonly float MinX = p.MinX;
        public readonly float MinY = p.MinY;
        public readonly float MaxX = p.MaxX;
        public readonly float MaxY = p.MaxY;
        public readonly bool FirstColumn = firstColumn;
        public readonly bool FirstRow = firstRow;
    }
}

using System.Numerics;
using Aerolith.Platform.Maths;

namespace Aerolith.Platform.Core;

/// <summary>
/// Placement of an object relative to its parent: a position (z stays 0 in play), one rotation angle
/// in degrees about the screen normal (counter-clockwise, kept exactly as set: -270 stays -270),
/// and a scale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;

    // The turn of the rotation last placed with: most objects keep their rotation from one frame to the next.
    private float turnRotation;
    private bool turnKnown;
    private Matrix3x2 turn;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation in degrees relative to the parent, as authored; never normalised.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                GameObject.World?.Ui.ObjectChanged(GameObject); // the interface scales widgets by it
            }
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return localPosition;
            }

            Vector2 p = DeterministicMath.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.WorldMatrix);
            return new Vector3(p, localPosition.Z + Parent.Position.Z);
        }

        set
        {
            if (Parent is null)
            {
                localPosition = value;
                return;
            }

            DeterministicMath.Invert(Parent.WorldMatrix, out Matrix3x2 inverse);
            Vector2 p = DeterministicMath.Transform(new Vector2(value.X, value.Y), inverse);
            localPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees: the sum of the rotations up the parent chain.</summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : localRotation + Parent.Rotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The object's up direction in the world: (0, 1) rotated by <see cref="Rotation"/>.</summary>
    public Vector3 Up
    {
        get
        {
            (float s, float c) = DeterministicMath.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(-s, c, 0f);
        }
    }

    /// <summary>The object's right direction in the world.</summary>
    public Vector3 Right
    {
        get
        {
            (float s, float c) = DeterministicMath.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(c, s, 0f);
        }
    }

    /// <summary>Local-to-world matrix for the plane (row vectors: p' = p × M).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Matrix3x2 local = LocalMatrix;
            return Parent is null ? local : DeterministicMath.Multiply(local, Parent.WorldMatrix);
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // The same bits in, the same turn out: only a changed rotation is turned again.
            if (!turnKnown || BitConverter.SingleToInt32Bits(turnRotation) != BitConverter.SingleToInt32Bits(localRotation))
            {
                turn = DeterministicMath.Rotation(localRotation * (MathF.PI / 180f));
                turnRotation = localRotation;
                turnKnown = true;
            }

            return DeterministicMath.Placement(new Vector2(localScale.X, localScale.Y), turn, new Vector2(localPosition.X, localPosition.Y));
        }
    }

    /// <summary>Turns the object about the screen normal by <paramref name="degrees"/> in its own frame.</summary>
    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>Moves the object; in its own frame when <paramref name="local"/> is true (along its rotated axes).</summary>
    public void Translate(Vector3 delta, bool local = false)
    {
        if (local)
        {
            (float s, float c) = DeterministicMath.SinCos(localRotation * (MathF.PI / 180f));
            delta = new Vector3((delta.X * c) - (delta.Y * s), (delta.X * s) + (delta.Y * c), delta.Z);
        }

        localPosition += delta;
    }

    /// <summary>Sets the parent; with <paramref name="keepWorld"/> the object stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent!.GameObject.Name}'.");
            }
        }

        Vector3 worldPosition = Position;
        float worldRotation = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        GameObject.World?.Ui.ObjectChanged(GameObject); // leaving a widget tree (or a place in one)

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);

        if (keepWorld)
        {
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            Position = worldPosition;
        }

        GameObject.World?.Ui.ObjectChanged(GameObject); // joining one
        GameObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Detaches every child; each keeps its world position, rotation and scale.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0)
        {
            children[^1].SetParent(null, keepWorld: true);
        }
    }

    internal void InsertChildRaw(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void RemoveFromParentRaw()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

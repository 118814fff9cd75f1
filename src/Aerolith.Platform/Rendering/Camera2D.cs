using System.Numerics;
using Aerolith.Platform.Core;

namespace Aerolith.Platform.Rendering;

/// <summary>
/// The view onto the world: centred on its object, showing <see cref="HalfHeight"/> world units
/// above and below the centre, and as much across as the screen's shape allows.
/// </summary>
public sealed class Camera2D : WorldComponent
{
    public float HalfHeight = 5f;

    public Color Background = Color.Black;

    internal override void OnActivated()
    {
        if (World is { } world)
        {
            world.MainCamera = this;
        }
    }

    internal override void Unregister(World world)
    {
        if (world.MainCamera == this)
        {
            world.MainCamera = null;
        }
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel(ScreenInfo screen) => 2f * HalfHeight / screen.Height;

    /// <summary>A screen point in pixels (origin top left, y down) as a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint, ScreenInfo screen)
    {
        float k = UnitsPerPixel(screen);
        Vector3 c = Transform.Position;
        return new Vector3(c.X + ((screenPoint.X - (screen.Width / 2f)) * k), c.Y + (((screen.Height / 2f) - screenPoint.Y) * k), 0f);
    }

    /// <summary>A viewport point ((0, 0) bottom left, (1, 1) top right) as a world point at depth 0.</summary>
    public Vector3 ViewportToWorld(Vector2 viewportPoint, ScreenInfo screen) =>
        ScreenToWorld(new Vector2(viewportPoint.X * screen.Width, (1f - viewportPoint.Y) * screen.Height), screen);

    /// <summary>A world point as a screen point in pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint, ScreenInfo screen)
    {
        float k = UnitsPerPixel(screen);
        Vector3 c = Transform.Position;
        return new Vector2(((worldPoint.X - c.X) / k) + (screen.Width / 2f), (screen.Height / 2f) - ((worldPoint.Y - c.Y) / k));
    }
}

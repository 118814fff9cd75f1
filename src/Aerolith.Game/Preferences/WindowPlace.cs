namespace Aerolith.Menus;

/// <summary>Where the window was and how big, to come back there.</summary>
public sealed class WindowPlace
{
    /// <summary>The smallest window in which the interface stays readable.</summary>
    public const int MinWidth = 360;

    public const int MinHeight = 640;

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int Monitor { get; set; }

    /// <summary>
    /// The place brought onto a monitor that exists: its own when it is still there (else the first),
    /// no larger than that monitor and no smaller than the readable minimum, and wholly on it.
    /// </summary>
    public WindowPlace ClampOnto(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return new WindowPlace { X = X, Y = Y, Width = Math.Max(MinWidth, Width), Height = Math.Max(MinHeight, Height), Monitor = 0 };
        }

        int index = Monitor >= 0 && Monitor < monitors.Count ? Monitor : 0;
        MonitorArea m = monitors[index];
        int w = Math.Min(Math.Max(MinWidth, Width), Math.Max(MinWidth, m.Width));
        int h = Math.Min(Math.Max(MinHeight, Height), Math.Max(MinHeight, m.Height));
        bool sameMonitor = index == Monitor;
        int x = sameMonitor ? Math.Clamp(X, m.X, Math.Max(m.X, m.X + m.Width - w)) : m.X + Math.Max(0, (m.Width - w) / 2);
        int y = sameMonitor ? Math.Clamp(Y, m.Y, Math.Max(m.Y, m.Y + m.Height - h)) : m.Y + Math.Max(0, (m.Height - h) / 2);
        return new WindowPlace { X = x, Y = y, Width = w, Height = h, Monitor = index };
    }
}

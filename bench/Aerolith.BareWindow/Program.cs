using System.Diagnostics;
using Aerolith.Desktop;
using Aerolith.Desktop.Rendering;
using Aerolith.Platform.Services;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.BareWindow;

/// <summary>
/// The yardstick for the game's launch time: a window of the game's size with the game's two
/// fonts, rasterised for the same characters and drawn through the same text code, and nothing
/// else. It draws one frame of text, prints when that frame was shown, and closes.
/// </summary>
internal static class Program
{
    public static int Main()
    {
        var log = new GameLog();
        int[] codepoints = GlyphSet.ForGame();
        Task<FontSet.Prepared?> prepared = FontSet.Prepare(codepoints);

        RaylibLog.Install(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Aerolith bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-window: no window could be opened");
            return 1;
        }

        int monitor = Raylib.GetCurrentMonitor();
        (int w, int h) = DesktopApp.FitToMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(60);

        var batch = new QuadBatch(log);
        FontSet fonts = FontSet.Create(prepared.Result, log, codepoints);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(10, 11, 16, 255));
        batch.Begin();
        fonts.Draw(batch, "Aerolith 开始游戏 排行榜 设置", new Rectangle(0, 0, w, h), 40f, 0.5f, 0.5f, RlColor.White, 1f, default);
        batch.End();
        Raylib.EndDrawing();
        Console.Out.WriteLine($"first frame after {Program.MillisecondsSinceLaunch()} ms");

        fonts.Dispose();
        batch.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Drain(log);
        return 0;
    }

    private static long MillisecondsSinceLaunch() => Aerolith.Desktop.Program.MillisecondsSinceLaunch();
}

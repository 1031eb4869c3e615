using Desktop.Hosting;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>A bare window that draws one frame and quits: the baseline the game's start-up is measured against.</summary>
public static class EmptyWindow
{
    public static int Run(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "City Bus");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return ExitCodes.Ok;
    }
}

using Point = System.Drawing.Point;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rect = Engine.UI.Rect;

namespace Desktop.Rendering;

/// <summary>
/// Draws the minimap HUD (background, road tiles, minimap lines, the player arrow and the target dot) and the
/// lines that live in the 3D world.
/// </summary>
public static class MinimapRenderer
{
    /// <summary>One minimap view inside its pixel rectangle; called from the UI pass in drawing order.</summary>
    public static void Draw(World world, MinimapView view, Rect r)
    {
        if (r.Width < 1 || r.Height < 1) return;
        var screen = world.Services.TryGet<Screen>() ?? new Screen();
        float uiScale = screen.Scale;

        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), view.BackgroundColor.ToRaylib());
        DrawRoads(view, r);
        DrawLandmarks(view, r, 5f * uiScale);
        DrawLines(world, view, r, MathF.Max(1f, view.LineWidth * uiScale));
        DrawDots(view, r, 2.5f * uiScale);
        DrawTarget(view, r, 6f * uiScale);
        DrawMarker(view, r, 11f * uiScale);
        Raylib.EndScissorMode();
    }

    private static void DrawRoads(MinimapView view, Rect r)
    {
        var grid = view.Grid?.Grid;
        if (grid is null) return;
        float s = view.PixelsPerUnit(r);
        float ts = grid.TileSize;
        // Everything the (possibly turned) rectangle can show: its half diagonal around the centre.
        float reach = 0.5f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / s;
        var c = view.Center;
        int x0 = Math.Max(0, (int)MathF.Floor((c.X - reach - grid.Origin.X) / ts));
        int x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((c.X + reach - grid.Origin.X) / ts));
        int y0 = Math.Max(0, (int)MathF.Floor((c.Y - reach - grid.Origin.Y) / ts));
        int y1 = Math.Min(grid.Height - 1, (int)MathF.Floor((c.Y + reach - grid.Origin.Y) / ts));
        if (x1 < x0 || y1 < y0) return;

        float angle = view.MapRotationDegrees();
        var road = view.RoadColor.ToRaylib();
        // One rectangle per run of walkable tiles in a row; a hair wider so turned runs leave no seams.
        for (int y = y0; y <= y1; y++)
        {
            int x = x0;
            while (x <= x1)
            {
                if (!grid.IsWalkable(new Point(x, y))) { x++; continue; }
                int start = x;
                while (x <= x1 && grid.IsWalkable(new Point(x, y))) x++;
                float len = (x - start) * ts;
                var mid = new Vector2(grid.Origin.X + start * ts + len / 2, grid.Origin.Y + (y + 0.5f) * ts);
                var at = view.ToScreen(mid, r);
                float w = len * s + 0.75f, h = ts * s + 0.75f;
                Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), angle, road);
            }
        }
    }

    private static void DrawLines(World world, MinimapView view, Rect r, float thick)
    {
        var color = view.LineColor.ToRaylib();
        var lines = RenderRegistry.Of(world).Lines;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            if (!line.Enabled || !line.OnMinimap || line.PositionCount == 0) continue;
            var prev = view.ToScreen(Flat(line.Positions[0]), r);
            Raylib.DrawCircleV(prev, thick / 2, color);
            for (int i = 1; i < line.PositionCount; i++)
            {
                var p = view.ToScreen(Flat(line.Positions[i]), r);
                Raylib.DrawLineEx(prev, p, thick, color);
                Raylib.DrawCircleV(p, thick / 2, color);
                prev = p;
            }
        }
    }

    private static void DrawLandmarks(MinimapView view, Rect r, float half)
    {
        foreach (var mark in view.Landmarks)
        {
            if (mark.Target is not { ActiveInHierarchy: true } target) continue;
            var p = view.ToScreen(view.PlanePoint(target), r);
            // Beyond the view a place waits on the border in its direction, so the driver knows which way to go.
            p.X = Math.Clamp(p.X, r.X + half + 1, r.X + r.Width - half - 1);
            p.Y = Math.Clamp(p.Y, r.Y + half + 1, r.Y + r.Height - half - 1);
            Raylib.DrawRectangleRec(new Rectangle(p.X - half - 1, p.Y - half - 1, 2 * half + 2, 2 * half + 2), RColor.Black);
            Raylib.DrawRectangleRec(new Rectangle(p.X - half, p.Y - half, 2 * half, 2 * half), mark.Color.ToRaylib());
        }
    }

    /// <summary>Dots are drawn where they are and only there: a dot off the map says nothing.</summary>
    private static void DrawDots(MinimapView view, Rect r, float radius)
    {
        foreach (var source in view.DotSources())
        {
            if (source is Component { IsActiveAndEnabled: false }) continue;
            for (int i = 0; i < source.DotCount; i++)
            {
                var p3 = source.DotPosition(i);
                var p = view.ToScreen(new Vector2(p3.X, p3.Z + view.WorldToPlaneOffset), r);
                if (p.X < r.X || p.Y < r.Y || p.X > r.X + r.Width || p.Y > r.Y + r.Height) continue;
                Raylib.DrawCircleV(p, radius + 1, RColor.Black);
                Raylib.DrawCircleV(p, radius, source.DotColor(i).ToRaylib());
            }
        }
    }

    private static void DrawTarget(MinimapView view, Rect r, float radius)
    {
        if (view.CurrentTarget() is not { } target) return;
        var p = view.ToScreen(Flat(target.Position), r);
        // Off the map it waits on the border, in its direction.
        p.X = Math.Clamp(p.X, r.X + radius, r.X + r.Width - radius);
        p.Y = Math.Clamp(p.Y, r.Y + radius, r.Y + r.Height - radius);
        Raylib.DrawCircleV(p, radius + 2, RColor.White);
        Raylib.DrawCircleV(p, radius, view.TargetColor.ToRaylib());
    }

    private static void DrawMarker(MinimapView view, Rect r, float size)
    {
        if (view.Follow is not { IsDestroyed: false } follow) return;
        var at = view.ToScreen(Flat(follow.Position), r);
        var f = view.MarkerDirectionOnScreen();
        var side = new Vector2(-f.Y, f.X);
        var tip = at + f * size;
        var left = at - f * (size * 0.7f) + side * (size * 0.75f);
        var right = at - f * (size * 0.7f) - side * (size * 0.75f);
        var notch = at - f * (size * 0.3f);
        var color = view.MarkerColor.ToRaylib();
        // Both windings, so the arrow shows whichever way it turns.
        Fill(tip, left, notch, color);
        Fill(tip, notch, right, color);
    }

    private static void Fill(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>
    /// The lines that are not on the minimap, as flat ribbons turned towards the camera. Call inside the 3D pass
    /// (camera matrices set, back faces not culled).
    /// </summary>
    public static void DrawWorldLines(World world, Vector3 cameraPosition)
    {
        var lines = RenderRegistry.Of(world).Lines;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            if (!line.Enabled || line.OnMinimap || line.PositionCount < 2) continue;
            var color = line.Color.ToRaylib();
            float half = MathF.Max(line.Width, 0.005f) / 2;
            for (int i = 1; i < line.PositionCount; i++)
            {
                Vector3 a = line.Positions[i - 1], b = line.Positions[i];
                var dir = b - a;
                if (dir.LengthSquared() < 1e-12f) continue;
                var side = Vector3.Cross(dir, cameraPosition - (a + b) / 2);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Raylib.DrawTriangle3D(a - side, a + side, b + side, color);
                Raylib.DrawTriangle3D(a - side, b + side, b - side, color);
            }
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

}

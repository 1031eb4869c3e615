/*
 * Opens one window and one game world and reuses them for every flight and still. For these,
 * Prepare loads the scene, Place aims the camera, the window draws, Caption paints over the
 * result, and the framebuffer is read back before EndFrame. Flight collects such frames in a
 * VideoWriter and adds sound from Music, while Banner draws into a texture of its own without the
 * world. The inventory comes last because it hashes the finished creatives.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Desktop.Hosting;
using Desktop.Rendering;
using Desktop.Video;
using Desktop.Window;
using Engine;
using Engine.UI;
using Game;
using Game.Services;
using Game.Vehicles;
using Raylib_cs;

// Makes the game's own videos and ad creatives by running the game: it flies a camera over the shipped maps, draws a
// caption over the picture, and writes our video files, the still creatives and the shipped ad inventory.
// Usage (needs a display; xvfb-run works): dotnet run --project tools/MediaMaker [-- CONTENT_DIR]
var content = args.Length > 0 ? args[0] : Path.Combine((Tooling.Repo.Find() ?? Directory.GetCurrentDirectory()), "content");
// A fresh directory keeps this run apart from any player's saved data; it is deleted at the end.
var dataDir = Directory.CreateTempSubdirectory("media-maker-").FullName;
// Fps sets both the world's time step and the video's frame rate, so motion plays back at normal
// speed.
const int W = 480, H = 270, Fps = 15;

var options = new DesktopOptions { ContentDir = content, DataDir = dataDir, Width = W, Height = H };
var window = GameWindow.Open(options);
var world = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = content, DataDir = dataDir, Seed = 3 }, new DesktopPlatform(new NoPages(), new NoNet(), new Desktop.Audio.SilentAudio()));
Directory.CreateDirectory(Path.Combine(content, "videos"));
Directory.CreateDirectory(Path.Combine(content, "ads"));

// The angle grows by 0.3 radians a second, so 20 seconds cover 6 radians, just short of a full
// turn.
Flight("City", Path.Combine(content, "videos", "house.cbv"), 20, "Our town from above", "City Bus - eight routes, one city",
    t => Circle(new Vector3(185, 0, 185), 260, 80, t * 0.3f), music: 0);
// The divisor matches the 8-second length, so the camera reaches the far end as the video stops.
Flight("City", Path.Combine(content, "ads", "rewarded-city.cbv"), 8, "Eight routes. One city.", "Drive them all in City Bus",
    t => Line(new Vector3(-30, 10, 0), new Vector3(330, 14, 0), t / 8f), music: 1);
Flight("SecondMap", Path.Combine(content, "ads", "rewarded-forest.cbv"), 8, "The forest map", "Try any bus there for free",
    t => Circle(Vector3.Zero, 190, 45, 0.6f + t * 0.2f), music: 2);
Still("SecondMap", Path.Combine(content, "ads", "interstitial-forest.png"), new Vector3(-200, 40, -160), Vector3.Zero, "The forest map", "Roads through the woods - press START, pick the forest");
Still("City", Path.Combine(content, "ads", "interstitial-city.png"), new Vector3(-60, 70, -60), new Vector3(185, 0, 185), "Seven buses in the shop", "Earn on every route and buy them all");
Banner(Path.Combine(content, "ads", "banner-shop.png"), "New buses in the shop", "Double Decker, Articulated XL, Coach Star", new Color(200, 60, 90, 255));
Banner(Path.Combine(content, "ads", "banner-maps.png"), "Porto Verde is here", "Six new routes by the harbour", new Color(45, 110, 200, 255));
// Needs the ad videos and pictures above to be on disk already, since it reads each one back.
WriteInventory(content);

GameBootstrap.Shutdown(world);
window.Dispose();
Directory.Delete(dataDir, recursive: true);
return 0;

// Loads a scene and runs it for one simulated second (30 steps of 1/30) before anything is hidden,
// so objects created during those steps are covered too. Only canvases on root objects are looked
// for.
void Prepare(string scene)
{
    world.Scenes.LoadNow(scene);
    for (int i = 0; i < 30; i++) world.Step(1f / 30);
    // Only the world: the driving screen's panels and the camera rig stay out of the picture.
    foreach (var root in world.RootObjects.ToArray())
        if (root.GetComponent<Canvas>() != null) root.SetActive(false);
    foreach (var rig in world.FindObjectsOfType<VehicleCameraRig>()) rig.Enabled = false;
}

Engine.Rendering.Camera MainCamera() => world.FindObjectsOfType<Engine.Rendering.Camera>()[0];

// Turns a view direction into yaw and pitch, with zero yaw facing +Z. A direction of +X gives a
// yaw of 90 degrees. Pitch is negated because a positive turn about X tips the view down: a Y of
// -0.5 becomes +30 degrees. Eye and target must differ, or the direction cannot be normalised.
void Place((Vector3 Eye, Vector3 Target) view)
{
    var cam = MainCamera().GameObject;
    cam.Position = view.Eye;
    var f = Vector3.Normalize(view.Target - view.Eye);
    float yaw = MathF.Atan2(f.X, f.Z), pitch = -MathF.Asin(f.Y);
    cam.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
}

// Returns the current frame as W * H * 4 bytes of RGBA. Call it after drawing and before EndFrame.
// The batch is flushed first because raylib queues draw calls, and the caption could otherwise be
// missing from the picture.
byte[] Capture()
{
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
    // The framebuffer can differ from the requested size, for example on a scaled display, while
    // the copy below relies on exactly W by H pixels.
    if (image.Width != W || image.Height != H) Raylib.ImageResize(ref image, W, H);
    var bytes = new byte[W * H * 4];
    // The pixels are in native memory, so they must be copied before UnloadImage frees it.
    unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
    Raylib.UnloadImage(image);
    return bytes;
}

// Accepts any alpha and clamps it, so callers may pass a fade that runs past 1. The strip has 80%
// of the text's opacity: at 0.5 the text gets 127 and the strip 101.
void Caption(string title, string line, float alpha)
{
    var a = (byte)(255 * Math.Clamp(alpha, 0, 1));
    Raylib.DrawRectangle(0, H - 66, W, 66, new Color((byte)10, (byte)14, (byte)26, (byte)(a * 0.8f)));
    Raylib.DrawText(title, 16, H - 58, 24, new Color((byte)250, (byte)196, (byte)40, a));
    Raylib.DrawText(line, 16, H - 28, 16, new Color((byte)235, (byte)235, (byte)240, a));
}

void Flight(string scene, string path, float seconds, string title, string line, Func<float, (Vector3, Vector3)> path3, int music)
{
    Prepare(scene);
    var writer = new VideoWriter(W, H, Fps, 60);
    int frames = (int)(seconds * Fps);
    for (int i = 0; i < frames; i++)
    {
        // Time comes from the frame number rather than a running sum, so rounding errors do not
        // build up.
        float t = i / (float)Fps;
        world.Step(1f / Fps);
        // The camera is placed after the step, so the pose drawn is the one from the path.
        Place(path3(t));
        window.BeginFrame(world);
        window.Draw(world);
        // Fades in over the first 0.8 seconds and out over the last 0.8; the smaller of the two
        // ramps wins.
        Caption(title, line, MathF.Min(t / 0.8f, (seconds - t) / 0.8f));
        writer.AddFrame(Capture());
        window.EndFrame();
    }
    // The rate and channel count must agree with what Music generates.
    writer.SetSound(Music(seconds, music), 22050, 1);
    writer.Save(path);
    Console.WriteLine($"wrote {path} ({new FileInfo(path).Length / 1024} KiB, {frames} frames)");
}

void Still(string scene, string path, Vector3 eye, Vector3 target, string title, string line)
{
    Prepare(scene);
    world.Step(1f / 30);
    Place((eye, target));
    window.BeginFrame(world);
    window.Draw(world);
    Caption(title, line, 1);
    // Flushes the queued caption into the framebuffer before it is read, as in Capture.
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
    window.EndFrame();
    Console.WriteLine($"wrote {path}");
}

// Needs the open window for its graphics context, but no scene or frame.
void Banner(string path, string title, string line, Color colour)
{
    var target = Raylib.LoadRenderTexture(468, 60);
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(colour);
    Raylib.DrawRectangleGradientH(0, 0, 468, 60, colour, new Color(20, 24, 40, 255));
    Raylib.DrawCircle(30, 30, 20, new Color(250, 196, 40, 255));
    Raylib.DrawText("AD", 19, 22, 18, new Color(30, 24, 10, 255));
    Raylib.DrawText(title, 62, 8, 22, Color.White);
    Raylib.DrawText(line, 62, 36, 14, new Color(230, 230, 240, 255));
    Raylib.EndTextureMode();
    var image = Raylib.LoadImageFromTexture(target.Texture);
    // OpenGL keeps a render texture's bottom row first, so the picture would be saved upside down
    // without this.
    Raylib.ImageFlipVertical(ref image);
    Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
    Raylib.UnloadRenderTexture(target);
    Console.WriteLine($"wrote {path}");
}

// Height is measured from the centre, which is also the look-at point. At angle 0 the eye is on
// the +Z side: centre (185, 0, 185), radius 260 and height 80 put it at (185, 80, 445).
static (Vector3, Vector3) Circle(Vector3 centre, float radius, float height, float angle) =>
    (centre + new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius), centre);

static (Vector3, Vector3) Line(Vector3 from, Vector3 to, float t)
{
    var eye = Vector3.Lerp(from, to, Math.Clamp(t, 0, 1));
    // Looks 40 units ahead along the path and 8 down, about 11 degrees below level on a flat path.
    // The two ends must differ.
    return (eye, eye + Vector3.Normalize(to - from) * 40 + new Vector3(0, -8, 0));
}

// A calm loop of four chords: a soft pad and a plucked bass, mono at 22050 Hz.
static short[] Music(float seconds, int variant)
{
    const int rate = 22050;
    double[][] chords = variant switch
    {
        1 => [[220, 277.2, 329.6], [246.9, 311.1, 370], [196, 246.9, 293.7], [220, 277.2, 329.6]],
        2 => [[196, 246.9, 293.7], [174.6, 220, 261.6], [164.8, 207.7, 246.9], [174.6, 220, 261.6]],
        _ => [[261.6, 329.6, 392], [220, 261.6, 329.6], [174.6, 220, 261.6], [196, 246.9, 293.7]],
    };
    var pcm = new short[(int)(seconds * rate)];
    double bar = 2.0;
    for (int i = 0; i < pcm.Length; i++)
    {
        double t = i / (double)rate;
        // Each chord lasts one 2-second bar and the four repeat every 8 seconds: t = 9 gives bar
        // 4, which wraps to the first chord.
        var chord = chords[(int)(t / bar) % chords.Length];
        double inBar = t % bar;
        double v = 0;
        foreach (var f in chord) v += Math.Sin(2 * Math.PI * f * t) * 0.12;
        double beat = t % 0.5;
        // The bass plays an octave below the chord's first note, so that note must be the root. It
        // is struck every half second and decays to about 5% before the next stroke.
        v += Math.Sin(2 * Math.PI * chord[0] / 2 * t) * 0.3 * Math.Exp(-beat * 6);
        double fade = Math.Min(1, Math.Min(t / 0.5, (seconds - t) / 0.8));
        // The level sinks from 1.0 to 0.7 across each bar. Three pad notes at 0.12 and the bass at
        // 0.3 sum to at most 0.66, or 0.53 after scaling, so the mix stays below the clamp.
        v *= 0.8 * fade * (0.85 + 0.15 * Math.Cos(Math.PI * inBar / bar));
        pcm[i] = (short)(Math.Clamp(v, -1, 1) * 30000);
    }
    return pcm;
}

static void WriteInventory(string content)
{
    // Hash and size are taken from the same bytes read from disk, so an entry describes the file
    // as written; a missing file throws. closeAfter appears only when seconds is given, here for
    // the two interstitials.
    JsonObject Entry(string id, string kind, string file, string title, string link, int? seconds = null)
    {
        var bytes = File.ReadAllBytes(Path.Combine(content, "ads", file));
        var o = new JsonObject
        {
            ["id"] = id, ["kind"] = kind, ["title"] = title, ["link"] = link,
            ["creative"] = new JsonObject { ["url"] = file, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)), ["size"] = bytes.Length },
        };
        if (seconds is int s) o["closeAfter"] = s;
        return o;
    }
    var root = new JsonObject
    {
        ["ads"] = new JsonArray(
            Entry("city-routes", "rewarded", "rewarded-city.cbv", "Eight routes. One city.", ""),
            Entry("forest-trial", "rewarded", "rewarded-forest.cbv", "The forest map", ""),
            Entry("forest-map", "interstitial", "interstitial-forest.png", "The forest map", "", 3),
            Entry("bus-shop", "interstitial", "interstitial-city.png", "Seven buses in the shop", "", 3),
            Entry("shop-banner", "banner", "banner-shop.png", "New buses in the shop", ""),
            Entry("maps-banner", "banner", "banner-maps.png", "Porto Verde is here", "")),
    };
    var path = Path.Combine(content, "ads", "inventory.json");
    File.WriteAllText(path, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    Console.WriteLine($"wrote {path}");
}


/// <summary>
/// Ignores requests to open a page, so running the game here launches no browser.
/// </summary>
sealed class NoPages : IWebPages { public void Open(string url) { } }

/// <summary>
/// Reports no connection whatever the machine's real state.
/// </summary>
sealed class NoNet : IReachability { public NetworkReachability Current => NetworkReachability.NotReachable; }

using Desktop.Audio;
using Desktop.Platform;
using Desktop.Window;
using Engine;
using Engine.Audio;
using Engine.Config;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using Game.Flow;
using Game.Progress;
using Game.Services;
using Game.Settings;
using Game.Vehicles;

namespace Desktop.Hosting;

/// <summary>Runs the game: builds the world, then steps it on its host (the window or headless), and reports how the run ended.</summary>
public static class GameHost
{
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Ctrl+C or a polite kill ends the game like closing the window, so the progress is saved on the way out.
        // Taken for the whole run: one that came during start-up or the shutdown would otherwise end the process
        // at once, with the window and the sound device half made or half closed.
        using var stop = new StopSignals();
        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = InputScript.Load(options.ScriptPath);
            }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"BusGame: {e.Message}");
                return ExitCodes.Usage;
            }
        }
        if (options.Headless && options.Frames == null && script == null && options.BotRoutes is null or 0)
        {
            stderr.WriteLine("BusGame: --headless needs --frames N, a --script or --bot-routes N to know when to stop");
            return ExitCodes.Usage;
        }

        IGameHost host = options.Headless ? new HeadlessHost(options.ContentDir, options.RealTime) : new WindowHost(options);
        var web = new DesktopWebPages();
        var services = new DesktopServices(options.ContentDir, options.DataDir, web);
        var platform = new DesktopPlatform(web, new DesktopReachability(), host.Audio, services.Ads, services.Review, services.Bridge);
        var gameOptions = new GameOptions
        {
            ContentRoot = options.ContentDir,
            DataDir = options.DataDir,
            Seed = options.Seed,
            LogToConsole = options.LogToConsole,
            Version = GameVersion.Current,
            SystemLocale = SystemLocale.Detect(),
            Heading = GameVersion.Describe(),
        };
        foreach (var (k, v) in options.Settings) gameOptions.Settings[k] = v;

        // The world and the menu scene are read while the window opens: neither touches raylib, and no component
        // runs until the scene is made live below, on this thread.
        var preparing = Task.Run(() =>
        {
            var w = GameBootstrap.CreateWorld(gameOptions, platform);
            try
            {
                return (World: w, Menu: (BuiltScene?)GameBootstrap.PrepareFirstScene(w), Error: (SceneLoadException?)null);
            }
            catch (SceneLoadException e)
            {
                return (World: w, Menu: null, Error: e);
            }
        });
        host.Open();

        World? world = null;
        Desktop.Radio.RadioService? radio = null;
        int code = ExitCodes.Ok;
        try
        {
            var prepared = preparing.GetAwaiter().GetResult();
            world = prepared.World;
            if (host.Audio is RaylibAudio ra) ra.AttachLog(world.Log);
            radio = new Desktop.Radio.RadioService(host.CreateRadioSink(), options.ContentDir);
            radio.AttachLog(world.Log.Write);
            world.Services.Set<IRadio>(radio);
            var playerOptions = world.Services.TryGet<PlayerOptions>();
            var radioService = radio;
            world.FrameEnded += () =>
            {
                // The radio is music: it follows the music and master levels and the mute of the options.
                if (playerOptions != null) radioService.Volume = playerOptions.Loudness(1f, music: true);
                radioService.Update();
            };
            web.Log = world.Log.Write;
            world.Services.Get<Engine.UI.Screen>().Width = options.Width;
            world.Services.Get<Engine.UI.Screen>().Height = options.Height;
            // A window asked for on the command line wins over the one the player chose last time.
            if (world.Services.TryGet<PlayerOptions>() is { } player && (options.Fullscreen || options.Width != EngineSettings.WindowWidth.Default || options.Height != EngineSettings.WindowHeight.Default))
            {
                player.Fullscreen = options.Fullscreen;
                player.WindowWidth = options.Width;
                player.WindowHeight = options.Height;
            }
            if (prepared.Error != null) throw prepared.Error;
            world.Scenes.LoadPrepared(prepared.Menu!);
            host.Attach(world, services);
            code = Loop(world, host, services, options, script, stop, stdout, stderr);
        }
        catch (SceneLoadException e)
        {
            stderr.WriteLine($"BusGame: scene failed to load: {e.Message}");
            world?.Log.Write($"scene failed to load: {e.Message}");
            code = ExitCodes.SceneLoad;
        }
        catch (DataFolderException e)
        {
            // The data folder (progress, log, settings) cannot be made or written.
            stderr.WriteLine($"BusGame: cannot use the data folder '{options.DataDir}': {e.Message} (choose another with --data-dir)");
            code = ExitCodes.DataFolder;
        }
        catch (Exception e)
        {
            // Components cannot get here (the world isolates them): this is a fault of the host itself. The report is
            // written while the log and the settings are still at hand; the shutdown below still saves the progress.
            world?.Log.Write($"internal error: {e.GetType().Name}: {e.Message}");
            code = Crashed(options, e, world, stderr);
        }
        finally
        {
            // The radio, the ad videos and the scene's video files play through streams of the sound device: they
            // go before the world's shutdown closes the device (a stream unloaded after it crashed the exit).
            radio?.Dispose();
            services.Dispose();
            host.ReleaseSounds();
            if (world != null)
            {
                if (options.DumpStore && world.Services.TryGet<ProgressStore>() is { } store)
                    foreach (var line in StoreDump.Lines(store)) stdout.WriteLine(line);
                GameBootstrap.Shutdown(world);
            }
            host.Dispose();
        }
        return code;
    }

    /// <summary>Reports a fault of the host on stderr and in a crash report in the data folder; returns the exit code.</summary>
    internal static int Crashed(DesktopOptions options, Exception e, World? world, TextWriter stderr)
    {
        stderr.WriteLine($"BusGame: internal error: {e.GetType().Name}: {e.Message}");
        stderr.WriteLine(e.StackTrace);
        var settings = world?.Services.TryGet<GameSettings>()?.All ?? options.Settings;
        var report = CrashReport.Write(options.DataDir, e, world?.Log.Recent ?? [], settings, DateTime.UtcNow);
        if (report != null) stderr.WriteLine($"BusGame: crash report written to {report}");
        return ExitCodes.Internal;
    }

    private static int Loop(World world, IGameHost host, DesktopServices services, DesktopOptions options, InputScript? script, StopSignals stop, TextWriter stdout, TextWriter stderr)
    {
        InputScriptRunner? runner = null;
        Game.Vehicles.BusBot NewBot() => options.BotKeysOut
            ? new Game.Vehicles.BusBot(world, (key, down) =>
            {
                stdout.WriteLine($"botkey {key} {(down ? "down" : "up")}");
                stdout.Flush();
            })
            : new Game.Vehicles.BusBot(world);
        Game.Vehicles.BusBot? bot = options.Bot ? NewBot() : null;
        bool botRan = bot != null;
        var tour = options.BotRoutes is { } routes
            ? new Game.Vehicles.RouteTour(world, NewBot, routes)
            {
                RouteDriven = (route, driven) =>
                {
                    stdout.WriteLine(FormattableString.Invariant($"{driven.Summary()} route={route}"));
                    stdout.Flush();
                },
            }
            : null;
        var memory = options.MemoryEverySeconds is { } every ? new MemoryReport(every, stdout) : null;
        if (script != null)
        {
            runner = new InputScriptRunner(script, world)
            {
                Screenshot = host.ScriptScreenshot(world),
                Texts = host.ScriptTexts(world),
                SetInt = (key, value) => world.Services.Get<ProgressStore>().setInt(key, value),
                Teleport = (position, yaw) => VehiclePackage.Of(world).Teleport(position, yaw),
                Bot = on =>
                {
                    // Switched on, a fresh bot takes over: its figures count from here.
                    if (on) { bot?.ReleaseAll(); bot = NewBot(); botRan = true; }
                    else { bot?.ReleaseAll(); bot = null; }
                },
            };
        }
        // A tour of routes ends with its count of routes or at --frames, whichever comes first.
        long lastFrame = options.Frames ?? (tour != null ? long.MaxValue : host.LastFrame(runner));
        var stats = options.Stats ? new FrameStats() : null;
        for (long frame = 1; frame <= lastFrame && !stop.Requested; frame++)
        {
            if (host.ShouldClose) break;
            float dt = host.BeginFrame(world);
            // A script counts frames, so its frames step a fixed time: it plays the same on a busy machine.
            if (runner != null && dt > 0f) dt = HeadlessFrameTime;
            runner?.BeforeStep(frame);
            if (bot != null && !bot.Finished) bot.BeforeStep(dt);
            tour?.BeforeStep(dt);
            services.BeforeStep(world, dt);
            host.Shortcuts(world);
            world.Step(dt);
            (world.Services.TryGet<IAudioOutput>() as RaylibAudio)?.Update(world);
            host.Draw(world);
            if (options.ScreenshotPath != null && frame == options.ScreenshotFrame)
                host.SaveScreenshot(options.ScreenshotPath, world.Log);
            runner?.AfterDraw(frame);
            host.EndFrame();
            stats?.FrameEnded(host.DrawCallsLastFrame);
            options.AfterFrame?.Invoke(frame);
            memory?.FrameEnded(dt);
            if (options.Bot && bot is { Finished: true }) break;
            if (tour is { Finished: true }) break;
            if (runner?.QuitRequested == true || world.QuitRequested || world.Services.TryGet<Game.Flow.ApplicationQuit>()?.Requested == true) break;
        }
        if (stats != null) stdout.WriteLine(stats.Summary());
        if (botRan && bot != null) stdout.WriteLine(bot.Summary());
        if (tour != null)
        {
            tour.ReleaseAll();
            // The route under way when the run ended, with its figures so far.
            if (tour.Bot is { } unfinished) stdout.WriteLine(FormattableString.Invariant($"{unfinished.Summary()} route={tour.Route}"));
            stdout.WriteLine(tour.Summary());
            if (tour.Failure != null)
            {
                stderr.WriteLine($"BusGame: {tour.Failure}");
                return ExitCodes.ScriptFailed;
            }
        }

        if (runner is { Failures.Count: > 0 })
        {
            foreach (var f in runner.Failures) stderr.WriteLine($"BusGame: {f}");
            return ExitCodes.ScriptFailed;
        }
        return ExitCodes.Ok;
    }
}

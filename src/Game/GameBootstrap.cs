using Engine;
using Engine.Config;
using Engine.Rendering;
using Engine.Scenes;
using Game.Flow;
using Game.Languages;
using Game.MainMenu;
using Game.Progress;
using Game.Services;
using Game.Settings;

namespace Game;

public sealed class GameOptions
{
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string DataDir { get; set; } = DefaultDataDir();
    public int? Seed { get; set; }
    public bool LogToConsole { get; set; }
    public Dictionary<string, string> Settings { get; } = new();
    /// <summary>The system's locale ("de_DE.UTF-8"): the language of a first start, when it is one of the game's.</summary>
    public string? SystemLocale { get; set; }
    /// <summary>The version shown on the menu.</summary>
    public string Version { get; set; } = "dev";
    /// <summary>The log's first line: the program, its version and the system it runs on.</summary>
    public string? Heading { get; set; }

    public static string DefaultDataDir() => DataFolderLocation.Default();
}

/// <summary>Builds the world the game runs in: store, log, settings, platform services and the scene table.</summary>
public static class GameBootstrap
{
    public static readonly IReadOnlyDictionary<int, string> SceneTable = new Dictionary<int, string>
    {
        [0] = "MainMenu",
        [1] = "City",
        [2] = "SecondMap",
        [3] = "PaintShop",
        [5] = "Lobby",
        [6] = "RoomGame",
    };

    /// <exception cref="DataFolderException">The data folder cannot be made or written.</exception>
    public static World CreateWorld(GameOptions options, IPlatform platform)
    {
        var data = DataFolder.Open(options.DataDir);
        GameLog log;
        try
        {
            log = new GameLog(data.LogPath, options.LogToConsole, heading: options.Heading);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.Dispose();
            throw new DataFolderException($"its log {data.LogPath} cannot be written: {e.Message}", e);
        }
        var world = new World(log, options.Seed);
        world.Components.Register(typeof(GameBootstrap).Assembly);

        var store = new ProgressStore(Path.Combine(data.Path, "progress.json"), log.Write, readOnly: data.InUse);
        world.Services.Set(store);
        if (data.InUse)
        {
            log.Write($"data folder {data.Path}: {DataFolder.InUseNotice}");
            DataFolderNotice.Show(world);
        }
        else SaveProblemNotice.Install(world);
        world.FrameEnded += () => store.Tick(world.Time.TimeSinceStart);

        var settings = GameSettings.Load(options.ContentRoot, options.DataDir, options.Settings, log.Write);
        settings.Set("content.root", options.ContentRoot);
        settings.Set("data.dir", options.DataDir);
        world.Services.Set(settings);
        var catalogue = new Catalogue();
        var chosen = settings.Get(SettingsTable.Language);
        catalogue.Use(chosen.Length > 0 ? chosen : Catalogue.FromLocale(options.SystemLocale));
        world.Services.Set(catalogue);
        int quality = settings.Get(EngineSettings.Quality);
        world.Services.Set(new RenderSettings
        {
            QualityLevel = quality,
            ChosenQualityLevel = quality,
            AntiAliasing = settings.Get(EngineSettings.AntiAliasing),
            ShadowMaps = settings.Get(EngineSettings.ShadowMaps),
        });

        world.Services.Set(new TextureLibrary(Path.Combine(options.ContentRoot, "textures")));
        world.Services.Set(PlayerOptionsFile.Load(settings, log.Write));
        PauseMenu.Install(world);
        KeyHints.Install(world);
        MenuMusic.Install(world);
        VersionLabel.Install(world, options.Version);

        world.Services.Set(platform);
        world.Services.Set(platform.Web);
        world.Services.Set(platform.Reachability);
        world.Services.Set(platform.Audio);
        world.Services.Set(platform.Ads);
        world.Services.Set(platform.Review);
        world.Services.Set(platform.Bridge);

        world.Scenes.AddSceneSource(new FolderSceneSource(Path.Combine(options.ContentRoot, "scenes")));
        foreach (var (index, name) in SceneTable) world.Scenes.SetBuildIndex(index, name);
        // Last, so that it is released after the store's final write when the world is disposed.
        world.Services.Set(data);
        return world;
    }

    /// <summary>Loads the main menu. A broken shipped scene throws <see cref="SceneLoadException"/> with its file, object and field.</summary>
    public static void StartFirstScene(World world) => world.Scenes.LoadNow(0);

    /// <summary>Reads and builds the main menu without starting it; safe off the game's thread (see SceneManager.Prepare).</summary>
    public static BuiltScene PrepareFirstScene(World world) => world.Scenes.Prepare(0);

    public static void Shutdown(World world)
    {
        world.Services.TryGet<ProgressStore>()?.Flush();
        world.Services.TryGet<Scoring.ScoreBook>()?.Flush();
        if (world.Services.TryGet<DataFolder>() is not { InUse: true }
            && world.Services.TryGet<RenderSettings>() is { } render && world.Services.TryGet<GameSettings>() is { } settings
            && settings.Get("data.dir") is { Length: > 0 } dataDir
            // Only a choice made in the game is kept; a start with other values (a --set option) leaves the file alone.
            && (render.ChosenQualityLevel != settings.Get(EngineSettings.Quality) || render.AntiAliasing != settings.Get(EngineSettings.AntiAliasing)))
            GameSettings.SaveGraphics(dataDir, render.ChosenQualityLevel, render.AntiAliasing, world.Log.Write);
        world.Dispose();
    }
}

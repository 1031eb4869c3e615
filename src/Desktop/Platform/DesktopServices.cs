using Desktop.Ads;
using Desktop.Hosting;
using Desktop.Rendering;
using Desktop.Social;
using Engine;
using Game;
using Game.Services;
using Game.Settings;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>
/// The desktop's ad, review and share services and the crash notice, with the overlays they draw, run around every frame by the host:
/// overlays first take their input (blocking the game's while one is up), the game steps, the overlays draw over it.
/// The host's focus report also lives here: the game has the focus while its window has it and no sheet of ours
/// (the share sheet) stands in front of it.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly AdScreen _adScreen;
    private UiRenderer? _ui;
    private Func<bool> _windowFocused = () => true;
    private readonly string _dataDir;

    public DesktopServices(string contentRoot, string dataDir, IWebPages web, IClipboard? clipboard = null, IProcessStarter? starter = null)
    {
        _dataDir = dataDir;
        Ads = new DesktopAdvertising(contentRoot, dataDir);
        _adScreen = new AdScreen(Ads);
        Review = new DesktopReview(dataDir);
        Share = new ShareSheet(web, clipboard ?? new WindowClipboard()) { Notify = Notices.Post };
        if (web is DesktopWebPages pages) pages.Notify = Notices.Post;
        Bridge = new DesktopShareBridge(Share);
        Crash = new CrashNotice(new FolderOpener(starter));
        // The crash notice is drawn last: over everything, the first thing the player answers.
        Overlays = new Overlays(_adScreen, Review, Share, Crash) { OnTop = Crash };
        Ads.SheetOpen = () => Review.IsOpen || Share.IsOpen;
    }

    public Notices Notices { get; } = new();
    public DesktopAdvertising Ads { get; }
    public DesktopReview Review { get; }
    public ShareSheet Share { get; }
    public DesktopShareBridge Bridge { get; }
    public CrashNotice Crash { get; }
    public Overlays Overlays { get; }

    /// <summary>Hooks the services to the world; with a window, the overlays get fonts and the window's focus.</summary>
    public void Attach(World world, bool window, string contentRoot)
    {
        world.Services.Set(Notices);
        Ads.Attach(world);
        Review.Attach(world, window);
        Share.Log = Bridge.Log = world.Log.Write;
        world.Services.Set<IShareSheet>(Share);
        if (world.Services.TryGet<GameSettings>() is { } settings) Share.Configure(settings);
        Crash.Attach(_dataDir, window, world.Log.Write);
        if (!window) return;
        _ui = new UiRenderer(contentRoot);
        _ui.Follow(Game.Languages.Catalogue.Of(world));
        _windowFocused = () => Raylib.IsWindowFocused();
    }

    public void BeforeStep(World world, float dt)
    {
        Overlays.BeforeStep(world, dt);
        bool focused = _windowFocused() && !Share.IsOpen;
        if (focused != world.HasFocus || world.Time.FrameCount == 0) world.ReportFocus(focused);
    }

    public void Draw()
    {
        if (_ui == null) return;
        Overlays.Draw(_ui, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Dispose()
    {
        _adScreen.Dispose();
        Ads.Dispose();
        _ui?.Dispose();
    }
}

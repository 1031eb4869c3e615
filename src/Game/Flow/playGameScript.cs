using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Content;
using Engine.Net;
using Engine.UI;
using Game.Settings;

namespace Game.Flow;

/// <summary>
/// The map loader. The first good archive of the run is kept for the whole process and every later request looks
/// for its scene there, so only one download ever succeeds. Archives are checked against the pinned hash and
/// refused with a logged reason.
/// </summary>
public class playGameScript : GameComponent
{
    /// <summary>Largest archive we accept over the wire; the unpacked limits are checked separately.</summary>
    public const long MaxArchiveBytes = 128L * 1024 * 1024;

    public string[] url = [];
    public string[] sceneNames = [];
    public static SceneArchive? assetBundle;
    public Download? www;
    public Text? percent;
    public Text? percent2;
    public Image? fg;
    public Image? fg2;
    public bool loadingStart;

    private static ArchiveSceneSource? bundleScenes;
    // The archive lives for the process, scene managers for a world; each world gets the scenes once.
    private static readonly ConditionalWeakTable<Engine.Scenes.SceneManager, object> registeredIn = new();

    public void mapDownload() => StartCoroutine(s(0));

    public void playGamePressed(int i) => StartCoroutine(s(i));

    public void loadScene(string name) => World.Scenes.LoadScene(name);

    public IEnumerator s(int i)
    {
        if (i < 0 || i >= url.Length || i >= sceneNames.Length)
        {
            Log($"map {i} has no download address or scene name");
            yield break;
        }

        if (assetBundle is null)
        {
            // One download at a time: a second routine would take over the shared slot.
            if (www is not null)
            {
                Log($"map download already running; press for map {i} ignored");
                yield break;
            }

            // Every archive is checked against the hash the settings pin for its map; without one nothing is fetched.
            var settings = World.Services.TryGet<GameSettings>();
            var pin = settings?.Get(SettingsTable.MapSha256, i) ?? "";
            if (pin.Length == 0)
            {
                Log($"no pinned SHA-256 (maps.{i}.sha256) for map {i}; its archive is not downloaded");
                yield break;
            }

            var address = settings!.Get(SettingsTable.MapUrl, i);
            if (address.Length == 0) address = url[i];
            var download = Download.Start(address, MaxArchiveBytes, settings.Get("content.root"));
            www = download;
            loadingStart = true;
            while (!download.IsDone)
                yield return null;

            if (download.Error.Length > 0)
            {
                Log(download.Error);
                Release(download);
                yield break;
            }

            SceneArchive opened;
            try
            {
                opened = SceneArchive.Open(download.Bytes!, pin, ArchiveLimits.Default);
            }
            catch (ArchiveRejectedException e)
            {
                Log($"map archive from {address} refused: {e.Message}");
                yield break;
            }
            finally
            {
                Release(download);
            }
            // An archive adds maps; one that names a scene the game ships is refused whole.
            var shipped = opened.ScenePaths.Select(Path.GetFileNameWithoutExtension).FirstOrDefault(n => World.Scenes.HasScene(n!));
            if (shipped is not null)
            {
                Log($"map archive from {address} refused: it holds a scene named '{shipped}', which is a scene of the game");
                yield break;
            }
            assetBundle = opened;
        }

        loadingStart = false;
        var archive = assetBundle;
        if (bundleScenes?.Archive != archive)
            bundleScenes = new ArchiveSceneSource(archive, "map archive");
        if (!registeredIn.TryGetValue(World.Scenes, out var registered) || registered != bundleScenes)
        {
            World.Scenes.AddDownloadedSceneSource(bundleScenes);
            registeredIn.AddOrUpdate(World.Scenes, bundleScenes);
        }

        foreach (var path in archive.ScenePaths)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            Log(name);
            if (name == sceneNames[i])
                loadScene(name);
        }
    }

    protected override void Update()
    {
        // After a failed download the slot is empty: the bars and texts keep their last values.
        if (!loadingStart || www is null)
            return;

        var p = www.Progress;
        if (fg is not null) fg.FillAmount = p;
        if (fg2 is not null) fg2.FillAmount = p;
        var text = FormatPercent(p);
        if (percent is not null) percent.Value = text;
        if (percent2 is not null) percent2.Value = text;
    }

    protected override void OnDestroy()
    {
        if (www is not null)
            Release(www);
    }

    /// <summary>Progress as whole percent: rounded half-to-even to two places first, so 0.125 shows "12%".</summary>
    public static string FormatPercent(float progress) =>
        (Math.Round((double)progress, 2, MidpointRounding.ToEven) * 100).ToString("G15", CultureInfo.InvariantCulture) + "%";

    private void Release(Download download)
    {
        download.Dispose();
        if (ReferenceEquals(www, download))
            www = null;
    }
}

using Engine;
using Engine.UI;

namespace Game.Progress;

/// <summary>
/// Shows the data folder notice while the progress store cannot save (a disk that is full at start or fills while
/// playing): the progress is kept in memory and saved as soon as there is space, and the notice goes away then. The
/// first time, the same is said on stderr, since the log may be on the disk that is full.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    private ProgressStore? _store;
    private GameObject? _notice;
    private Text? _text;
    private bool _told;
    private TextWriter _stderr = Console.Error;

    public static void Install(World world, TextWriter? stderr = null)
    {
        var root = world.CreateObject(nameof(SaveProblemNotice));
        root.AddComponent(new SaveProblemNotice { _stderr = stderr ?? Console.Error });
        world.DontDestroyOnLoad(root);
    }

    protected override void Update()
    {
        _store ??= World.Services.TryGet<ProgressStore>();
        if (_store == null) return;
        bool failing = _store.SavesFailing;
        if (!failing)
        {
            _notice?.SetActive(false);
            return;
        }
        var notice = _store.DiskFull ? DataFolder.DiskFullNotice : DataFolder.CannotSaveNotice;
        if (_notice == null)
        {
            _notice = DataFolderNotice.Show(World, notice);
            _text = World.Find($"{DataFolderNotice.ObjectName}/Box/Text")?.GetComponent<Text>();
        }
        _notice.SetActive(true);
        if (_text != null) _text.Value = notice;
        if (_told) return;
        _told = true;
        try
        {
            _stderr.WriteLine($"BusGame: {notice}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // No stderr (a closed terminal): the notice on screen still tells.
        }
    }
}

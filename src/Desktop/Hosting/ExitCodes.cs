namespace Desktop.Hosting;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    /// <summary>A shipped scene could not be loaded; the reason is on stderr.</summary>
    public const int SceneLoad = 2;
    /// <summary>An input script command could not be carried out (nothing to click, no such scene).</summary>
    public const int ScriptFailed = 3;
    /// <summary>A fault of the game itself reached the top; the reason is on stderr and in the log.</summary>
    public const int Internal = 70;
    /// <summary>The data folder cannot be created or written.</summary>
    public const int DataFolder = 73;
    /// <summary>Bad command line or unreadable input script.</summary>
    public const int Usage = 64;
}

namespace Game.Services;

/// <summary>
/// The desktop's share sheet reached directly, for the game's own share actions (a route's score): a title, a
/// subject and a text, offered through the sheet's targets. The share button of the menu keeps going through
/// <see cref="IAndroidBridge"/>.
/// </summary>
public interface IShareSheet
{
    void Open(string title, string subject, string text);
}

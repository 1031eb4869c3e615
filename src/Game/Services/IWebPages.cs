namespace Game.Services;

/// <summary>Opens a web page (social links, store page, Discord) in the player's browser.</summary>
public interface IWebPages
{
    void Open(string url);
}

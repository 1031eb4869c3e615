using Engine;
using Game.Services;
using Game.Settings;

namespace Game.MainMenu;

/// <summary>Opens the web page a setting names. Only http and https addresses leave the game; anything else is logged.</summary>
internal static class PageLinks
{
    public static void Open(World world, string settingKey)
    {
        var url = world.Services.Get<GameSettings>().Get(settingKey);
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            world.Services.Get<IWebPages>().Open(url);
        else
            world.Log.Write($"no web address in setting {settingKey}");
    }
}

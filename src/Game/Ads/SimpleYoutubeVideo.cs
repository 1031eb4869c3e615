using Engine;
using Engine.Animation;

namespace Game.Ads;

/// <summary>
/// The house video: the start button plays our promotional video on this object's video player and pays 2500 at
/// once; the page button shows at 5 s, the close button at 15 s, and the panel returns to normal at 36 s. Steps
/// already scheduled still run after an early close, until the video is started again. Once the panel is idle its
/// start button is back and the picture stopped, so the panel opened again plays again.
/// </summary>
public class SimpleYoutubeVideo : GameComponent
{
    public GameObject? CloseButton;
    public GameObject? clickButton;
    public GameObject? all;
    public GameObject? mine;
    public GameObject? startclip;
    /// <summary>Kept for the scene; the video player on this object carries its own source.</summary>
    public string videoUrl = "";

    public void clicktostartad()
    {
        // A new showing has its own steps; those of one closed early would end it too soon.
        CancelInvoke();
        startclip?.SetActive(false);
        Invoke(nameof(gotosite), 5f);
        Invoke(nameof(closead), 15f);
        Log("Loading video...");
        GetComponent<VideoPlayer>()?.Play();
        store.setInt("MoneyCash", store.getInt("MoneyCash") + 2500);
        Invoke(nameof(normal), 36f);
        Invoke(nameof(alsl), 2f);
    }

    public void close()
    {
        Idle();
        mine?.SetActive(false);
        all?.SetActive(true);
        CloseButton?.SetActive(false);
        clickButton?.SetActive(false);
    }

    public void clicksite()
    {
        CloseButton?.SetActive(false);
        clickButton?.SetActive(false);
        Idle();
        WebPages.Open(Settings.Get("links.promoted"));
        mine?.SetActive(false);
        all?.SetActive(true);
    }

    private void Idle()
    {
        GetComponent<VideoPlayer>()?.Stop();
        startclip?.SetActive(true);
    }

    public void gotosite() => clickButton?.SetActive(true);
    public void closead() => CloseButton?.SetActive(true);
    public void alsl() => all?.SetActive(false);

    public void normal()
    {
        Idle();
        all?.SetActive(true);
        mine?.SetActive(false);
        CloseButton?.SetActive(false);
        clickButton?.SetActive(false);
    }
}

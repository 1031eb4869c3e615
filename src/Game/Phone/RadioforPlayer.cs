using Engine;

namespace Game.Phone;

/// <summary>The radio panel: shown in place of the driving controls; play and stop go to the radio player.</summary>
public class RadioforPlayer : GameComponent
{
    public GameObject? radioCanvas;
    public GameObject? torkCanvas;
    public RadioPlayer? Radio;

    public void click()
    {
        radioCanvas?.SetActive(true);
        torkCanvas?.SetActive(false);
    }

    public void close()
    {
        radioCanvas?.SetActive(false);
        torkCanvas?.SetActive(true);
    }

    public void Play() => Radio?.Play();

    public void stop() => Radio?.Stop();
}

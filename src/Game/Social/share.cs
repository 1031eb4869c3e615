using System.Collections;
using Engine.UI;
using Game.Services;

namespace Game.Social;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// The share button: builds a plain-text send intent with the challenge and the store link and starts the chooser
/// through the bridge; further presses are ignored until the game has the focus back.
/// </summary>
public class share : GameComponent
{
    public const string Subject = "I challenge you to  play this game";
    public const string ChooserTitle = "Share your high score";
    /// <summary>The runtime's class that runs the game and knows the activity showing it.</summary>
    public const string PlayerClass = "busgame.platform.GamePlayer";

    public Button? shareButton;
    public bool isFocus;
    public bool isProcessing;

    public static string Message(string storeLink) =>
        "I challenge you to play this game. Get the  best simulator game \nCheers\n\n" + storeLink;

    protected override void Start()
    {
        shareButton?.OnClick.Add(new UIBinding { Target = this, Method = nameof(shareClicked) });
    }

    protected override void OnApplicationFocus(bool hasFocus) => isFocus = hasFocus;

    /// <summary>The listener the component adds to its button.</summary>
    public void shareClicked()
    {
        if (!isProcessing) StartCoroutine(ShareTextInAnroid());
    }

    public IEnumerator ShareTextInAnroid()
    {
        isProcessing = true;
        if (Bridge.IsAvailable)
        {
            var intentClass = Bridge.GetClass("android.content.Intent");
            var intent = Bridge.NewObject("android.content.Intent");
            intent.Call("setAction", intentClass.GetStatic("ACTION_SEND"));
            intent.Call("setType", "text/plain");
            intent.Call("putExtra", intentClass.GetStatic("EXTRA_SUBJECT"), Subject);
            intent.Call("putExtra", intentClass.GetStatic("EXTRA_TEXT"), Message(Settings.Get("links.appstore")));
            var activity = (IAndroidObject?)Bridge.GetClass(PlayerClass).GetStatic("currentActivity");
            var chooser = intentClass.CallStatic("createChooser", intent, ChooserTitle);
            activity?.Call("startActivity", chooser);
        }
        yield return new Engine.WaitUntil(() => isFocus);
        isProcessing = false;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        isProcessing = false;
    }
}

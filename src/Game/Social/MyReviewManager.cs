using System.Collections;
using Game.Services;

namespace Game.Social;

/// <summary>
/// Asks the store for its rating sheet once: at the very first start of this component over the installation's
/// life ("timeslaunched" becomes 1). A request that fails is not tried again.
/// </summary>
public class MyReviewManager : GameComponent
{
    private IReviewClient? _reviewManager;
    public int launchCount;

    protected override void Start()
    {
        launchCount = store.getInt("timeslaunched") + 1;
        store.setInt("timeslaunched", launchCount);
        if (launchCount == 1) StartCoroutine(StartTheReview());
    }

    public IEnumerator StartTheReview()
    {
        _reviewManager = ReviewService.CreateClient();
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewError.None || request.Result == null) yield break;
        var launch = _reviewManager.LaunchReviewFlow(request.Result);
        while (!launch.IsDone) yield return null;
    }
}

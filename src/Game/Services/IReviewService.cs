namespace Game.Services;

/// <summary>Result codes of the review service's operations.</summary>
public static class ReviewError
{
    public const int None = 0;
    public const int RequestFailed = 1;
    public const int LaunchFailed = 2;
}

/// <summary>What the request step hands to the launch step.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }

    public static ReviewInfo Create() => new();
}

/// <summary>A step of the review flow that finishes later; poll <see cref="IsDone"/> once per frame.</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }
    public int Error { get; private set; }

    public void Complete(int error)
    {
        Error = error;
        IsDone = true;
    }
}

public sealed class ReviewRequestOperation : ReviewOperation
{
    public ReviewInfo? Result { get; private set; }

    public void Complete(ReviewInfo info)
    {
        Result = info;
        Complete(ReviewError.None);
    }
}

/// <summary>One review attempt: request the flow, then launch it with what the request gave.</summary>
public interface IReviewClient
{
    ReviewRequestOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The store's in-app review: a rating sheet shown over the game.</summary>
public interface IReviewService
{
    IReviewClient CreateClient();
}

namespace Game.Services.Platform;

/// <summary>The store-review request; the desktop store has no review dialog.</summary>
public class StoreReviewService
{
    public bool IsReviewRequested { get; private set; }

    public void RequestReview() => IsReviewRequested = true;
}

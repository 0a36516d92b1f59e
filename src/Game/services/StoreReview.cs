using System.Collections;
using Engine;

namespace Vornak;

/// <summary>Error names of the store's in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError,
    ErrorValidatingRequest,
    FailedToRequestReviewFlow,
    FailedToLaunchReviewFlow,
    PlayStoreNotFound,
}

/// <summary>One asynchronous answer of the review service, polled until done.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; set; }

    public ReviewErrorCode Error { get; set; }

    /// <summary>The review flow handed from the request to the launch.</summary>
    public object? Result { get; set; }

    public static ReviewOperation Done(ReviewErrorCode error = ReviewErrorCode.NoError, object? result = null) =>
        new() { IsDone = true, Error = error, Result = result };
}

/// <summary>The store's in-app review service.</summary>
public interface IStoreReviewService
{
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}

/// <summary>A desktop has no store: both steps answer at once without error and no dialog appears.</summary>
public sealed class NoStoreReviewService : IStoreReviewService
{
    public ReviewOperation RequestReviewFlow() => ReviewOperation.Done();

    public ReviewOperation LaunchReviewFlow(object? reviewInfo) => ReviewOperation.Done();
}

/// <summary>Asks the store for its in-app review once; whether a dialog shows is the store's decision.</summary>
public static class StoreReview
{
    /// <summary>The review service in use; the desktop's by default.</summary>
    public static IStoreReviewService Service { get; set; } = new NoStoreReviewService();

    static StoreReview() => EngineState.Register(() => Service = new NoStoreReviewService());

    public static IEnumerator CoRequestReview()
    {
        var service = Service;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        var request = service.RequestReviewFlow();
        while (!request.IsDone)
            yield return null;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("RequestReviewFlow Error: " + request.Error);
            yield break;
        }
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        var launch = service.LaunchReviewFlow(request.Result);
        while (!launch.IsDone)
            yield return null;
        if (launch.Error != ReviewErrorCode.NoError)
            Log.Error("LaunchReviewFlow Error: " + launch.Error);
        Log.Info("CoAndroidReview end : " + launch.Error);
    }
}

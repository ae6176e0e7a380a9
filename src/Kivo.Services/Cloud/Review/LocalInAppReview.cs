namespace Kivo.Services.Cloud;

/// <summary>What a review request hands to the launch; one per request.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>The answers of the store's in-app review; anything but <see cref="NoError"/> is a failure.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    StoreNotFound,
    InvalidRequest,
    NetworkError,
    ErrorUnknown,
}

/// <summary>
/// The store's in-app review on the desktop. A request answers the information a launch needs; a
/// launch with it answers success and shows nothing, as the store itself may decide (there is no
/// rating dialog on this platform and the app is never told whether one was shown). A launch
/// without information is an invalid request. Faults: offline is a network error, a refusal the
/// store's unknown error. Answers arrive on the caller's context.
/// </summary>
public sealed class LocalInAppReview
{
    readonly CloudApp app;

    internal LocalInAppReview(CloudApp app) => this.app = app;

    /// <summary>How many review flows were launched successfully, for tools and tests.</summary>
    public int LaunchedFlows { get; private set; }

    public Task<(ReviewInfo? Info, ReviewErrorCode Error)> RequestReviewFlowAsync() =>
        Answer<(ReviewInfo?, ReviewErrorCode)>(error => error == ReviewErrorCode.NoError ? (new ReviewInfo(), error) : (null, error));

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo? info) => Answer(error =>
    {
        if (error != ReviewErrorCode.NoError) return error;
        if (info is null) return ReviewErrorCode.InvalidRequest;
        LaunchedFlows++;
        return ReviewErrorCode.NoError;
    });

    Task<T> Answer<T>(Func<ReviewErrorCode, T> answer)
    {
        var fault = app.Faults.Snapshot(CloudService.InAppReview);
        var error = fault.Offline ? ReviewErrorCode.NetworkError : fault.Refuse is not null ? ReviewErrorCode.ErrorUnknown : ReviewErrorCode.NoError;
        var context = SynchronizationContext.Current;
        var source = new TaskCompletionSource<T>();
        void Complete() => source.TrySetResult(answer(error));
        if (fault.LatencyMilliseconds > 0) app.Dispatcher.After(fault.LatencyMilliseconds / 1000.0, context, Complete);
        else CloudDispatcher.Post(context, Complete);
        return source.Task;
    }
}

/*
 * Runs the review flow against the simulated store: a request yields an info object and an error
 * code, and a launch takes that info. Errors come back as ReviewErrorCode values in the result,
 * not as exceptions, and LaunchedFlows shows which launches counted.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class InAppReviewTests
{
    [Fact]
    public void A_requested_flow_launches_and_a_launch_without_one_is_an_invalid_request()
    {
        using var bed = new ManualCloudBed();
        var review = bed.App.InAppReview;

        var (info, error) = bed.Await(review.RequestReviewFlowAsync());
        Assert.Equal(ReviewErrorCode.NoError, error);
        Assert.NotNull(info);
        Assert.Equal(ReviewErrorCode.NoError, bed.Await(review.LaunchReviewFlowAsync(info)));
        Assert.Equal(ReviewErrorCode.InvalidRequest, bed.Await(review.LaunchReviewFlowAsync(null)));
        // Two launches were tried, but the one with null info is not counted.
        Assert.Equal(1, review.LaunchedFlows);
    }

    [Theory]
    [InlineData(true, ReviewErrorCode.NetworkError)]
    [InlineData(false, ReviewErrorCode.ErrorUnknown)]
    public void An_offline_or_refusing_store_answers_its_error_and_launches_nothing(bool offline, ReviewErrorCode expected)
    {
        using var bed = new ManualCloudBed();
        var fault = bed.App.Faults[CloudService.InAppReview];
        if (offline) fault.Offline = true;
        else fault.Refuse = CloudErrorCode.Internal;

        var (info, error) = bed.Await(bed.App.InAppReview.RequestReviewFlowAsync());

        Assert.Equal((null, expected), (info, error));
        // Null info would give InvalidRequest on a working store; here the store's fault takes
        // precedence over the missing info.
        Assert.Equal(expected, bed.Await(bed.App.InAppReview.LaunchReviewFlowAsync(null)));
        Assert.Equal(0, bed.App.InAppReview.LaunchedFlows);
    }
}

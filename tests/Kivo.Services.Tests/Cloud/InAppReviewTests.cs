using Kivo.Services.Cloud;

namespace Kivo.Services.Tests.Cloud;

public sealed class InAppReviewTests
{
    [Fact]
    public void Where_the_store_has_it_a_requested_review_launches_and_a_launch_without_information_is_refused()
    {
        using var bed = new WiredCloudBed();
        var review = bed.App.InAppReview;

        var (info, error) = bed.Await(review.RequestReviewFlowAsync());

        Assert.Equal(ReviewErrorCode.NoError, error);
        Assert.Equal(ReviewErrorCode.NoError, bed.Await(review.LaunchReviewFlowAsync(info)));
        Assert.Equal(ReviewErrorCode.InvalidRequest, bed.Await(review.LaunchReviewFlowAsync(null)));
        Assert.Equal(1, review.LaunchedFlows);
    }
}

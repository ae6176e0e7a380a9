using Kivo.Services.Cloud;

namespace Kivo.Services.Tests.Cloud;

public sealed class InAppReviewTests
{
    [Fact]
    public void A_store_without_in_app_review_answers_store_not_found_to_a_request_and_a_launch()
    {
        using var bed = new WiredCloudBed();
        var review = bed.App.InAppReview;
        review.Available = false;

        var (info, error) = bed.Await(review.RequestReviewFlowAsync());
        var launched = bed.Await(review.LaunchReviewFlowAsync(null));

        Assert.Null(info);
        Assert.Equal(ReviewErrorCode.StoreNotFound, error);
        Assert.Equal(ReviewErrorCode.StoreNotFound, launched);
        Assert.Equal(0, review.LaunchedFlows);
    }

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

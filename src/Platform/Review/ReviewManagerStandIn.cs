/*
 * Simulates requesting and launching a review prompt, journalling the start and end of each
 * operation. A request yields an info object tied to this manager, and a launch spends it. Both
 * return a pending operation that a callback completes later, from the service's scheduler or from
 * the closing dialog. The service's single open-dialog slot is shared by its managers, so a dialog
 * from one suppresses a second from another.
 */
using Shell;

namespace Platform.Review;

/// <summary>One review-service manager of the stand-in: requests and launches of one prompt.</summary>
public sealed class ReviewManagerStandIn : IReviewManager
{
    readonly ReviewStandIn service;
    readonly int number;
    int infos;

    internal ReviewManagerStandIn(ReviewStandIn service, int number)
    {
        this.service = service;
        this.number = number;
    }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        // Read now, so replacing the options while the request is pending does not alter its
        // result.
        var outcome = service.Options.RequestError;
        service.Journal("request_review_flow", ("manager", number));
        var operation = new StandInReviewOperation<ReviewInfo>();
        service.After(service.Options.RequestSeconds, () =>
        {
            // The counter advances even on an error, when Complete discards the info: after one
            // failed request, the first usable info is number 2.
            operation.Complete(outcome, new StandInReviewInfo(this, ++infos));
            service.Journal("request_review_flow_done", ("manager", number), ("error", outcome));
        });
        return operation;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var options = service.Options;
        service.Journal("launch_review_flow", ("manager", number));
        var operation = new StandInReviewOperation<LaunchOutcome>();
        void Finish(ReviewErrorCode error, bool shown)
        {
            operation.Complete(error, LaunchOutcome.None);
            service.Journal("launch_review_flow_done", ("manager", number), ("error", error), ("shown", shown));
        }

        // Review information is good for one launch, on the manager that asked for it.
        if (info is not StandInReviewInfo ours || ours.Owner != this || ours.Used)
            service.After(options.FailedLaunchSeconds, () => Finish(ReviewErrorCode.INVALID_REQUEST, false));
        else if (options.LaunchError != ReviewErrorCode.NO_ERROR)
        {
            // Spent even though the launch fails. The branch above leaves the info untouched, so
            // one passed to the wrong manager still works with its owner.
            ours.Used = true;
            service.After(options.FailedLaunchSeconds, () => Finish(options.LaunchError, false));
        }
        else if (service.OpenDialog != null)
        {
            ours.Used = true;
            // Zero seconds still goes through the scheduler, so the caller receives a pending
            // operation.
            service.After(0, () => Finish(ReviewErrorCode.NO_ERROR, false));
        }
        else
        {
            ours.Used = true;
            service.OpenDialog = ReviewDialog.Show(options, (answer, stars) =>
            {
                // Cleared before Finish, so whoever sees the operation done can launch again and
                // get a new dialog.
                service.OpenDialog = null;
                service.Journal("review_dialog_closed", ("manager", number), ("answer", answer), ("stars", stars));
                Finish(ReviewErrorCode.NO_ERROR, true);
            });
            service.Journal("review_dialog_shown", ("manager", number));
        }
        return operation;
    }
}

using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>The problem report: an e-mail address and what went wrong, filed in "report-problem-messages".</summary>
public sealed class ReportProblemScreen : EmailMessageForm
{
    protected override DocumentReference NewDocument() => Endpoint.ReportProblem();
}

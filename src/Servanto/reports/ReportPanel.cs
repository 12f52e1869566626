using Servanto.backend;
using Servanto.core;

namespace Servanto.reports;

/// <summary>The report controls of the administration view.</summary>
public sealed class ReportPanel(Controller owner)
{
    public void RecapPress() => owner.App.Require<SupabaseManager>().GetRecap();

    public void GetKellnerPress() => owner.App.Require<SupabaseManager>().GetKellner();
}

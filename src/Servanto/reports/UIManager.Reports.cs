using Servanto.core;
using Servanto.backend;

namespace Servanto.ordering;

/// <summary>The report controls of the administration view.</summary>
public sealed partial class UIManager
{
    public void RecapPress() => App.Get<SupabaseManager>()?.GetRecap();

    public void GetKellnerPress() => App.Get<SupabaseManager>()?.GetKellner();
}

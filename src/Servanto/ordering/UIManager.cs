using Servanto.core;

namespace Servanto.ordering;

/// <summary>The waiter terminal's main screen.</summary>
public sealed partial class UIManager : Controller
{
    protected internal override void Awake() => RegisterSingleton<UIManager>();

    public void CreateKellnerButtons()
    {
    }
}

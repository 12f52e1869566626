using Servanto.core;

namespace Servanto.printing;

/// <summary>The event's header texts for receipts and reports, set by the layout from the settings.</summary>
public sealed class FestInfo : Controller
{
    public string festName = "";
    public string festNameZusatz = "";
    public string festNameZusatz2 = "";
    public string adresszeile1 = "";
    public string adresszeile2 = "";
    public string homepage = "";

    protected internal override void Awake() => RegisterSingleton<FestInfo>();
}

using Servanto.station;

namespace Servanto.core;

/// <summary>The station's claims on orders, made before a ticket is printed.</summary>
public sealed partial class SupabaseManager
{
    private OrderClaim? _orderClaims;

    public OrderClaim OrderClaims => _orderClaims ??= new OrderClaim(this);
}

namespace Servanto.Server.PriceList;

/// <summary>One article of the price list, as stored in the <c>items</c> table.</summary>
public sealed record PriceListItem(long Id, string Name, double Preis, string Kategorie, string Station);

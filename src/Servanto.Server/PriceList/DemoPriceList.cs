namespace Servanto.Server.PriceList;

/// <summary>
/// A small festival price list, so that a fresh installation has something to order from: two
/// stations, four categories, variant groups written with a slash, and a deposit return.
/// </summary>
public static class DemoPriceList
{
    public static IReadOnlyList<PriceListItem> Items { get; } =
    [
        new(1, "Bier/Hell", 3.80, "Bier & Wein", "Theke"),
        new(2, "Bier/Dunkel", 3.80, "Bier & Wein", "Theke"),
        new(3, "Bier/Weißbier", 4.20, "Bier & Wein", "Theke"),
        new(4, "Bier/Radler", 3.60, "Bier & Wein", "Theke"),
        new(5, "Wein/Weißweinschorle", 4.00, "Bier & Wein", "Theke"),
        new(6, "Wein/Rotwein", 4.50, "Bier & Wein", "Theke"),
        new(7, "Spezi", 2.80, "Alkoholfrei", "Theke"),
        new(8, "Apfelschorle", 2.80, "Alkoholfrei", "Theke"),
        new(9, "Mineralwasser", 2.20, "Alkoholfrei", "Theke"),
        new(10, "Limonade/Zitrone", 2.80, "Alkoholfrei", "Theke"),
        new(11, "Limonade/Orange", 2.80, "Alkoholfrei", "Theke"),
        new(12, "Kaffee", 2.00, "Alkoholfrei", "Theke"),
        new(13, "Bratwurst mit Semmel", 3.50, "Essen", "Küche"),
        new(14, "Currywurst mit Pommes", 6.50, "Essen", "Küche"),
        new(15, "Pommes frites", 3.00, "Essen", "Küche"),
        new(16, "Schnitzelsemmel", 5.50, "Essen", "Küche"),
        new(17, "Käsespätzle", 7.50, "Essen", "Küche"),
        new(18, "Brezel", 1.80, "Essen", "Küche"),
        new(19, "Kuchen/Apfelkuchen", 2.50, "Essen", "Küche"),
        new(20, "Kuchen/Käsekuchen", 2.50, "Essen", "Küche"),
        new(21, "Pfand Becher", 2.00, "Pfand", "Theke"),
        new(22, "Pfand zurück", -2.00, "Pfand", "Theke"),
    ];
}

/*
 * Checks the price list on its way from CSV text to the database. PriceListCsv.Parse turns text
 * into PriceListItem rows or throws a PriceListFormatException with line and reason, and Write
 * produces text that Parse must read back unchanged. The last test passes parsed rows to
 * PriceListStore and loads them again from a database in a temporary folder.
 */
using Servanto.Server.Data;
using Servanto.Server.PriceList;

namespace Servanto.Server.Tests;

public sealed class PriceListCsvTests
{
    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "id,name,preis,station\n1,Bier,3.50,Theke\n", 1, "Spalte \"kategorie\" fehlt" },
        { "", 1, "Kopfzeile fehlt" },
        { "id,name,preis,kategorie,station\n1,Bier,3.50,Bier,Theke\nx,Wein,4.00,Wein,Theke\n", 3, "id \"x\" ist keine positive ganze Zahl" },
        { "id,name,preis,kategorie,station\n0,Bier,3.50,Bier,Theke\n", 2, "id \"0\" ist keine positive ganze Zahl" },
        { "id,name,preis,kategorie,station\n1,Bier,3.50,Bier,Theke\n\n1,Wein,4.00,Wein,Theke\n", 4, "id 1 kommt schon in Zeile 2 vor" },
        { "id;name;preis;kategorie;station\n1;Bier;1.234,50;Bier;Theke\n", 2, "preis \"1.234,50\" ist keine Zahl" },
        { "id,name,preis,kategorie,station\n1,Bier,drei,Bier,Theke\n", 2, "preis \"drei\" ist keine Zahl" },
        { "id,name,preis,kategorie,station\n1,,3.50,Bier,Theke\n", 2, "name ist leer" },
        { "id,name,preis,kategorie,station\n1,Bier,3.50,Bier\n", 2, "4 Felder statt 5" },
        { "id,name,preis,kategorie,station\n1,Bier,3.50,Bier,\n", 2, "station ist leer" },
        { "id,name,preis,kategorie,station\n1,Bier,3.50,Bier,Theke\n2,\"Wein\"x,4.00,Wein,Theke\n", 3, "Fehlerhafte CSV-Zeile" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_row_is_reported_with_its_line_and_reason(string csv, int line, string reason)
    {
        var error = Assert.Throws<PriceListFormatException>(() => PriceListCsv.Parse(csv));
        Assert.Equal(line, error.Line);
        // Only a part is compared, so the message may say more around the reason.
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Header names match whatever their case, surrounding spaces or column order, and blank lines
    /// are skipped. The unquoted semicolon in the last text must not make it a semicolon file.
    /// </summary>
    [Theory]
    // German spreadsheet export: BOM, semicolons, decimal comma, CRLF, a quoted field holding the separator.
    [InlineData("\uFEFFid;name;preis;kategorie;station\r\n2;\"Käse; Brot\";7,50;Essen;Küche\r\n1;Bier/Hell;3,5;Bier;Theke\r\n3;Pfand zurück;-2,00;Pfand;Theke\r\n")]
    [InlineData("ID, Name, Preis, Kategorie, Station\n2,\"Käse; Brot\",\"7,50\",Essen,Küche\n1,Bier/Hell,3.5,Bier,Theke\n\n3,Pfand zurück,-2,Pfand,Theke\n")]
    [InlineData("station,kategorie,preis,name,id\nKüche,Essen,7.5,Käse; Brot,2\nTheke,Bier,3.50,Bier/Hell,1\nTheke,Pfand,-2,Pfand zurück,3\n")]
    public void Both_separators_and_decimal_forms_read_alike(string csv)
    {
        // Rows come back in file order, 2, 1, 3, not sorted by id.
        Assert.Equal(
            [
                new PriceListItem(2, "Käse; Brot", 7.5, "Essen", "Küche"),
                new PriceListItem(1, "Bier/Hell", 3.5, "Bier", "Theke"),
                new PriceListItem(3, "Pfand zurück", -2, "Pfand", "Theke"),
            ],
            PriceListCsv.Parse(csv));
    }

    [Fact]
    public void Export_then_import_gives_the_same_price_list()
    {
        var writer = new StringWriter();
        PriceListCsv.Write(writer, DemoPriceList.Items);
        // Pins the exact form: lines end in a bare \n and prices have two decimals after a point,
        // so 3.8 is written as 3.80.
        Assert.StartsWith("id,name,preis,kategorie,station\n1,Bier/Hell,3.80,Bier & Wein,Theke\n", writer.ToString());
        Assert.Equal(DemoPriceList.Items, PriceListCsv.Parse(writer.ToString()));
    }

    [Fact]
    public void Replacing_the_price_list_leaves_exactly_the_imported_articles()
    {
        var directory = TestBackend.TempFolder();
        try
        {
            // Declared inside the try, so the database is closed before the finally deletes its
            // folder.
            using var database = ServantoDatabase.Open(directory);
            Assert.True(PriceListStore.FillIfEmpty(database, DemoPriceList.Items));
            // The table already has articles, so nothing is filled and the answer is false.
            Assert.False(PriceListStore.FillIfEmpty(database, [new PriceListItem(99, "X", 1, "K", "S")]));
            var imported = PriceListCsv.Parse("id;name;preis;kategorie;station\n7;Spezi;2,80;Alkoholfrei;Theke\n");
            PriceListStore.Replace(database, imported);
            // Only article 7 is left: Replace removes the demo articles instead of merging with
            // them.
            Assert.Equal(imported, PriceListStore.Load(database));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}

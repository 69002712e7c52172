using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Quibblestar.Platform.Services.Store;

/// <summary>One product as the store lists it: its title and description, and its price in each currency.</summary>
public sealed record ListedProduct(string Id, string TitleId, string Title, string Description, IReadOnlyDictionary<string, decimal> Prices);

/// <summary>
/// What the store sells, as the store's listing file says:
/// <c>&lt;Listing&gt;&lt;Product id=".." titleId=".." title=".." description=".."&gt;&lt;Price currency="USD" amount="0.99"/&gt;…</c>.
/// </summary>
public static class StoreListing
{
    /// <summary>Reads the listing; a malformed one throws <see cref="FormatException"/> naming the line and the fault.</summary>
    public static IReadOnlyList<ListedProduct> Parse(string text, string path)
    {
        XDocument doc;
        try { doc = XDocument.Parse(text, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new FormatException($"{path}:{e.LineNumber}: the store listing is not well-formed XML ({e.Message})."); }
        var list = new List<ListedProduct>();
        foreach (var p in doc.Root?.Elements("Product") ?? Enumerable.Empty<XElement>())
        {
            var line = ((IXmlLineInfo)p).LineNumber;
            var id = (string?)p.Attribute("id");
            if (string.IsNullOrEmpty(id)) throw new FormatException($"{path}:{line}: a Product has no \"id\".");
            var prices = new Dictionary<string, decimal>(StringComparer.OrdinalIgnoreCase);
            foreach (var price in p.Elements("Price"))
            {
                var currency = (string?)price.Attribute("currency");
                if (string.IsNullOrEmpty(currency) || !decimal.TryParse((string?)price.Attribute("amount"), NumberStyles.Number, CultureInfo.InvariantCulture, out var amount) || amount < 0)
                    throw new FormatException($"{path}:{((IXmlLineInfo)price).LineNumber}: a Price of \"{id}\" needs a currency and an amount of zero or more.");
                prices[currency] = amount;
            }
            list.Add(new ListedProduct(id, (string?)p.Attribute("titleId") ?? "", (string?)p.Attribute("title") ?? id, (string?)p.Attribute("description") ?? "", prices));
        }
        return list;
    }

    /// <summary>
    /// The price as the store shows it in <paramref name="currency"/>: the currency's symbol and
    /// its usual digits ("$0.99", "₹79.00", "￥160"), written as the currency's home country writes numbers.
    /// </summary>
    public static string FormatPrice(decimal amount, string currency)
    {
        var culture = CultureFor(currency);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        // A culture whose own currency is another keeps its digits, with this currency's code.
        if (!string.Equals(new RegionInfo(culture.Name).ISOCurrencySymbol, currency, StringComparison.OrdinalIgnoreCase))
            format.CurrencySymbol = currency.ToUpperInvariant() + " ";
        return amount.ToString("C", format);
    }

    private static CultureInfo CultureFor(string currency)
    {
        switch (currency.ToUpperInvariant())
        {
            case "USD": return CultureInfo.GetCultureInfo("en-US");
            case "INR": return CultureInfo.GetCultureInfo("en-IN");
            case "JPY": return CultureInfo.GetCultureInfo("ja-JP");
            case "EUR": return CultureInfo.GetCultureInfo("de-DE");
            case "GBP": return CultureInfo.GetCultureInfo("en-GB");
        }
        foreach (var c in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            try
            {
                if (string.Equals(new RegionInfo(c.Name).ISOCurrencySymbol, currency, StringComparison.OrdinalIgnoreCase)) return c;
            }
            catch (ArgumentException) { }
        }
        return CultureInfo.GetCultureInfo("en-US");
    }
}

namespace Vornak.HyperCasual;

/// <summary>A store product as the purchase report needs it.</summary>
public sealed class StoreItem
{
    public string id = "";
    public decimal price;
    public string currencyCode = "";
    /// <summary>The price as the store shows it, with its currency sign.</summary>
    public string priceString = "";
}

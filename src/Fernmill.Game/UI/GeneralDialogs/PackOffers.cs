using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Monetization;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// What the offer dialogs need from the store (the running game's <see cref="IStoreFront"/>): a product's price and
/// the start of a purchase. With no store (or while it has not reported a product) the price reads "$99.99" and a
/// purchase click is logged and ignored. A bought pack reaches the dialogs through its archive flag's event, never
/// through this class.
/// </summary>
public static class PackOffers
{
    public const string UnknownPriceText = "$99.99";
    public const decimal UnknownPrice = 99.99m;

    public static StuProductPrice GetProduct(MerchandiseKey key) => Services.Of<IStoreFront>()?.Price(key) ?? new StuProductPrice(UnknownPriceText, UnknownPrice);

    /// <summary>The localized price text of a product.</summary>
    public static string GetProductPrice(MerchandiseKey key) => GetProduct(key).localizedPriceString;

    public static void OnPurchaseCalled(MerchandiseKey key)
    {
        var store = Services.Of<IStoreFront>();
        if (store == null)
        {
            Log.Warning($"no store: the purchase of {key} is not started");
            return;
        }
        store.Buy(key);
    }

    /// <summary>
    /// The price before a discount, in the product's own price text: the decimal price divided by 1 − discount,
    /// written over the number of the text with its decimal separator and two decimals ($4.99 at 0.5 gives $9.98,
    /// "4,99 €" at 0.65 gives "14,26 €"). A text whose number has no decimals ("¥500", "1,299") gets a whole
    /// number; a text without any number gets the plain value. The value comes from the decimal price, never from
    /// parsing the text, so no price text can break it.
    /// </summary>
    public static string GetOriginalPrice(StuProductPrice product, double discount)
    {
        var text = product.localizedPriceString ?? "";
        if (discount is < 0 or >= 1 || double.IsNaN(discount)) return text;
        var value = product.localizedPrice / (1m - (decimal)discount);
        var (start, length) = NumberSpan(text);
        if (length == 0) return value.ToString("0.00", CultureInfo.InvariantCulture);
        var number = text.Substring(start, length);
        var separator = DecimalSeparator(number);
        var written = separator is { } s
            ? value.ToString("0.00", CultureInfo.InvariantCulture).Replace('.', s)
            : Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
        return string.Concat(text.AsSpan(0, start), written, text.AsSpan(start + length));
    }

    /// <summary>The first run of digits, commas and points that holds a digit, trimmed of separators at its ends.</summary>
    private static (int Start, int Length) NumberSpan(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            if (!IsNumberChar(text[i]))
            {
                i++;
                continue;
            }
            var start = i;
            while (i < text.Length && IsNumberChar(text[i])) i++;
            var end = i;
            while (start < end && !char.IsAsciiDigit(text[start])) start++;
            while (end > start && !char.IsAsciiDigit(text[end - 1])) end--;
            if (end > start) return (start, end - start);
        }
        return (0, 0);
    }

    private static bool IsNumberChar(char c) => char.IsAsciiDigit(c) || c is ',' or '.';

    /// <summary>The last point or comma when one or two digits follow it to the end; otherwise the number has no decimals.</summary>
    private static char? DecimalSeparator(string number)
    {
        var at = number.LastIndexOfAny([',', '.']);
        if (at < 0) return null;
        var decimals = number.Length - at - 1;
        return decimals is 1 or 2 ? number[at] : null;
    }
}

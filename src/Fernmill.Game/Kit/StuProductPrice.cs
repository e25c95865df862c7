namespace Fernmill.Game.Kit;

/// <summary>A product's price as the store reports it: the localized text and the price as a decimal number.</summary>
public readonly record struct StuProductPrice(string localizedPriceString, decimal localizedPrice);

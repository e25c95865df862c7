namespace Fernmill.Game.Economy;

/// <summary>
/// A signed 64-bit money value. Minimal for now: the value, the conversion from long and the plain text form;
/// the operators and the short text form come with the currency system.
/// </summary>
public readonly struct BigNumber(long value)
{
    public readonly long value = value;

    public static implicit operator BigNumber(long value) => new(value);

    public override string ToString() => value.ToString();
}

namespace Velmora.Desktop.Art;

/// <summary>Suit order of the card indices: index / 13.</summary>
internal enum Suit
{
    Clubs,
    Diamonds,
    Hearts,
    Spades,
}

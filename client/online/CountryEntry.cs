/*
 * Carries one country's ranking row as plain, unchecked mutable data.
 */
namespace Lumorin.Online;

public sealed class CountryEntry
{
    public int Rank;
    public string Country = "";
    public int Players;
    public int TopTenAverage;
    public bool IsMine;
}

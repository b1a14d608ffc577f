namespace Lumorin.Shared;

/// <summary>The pack catalogue as the server lists it and the game caches it.</summary>
public sealed class CatalogJ
{
    public int Version;
    public List<PackJ> Packs = [];
}

using System.Reflection;

namespace Lumorin.Shared;

/// <summary>The version every assembly of the product is built with, as the title and --version show it.</summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}

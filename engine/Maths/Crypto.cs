using System.Security.Cryptography;
using System.Text;

namespace Lumorin.Engine.Maths;

/// <summary>Cryptographic randomness and digests.</summary>
public static class Crypto
{
    public static byte[] RandomBytes(int count) => RandomNumberGenerator.GetBytes(count);

    public static byte[] Sha256(ReadOnlySpan<byte> data) => SHA256.HashData(data);

    /// <summary>Lower-case hexadecimal SHA-256 of bytes.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Lower-case hexadecimal SHA-256 of a text's UTF-8 bytes.</summary>
    public static string Sha256Hex(string text) => Sha256Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>16 random bytes.</summary>
    public static byte[] NewId128() => RandomBytes(16);

    /// <summary>A random 128-bit identifier as 32 lower-case hexadecimal digits, no separators.</summary>
    public static string NewIdHex() => Convert.ToHexStringLower(NewId128());
}

/*
 * Answers a sign-in request at once with a failed result, and makes random nonces and SHA-256 hex
 * digests of text.
 */
using System.Security.Cryptography;
using System.Text;
using Lumorin.Lang;

namespace Lumorin.Online;

/// <summary>Sign in with Apple: a phone's native sheet, which no desktop has.</summary>
public static class AppleSignIn
{
    private const string NonceChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-._";

    public sealed class Result
    {
        public bool Ok;
        public bool Cancelled;
        public string IdToken = "";
        public string Code = "";
        public string Name = "";
        public string Email = "";
        public string Error = "";
    }

    public static bool Available => false;

    /// <summary>
    /// Runs the callback before returning, with Ok and Cancelled both false and only Error filled;
    /// the nonce and the name flag are not read.
    /// </summary>
    public static void Ask(string rawNonce, bool askNameAndEmail, Action<Result> done) =>
        done(new Result { Error = Tr.Get("online.apple_unavailable") });

    public static string NewNonce()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        var sb = new StringBuilder(32);
        // 65 is the length of NonceChars, so the two must change together: byte 70 gives index 5,
        // the character '5'.
        foreach (byte b in bytes)
            sb.Append(NonceChars[b % 65]);
        return sb.ToString();
    }

    public static string Sha256Hex(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

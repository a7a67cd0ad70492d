using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Tolva;

/// <summary>
/// The save file's cipher: Base64 of salt (32 bytes), IV (32 bytes) and Rijndael cipher text with a
/// 256-bit block and key, CBC, PKCS#7; the key is PBKDF2-HMAC-SHA1 of the pass phrase.
/// Every encryption has a salt of its own, drawn with its key ahead of time on a worker thread
/// (<see cref="PrepareKey"/>), so a save does not spend its time on the key derivation.
/// </summary>
public static class Security
{
    public const int Keysize = 256;
    public const int DerivationIterations = 1000;
    private const int BlockBytes = Keysize / 8;

    private sealed record SaltedKey(string PassPhrase, byte[] Salt, byte[] Key);

    // Taken by exactly one encryption, which starts the next one.
    private static Task<SaltedKey>? next;
    private static int cipherRun;

    /// <summary>
    /// Draws the next encryption's salt and derives its key on a worker thread. The first time in a
    /// run, the worker also runs the cipher once on nothing, so the first save does not wait for it
    /// to be loaded and compiled.
    /// </summary>
    public static void PrepareKey(string passPhrase)
    {
        bool warm = Interlocked.Exchange(ref cipherRun, 1) == 0;
        var prepared = Task.Run(() =>
        {
            var key = NewKey(passPhrase);
            if (warm) Run(true, [], key.Key, Generate256BitsOfRandomEntropy());
            return key;
        });
        Interlocked.Exchange(ref next, prepared);
    }

    public static string Encrypt(string plainText, string passPhrase)
    {
        var (salt, key) = TakeKey(passPhrase);
        var iv = Generate256BitsOfRandomEntropy();
        var cipher = Run(true, Encoding.UTF8.GetBytes(plainText), key, iv);
        var all = new byte[salt.Length + iv.Length + cipher.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, BlockBytes);
        cipher.CopyTo(all, 2 * BlockBytes);
        return Convert.ToBase64String(all);
    }

    /// <summary>Throws <see cref="CryptographicException"/> for anything that is not a sound cipher text of the phrase.</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        byte[] all;
        try { all = Convert.FromBase64String(cipherText); }
        catch (FormatException e) { throw new CryptographicException("not Base64", e); }
        int body = all.Length - 2 * BlockBytes;
        if (body <= 0 || body % BlockBytes != 0) throw new CryptographicException($"cipher text of {all.Length} bytes");
        var salt = all.AsSpan(0, BlockBytes).ToArray();
        var iv = all.AsSpan(BlockBytes, BlockBytes).ToArray();
        var plain = Run(false, all.AsSpan(2 * BlockBytes).ToArray(), DeriveKey(passPhrase, salt), iv);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain); }
        catch (ArgumentException e) { throw new CryptographicException("not UTF-8", e); }
    }

    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    // The prepared salt and key when they are for this phrase, else fresh ones made here.
    private static (byte[] salt, byte[] key) TakeKey(string passPhrase)
    {
        var prepared = Interlocked.Exchange(ref next, null);
        var key = prepared?.GetAwaiter().GetResult() is { } ready && ready.PassPhrase == passPhrase ? ready : NewKey(passPhrase);
        PrepareKey(passPhrase);
        return (key.Salt, key.Key);
    }

    private static SaltedKey NewKey(string passPhrase)
    {
        var salt = Generate256BitsOfRandomEntropy();
        return new SaltedKey(passPhrase, salt, DeriveKey(passPhrase, salt));
    }

    private static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, Keysize / 8);

    private static byte[] Run(bool encrypt, byte[] input, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        try { return cipher.DoFinal(input); }
        catch (Org.BouncyCastle.Crypto.CryptoException e) { throw new CryptographicException(e.Message, e); }
    }
}

using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Tolva.Tests.Data;

/// <summary>
/// An independent reading and writing of the save file, from its format: Base64 of salt (32),
/// IV (32) and Rijndael-256 CBC cipher text with PKCS#7 to 32-byte blocks, key = PBKDF2-HMAC-SHA1
/// (1000 iterations) of the pass phrase. CBC chaining and padding are done here by hand.
/// </summary>
public static class SaveFileFormat
{
    public const int Block = 32;

    public static string Read(string fileText, string passPhrase)
    {
        var all = Convert.FromBase64String(fileText);
        var salt = all[..Block];
        var iv = all[Block..(2 * Block)];
        var cipher = all[(2 * Block)..];
        if (cipher.Length == 0 || cipher.Length % Block != 0) throw new InvalidDataException("cipher text length");
        var engine = Engine(false, passPhrase, salt);
        var plain = new byte[cipher.Length];
        var previous = iv;
        for (int at = 0; at < cipher.Length; at += Block)
        {
            var block = new byte[Block];
            engine.ProcessBlock(cipher, at, block, 0);
            for (int i = 0; i < Block; i++) plain[at + i] = (byte)(block[i] ^ previous[i]);
            previous = cipher[at..(at + Block)];
        }
        int pad = plain[^1];
        if (pad is < 1 or > Block) throw new InvalidDataException("padding length");
        for (int i = plain.Length - pad; i < plain.Length; i++)
            if (plain[i] != pad) throw new InvalidDataException("padding bytes");
        return new UTF8Encoding(false, true).GetString(plain, 0, plain.Length - pad);
    }

    /// <summary>Writes a save as another program would; <paramref name="padding"/> overrides the pad bytes for broken files.</summary>
    public static string Write(string json, string passPhrase, byte[]? padding = null)
    {
        var salt = RandomNumberGenerator.GetBytes(Block);
        var iv = RandomNumberGenerator.GetBytes(Block);
        var text = Encoding.UTF8.GetBytes(json);
        int padLength = Block - text.Length % Block;
        padding ??= Enumerable.Repeat((byte)padLength, padLength).ToArray();
        var plain = text.Concat(padding).ToArray();
        var engine = Engine(true, passPhrase, salt);
        var cipher = new byte[plain.Length];
        var previous = iv;
        for (int at = 0; at < plain.Length; at += Block)
        {
            var block = new byte[Block];
            for (int i = 0; i < Block; i++) block[i] = (byte)(plain[at + i] ^ previous[i]);
            engine.ProcessBlock(block, 0, cipher, at);
            previous = cipher[at..(at + Block)];
        }
        return Convert.ToBase64String(salt.Concat(iv).Concat(cipher).ToArray());
    }

    /// <summary>One block through the bare cipher, without chaining or padding.</summary>
    public static byte[] CipherBlock(bool encrypt, byte[] key, byte[] block)
    {
        var output = new byte[Block];
        Engine(encrypt, key).ProcessBlock(block, 0, output, 0);
        return output;
    }

    private static RijndaelEngine Engine(bool encrypt, string passPhrase, byte[] salt) =>
        Engine(encrypt, Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, 1000, HashAlgorithmName.SHA1, 32));

    private static RijndaelEngine Engine(bool encrypt, byte[] key)
    {
        var engine = new RijndaelEngine(256);
        engine.Init(encrypt, new KeyParameter(key));
        return engine;
    }
}

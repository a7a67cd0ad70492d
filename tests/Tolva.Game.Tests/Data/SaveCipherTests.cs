using System.Security.Cryptography;
using Xunit;

namespace Tolva.Tests.Data;

/// <summary>The save cipher draws each salt and key ahead of the save that uses it.</summary>
public class SaveCipherTests
{
    [Fact]
    public void Saves_at_once_on_many_threads_each_get_a_salt_of_their_own()
    {
        const string phrase = "each-save-its-salt";
        var texts = Enumerable.Range(0, 64).Select(i => $"{{\"level\":{i}}}").ToArray();
        var files = new string[texts.Length];

        Parallel.For(0, texts.Length, i => files[i] = Security.Encrypt(texts[i], phrase));

        var salts = files.Select(f => Convert.ToHexString(Convert.FromBase64String(f)[..32])).ToArray();
        Assert.Equal(salts.Length, salts.Distinct().Count());
        Assert.Equal(texts, files.Select(f => Security.Decrypt(f, phrase)));
    }

    [Fact]
    public void A_key_prepared_for_another_pass_phrase_is_not_used()
    {
        Security.PrepareKey("the-old-phrase");

        var file = Security.Encrypt("{\"level\":3}", "the-new-phrase");

        Assert.Equal("{\"level\":3}", Security.Decrypt(file, "the-new-phrase"));
        Assert.Throws<CryptographicException>(() => Security.Decrypt(file, "the-old-phrase"));
        Assert.Equal("{\"level\":4}", SaveFileFormat.Read(Security.Encrypt("{\"level\":4}", "the-new-phrase"), "the-new-phrase"));
    }
}

/*
 * Writes each sample card list to a uniquely named temporary file and checks the answer
 * AudioDevices.HasSoundCard reads from it.
 */
namespace Tolva.Desktop.Tests;

public class AudioDevicesTests
{
    [Theory]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]   // no ALSA at all
    public void A_sound_card_is_read_from_the_ALSA_card_list(string? contents, bool expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "tolva-cards-" + Guid.NewGuid().ToString("N"));
        // Null contents create no file, so that case covers a missing list; File.Delete tolerates
        // the absent file.
        if (contents is not null) File.WriteAllText(path, contents);
        try { Assert.Equal(expected, AudioDevices.HasSoundCard(path)); }
        finally { File.Delete(path); }
    }
}

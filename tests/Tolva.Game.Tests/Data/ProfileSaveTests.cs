using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Data;

public class ProfileSaveTests
{
    private const string FreshJson =
        "{\"nCoins\":0,\"characterSkin\":\"skin_classic\",\"characterSkins\":[\"skin_classic\"],\"theme\":\"\",\"themes\":[],\"level\":1}";

    [Fact]
    public void First_start_saves_a_fresh_profile_readable_from_the_format_alone()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        Assert.Equal(1, profile.Level);
        Assert.Equal(0, profile.CoinAmount);
        Assert.Equal("skin_classic", profile.CharacterSkinName);
        Assert.True(profile.CharacterSkinOwned("skin_classic"));
        Assert.False(File.Exists(run.SavePath));

        run.Host.StepFrame();

        var text = File.ReadAllText(run.SavePath);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(FreshJson, run.ReadSave());
        var bytes = File.ReadAllBytes(run.SavePath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    // Rijndael with a 32-byte block and a 32-byte key (14 rounds, rows shifted by 0, 1, 3 and 4),
    // worked out by a separate implementation of the cipher; AES cannot produce these.
    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000",
                "0000000000000000000000000000000000000000000000000000000000000000",
                "c6227e7740b7e53b5cb77865278eab0726f62366d9aabad908936123a1fc8af3")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
                "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
                "623d2bd4ca3796dc3d02ecf2f37fb637fd3da58509cebb67ab9265b04db51e7d")]
    public void The_reader_ciphers_whole_32_byte_rijndael_blocks(string key, string plain, string cipher)
    {
        var k = Convert.FromHexString(key);
        Assert.Equal(cipher, Convert.ToHexStringLower(SaveFileFormat.CipherBlock(true, k, Convert.FromHexString(plain))));
        Assert.Equal(plain, Convert.ToHexStringLower(SaveFileFormat.CipherBlock(false, k, Convert.FromHexString(cipher))));
    }

    [Fact]
    public void The_pass_phrase_is_taken_from_the_settings()
    {
        var folder = DataHost.NewFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"save_passphrase\":\"Qm7#vR2x\"}");
        using var run = new DataHost(folder);
        var builtIn = new GameSettings().SavePassphrase;
        File.WriteAllText(run.SavePath, SaveFileFormat.Write("{\"level\":8}", builtIn));

        var profile = Profile.Instance!;
        Assert.Equal(1, profile.Level); // a file under another phrase does not open
        run.Host.StepFrame();

        Assert.Equal(FreshJson, SaveFileFormat.Read(File.ReadAllText(run.SavePath), "Qm7#vR2x"));
        Assert.ThrowsAny<Exception>(() => SaveFileFormat.Read(File.ReadAllText(run.SavePath), builtIn));
        DataHost.Delete(folder);
    }

    [Fact]
    public void Two_saves_of_the_same_record_differ_in_salt_and_iv()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        run.Host.StepFrame();
        var first = Convert.FromBase64String(File.ReadAllText(run.SavePath));
        profile.RequestSave();
        run.Host.StepFrame();
        var second = Convert.FromBase64String(File.ReadAllText(run.SavePath));

        Assert.NotEqual(first[..32], second[..32]);
        Assert.NotEqual(first[32..64], second[32..64]);
        Assert.Equal(FreshJson, run.ReadSave());
    }

    [Fact]
    public void Progress_survives_a_restart()
    {
        var folder = DataHost.NewFolder();
        try
        {
            using (var run = new DataHost(folder))
            {
                var profile = Profile.Instance!;
                profile.Level = 7;
                profile.CoinAmount = 120;
                profile.AddCharacterSkin("skin_golden");
                profile.CharacterSkinName = "skin_ember";
                run.Host.StepFrame();
            }
            using (new DataHost(folder))
            {
                var profile = Profile.Instance!;
                Assert.Equal(7, profile.Level);
                Assert.Equal(120, profile.CoinAmount);
                Assert.Equal("skin_ember", profile.CharacterSkinName);
                Assert.Equal("skin_ember", profile.CharacterSkin!.id);
                Assert.Equal(["skin_classic", "skin_golden"], profile.data!.characterSkins);
                // The first-open time is not saved.
                Assert.Equal(default, profile.FirstOpenTime);
            }
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }

    [Fact]
    public void A_change_in_the_last_frame_is_saved_when_the_game_quits()
    {
        using var run = new DataHost();
        Profile.Instance!.Level = 6;

        run.Host.Context.Quit();

        Assert.Contains("\"level\":6", run.ReadSave());
    }

    [Fact]
    public void Several_changes_in_one_frame_make_one_write_and_none_after()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        run.Host.StepFrame();
        var before = File.ReadAllText(run.SavePath);

        profile.Level = 4;
        profile.CoinAmount = 50;
        profile.CharacterSkinName = "skin_gatling";
        profile.AddCharacterSkin("skin_neon");
        Assert.Equal(before, File.ReadAllText(run.SavePath)); // setters only mark the record
        run.Host.StepFrame();
        var written = File.ReadAllText(run.SavePath);
        run.Host.StepFrames(3);

        Assert.Equal(written, File.ReadAllText(run.SavePath)); // a second write would carry a new salt
        Assert.Equal(
            "{\"nCoins\":50,\"characterSkin\":\"skin_gatling\",\"characterSkins\":[\"skin_classic\",\"skin_neon\"],\"theme\":\"\",\"themes\":[],\"level\":4}",
            run.ReadSave());
    }

    [Fact]
    public void A_save_written_by_another_program_loads_ignoring_unknown_keys()
    {
        using var run = new DataHost();
        File.WriteAllText(run.SavePath, SaveFileFormat.Write(
            "{\"level\":12,\"extra\":{\"a\":[1,2]},\"nCoins\":300,\"characterSkins\":[\"skin_neon\"],\"characterSkin\":\"skin_neon\"}",
            run.PassPhrase));

        var profile = Profile.Instance!;

        Assert.Equal(12, profile.Level);
        Assert.Equal(300, profile.CoinAmount);
        Assert.Equal("skin_neon", profile.CharacterSkin!.id);
        Assert.False(profile.Modified); // a good file is not rewritten
    }

    public static TheoryData<string, string> Repairs => new()
    {
        // stored record, what it loads as (saved back after the next change)
        { "{\"level\":0,\"characterSkin\":\"skin_frost\",\"characterSkins\":[\"skin_frost\"]}",
          "{\"nCoins\":0,\"characterSkin\":\"skin_frost\",\"characterSkins\":[\"skin_frost\"],\"theme\":\"\",\"themes\":[],\"level\":1}" },
        { "{\"level\":-3,\"nCoins\":5}",
          "{\"nCoins\":5,\"characterSkin\":\"skin_classic\",\"characterSkins\":[\"skin_classic\"],\"theme\":\"\",\"themes\":[],\"level\":1}" },
        { "{\"level\":9,\"characterSkin\":\"skin_nova\",\"characterSkins\":[]}",
          "{\"nCoins\":0,\"characterSkin\":\"skin_nova\",\"characterSkins\":[\"skin_nova\"],\"theme\":\"\",\"themes\":[],\"level\":9}" },
        { "{\"level\":2,\"characterSkin\":\"retired_skin\",\"characterSkins\":null}",
          "{\"nCoins\":0,\"characterSkin\":\"retired_skin\",\"characterSkins\":[\"retired_skin\"],\"theme\":\"\",\"themes\":[],\"level\":2}" },
        // A null among the owned ids reads as an empty one, which owns nothing.
        { "{\"level\":2,\"characterSkin\":\"skin_neon\",\"characterSkins\":[null,\"skin_neon\"]}",
          "{\"nCoins\":0,\"characterSkin\":\"skin_neon\",\"characterSkins\":[\"\",\"skin_neon\"],\"theme\":\"\",\"themes\":[],\"level\":2}" },
        // The game chooses no theme, but a stored one is kept.
        { "{\"level\":4,\"theme\":\"night\",\"themes\":[\"night\",\"dusk\"]}",
          "{\"nCoins\":0,\"characterSkin\":\"skin_classic\",\"characterSkins\":[\"skin_classic\"],\"theme\":\"night\",\"themes\":[\"night\",\"dusk\"],\"level\":4}" },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Loading_repairs_level_and_skins_in_memory(string stored, string loaded)
    {
        using var run = new DataHost();
        File.WriteAllText(run.SavePath, SaveFileFormat.Write(stored, run.PassPhrase));

        var profile = Profile.Instance!;
        run.Host.StepFrame();
        Assert.False(profile.Modified);
        profile.RequestSave();
        run.Host.StepFrame();

        Assert.Equal(loaded, run.ReadSave());
        // An id the catalogue does not know stays stored but the game wears the first skin.
        Assert.Equal(ShopManager.Instance!.GetCharacterSkin(profile.CharacterSkinName), profile.CharacterSkin);
    }

    public static TheoryData<string, Func<string, string>> BrokenFiles => new()
    {
        { "empty", _ => "" },
        { "not Base64", _ => "this is no save file!" },
        { "shorter than salt and IV", _ => Convert.ToBase64String(new byte[63]) },
        { "salt and IV only", _ => Convert.ToBase64String(new byte[64]) },
        { "cipher text not whole blocks", phrase => Convert.ToBase64String(Convert.FromBase64String(SaveFileFormat.Write("{\"level\":5}", phrase))[..^5]) },
        { "pad byte zero", phrase => SaveFileFormat.Write("{\"level\":5}", phrase, Pad(21, 0)) },
        { "pad longer than a block", phrase => SaveFileFormat.Write("{\"level\":5}", phrase, Pad(21, 33)) },
        { "pad bytes unequal", phrase => SaveFileFormat.Write("{\"level\":5}", phrase, [.. Pad(20, 21), 9]) },
        { "another build's pass phrase", _ => SaveFileFormat.Write("{\"level\":5}", "other!!!") },
        { "not JSON", phrase => SaveFileFormat.Write("level five", phrase) },
        { "JSON of the wrong shape", phrase => SaveFileFormat.Write("[5]", phrase) },
        { "text for a number", phrase => SaveFileFormat.Write("{\"level\":\"five\"}", phrase) },
        { "number out of range", phrase => SaveFileFormat.Write("{\"nCoins\":1e40}", phrase) },
    };

    private static byte[] Pad(int count, byte value) => Enumerable.Repeat(value, count).ToArray();

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_gives_a_fresh_profile_that_replaces_it(string what, Func<string, string> make)
    {
        using var run = new DataHost();
        File.WriteAllText(run.SavePath, make(run.PassPhrase));

        var profile = Profile.Instance!;
        Assert.True(profile.Level == 1, what);
        Assert.Equal(0, profile.CoinAmount);
        run.Host.StepFrame();

        Assert.Equal(FreshJson, run.ReadSave());
    }

    [Fact]
    public void A_failing_write_is_ignored_and_retried_with_the_next_change()
    {
        using var run = new DataHost();
        Directory.CreateDirectory(run.SavePath); // the save path is taken by a folder
        var profile = Profile.Instance!;
        profile.Level = 3;
        run.Host.StepFrame();
        Assert.False(profile.Modified);

        Directory.Delete(run.SavePath);
        profile.CoinAmount = 9;
        run.Host.StepFrame();

        Assert.Contains("\"nCoins\":9", run.ReadSave());
        Assert.Contains("\"level\":3", run.ReadSave());
    }

    [Fact]
    public void A_save_that_keeps_failing_is_told_once_and_written_as_soon_as_it_can_be()
    {
        using var run = new DataHost();
        Directory.CreateDirectory(run.SavePath); // the save path is taken by a folder
        var profile = Profile.Instance!;
        int toasts = 0;
        bool showing = false;
        void Play(float seconds)
        {
            for (float t = 0; t < seconds; t += run.Host.FrameTime)
            {
                run.Host.StepFrame();
                bool now = ToastView.Shared.Showing;
                if (now && !showing) toasts++;
                showing = now;
            }
        }

        // Level after level, each change failing again, over many seconds of play.
        for (int level = 2; level <= 6; level++)
        {
            profile.Level = level;
            Play(2.5f);
        }

        Assert.Equal(1, toasts);
        Assert.Contains("saved", ToastView.Shared.Text);
        Assert.Single(run.Host.Log.Recent, l => l.Level >= Engine.LogLevel.Warning && l.Message.Contains("cannot be saved"));
        // The place comes free: the progress is written without waiting for another change.
        Directory.Delete(run.SavePath);
        Play(1.5f);
        Assert.Contains("\"level\":6", run.ReadSave());
        Assert.Contains(run.Host.Log.Recent, l => l.Message.Contains("saved again"));
    }

    [Fact]
    public void A_save_that_breaks_off_midway_leaves_the_previous_progress_readable()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        profile.Level = 3;
        run.Host.StepFrame();
        // The new text goes to a side file first; make that write fail as a crash would.
        var sideFile = Path.Combine(run.Folder, $".save.dat.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(sideFile);

        profile.Level = 4;
        run.Host.StepFrame();

        Assert.Contains("\"level\":3", run.ReadSave());
    }

    public static TheoryData<string, Action<string>> LostSaves => new()
    {
        { "cut short", path => File.WriteAllText(path, File.ReadAllText(path)[..40]) },
        { "emptied", path => File.WriteAllText(path, "") },
        { "overwritten by noise", path => File.WriteAllBytes(path, [0xde, 0xad, 0xbe, 0xef]) },
        { "deleted", File.Delete },
    };

    [Theory]
    [MemberData(nameof(LostSaves))]
    public void A_lost_save_with_a_good_previous_copy_brings_back_that_progress(string what, Action<string> spoil)
    {
        var folder = DataHost.NewFolder();
        try
        {
            using (var run = new DataHost(folder))
            {
                Profile.Instance!.Level = 8;
                run.Host.StepFrame();
                Profile.Instance.Level = 9;
                run.Host.StepFrame();
                spoil(run.SavePath);
            }
            using (var run = new DataHost(folder))
            {
                Assert.True(Profile.Instance!.Level == 8, what);
                Assert.True(run.Host.Log.Contains("recovered the previous copy"));
                run.Host.StepFrame();
                Assert.Contains("\"level\":8", run.ReadSave()); // written back at once
            }
            using (var run = new DataHost(folder))
            {
                Assert.Equal(8, Profile.Instance!.Level);
                Assert.DoesNotContain(run.Host.Log.Recent, l => l.Level == LogLevel.Warning);
            }
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }

    [Fact]
    public void A_write_cut_off_by_a_kill_leaves_no_side_file_after_the_next_start()
    {
        var folder = DataHost.NewFolder();
        try
        {
            using (var run = new DataHost(folder))
            {
                Profile.Instance!.Level = 5;
                run.Host.StepFrame();
            }
            var sideFile = Path.Combine(folder, $".save.dat.{DeadProcess.Id()}.tmp");
            File.WriteAllText(sideFile, "half a sa");

            using (new DataHost(folder))
            {
                Assert.Equal(5, Profile.Instance!.Level);
                Assert.False(File.Exists(sideFile));
            }
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }

    [Fact]
    public void Coin_and_skin_setters_announce_even_without_a_change()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        var bus = EventManager.Instance!;
        int coins = 0, skins = 0;
        bus.Subscribe(EventType.CoinAmountChanged, _ => coins++);
        bus.Subscribe(EventType.BallSkinChanged, _ => skins++);
        run.Host.StepFrame();

        profile.CoinAmount = profile.CoinAmount;
        profile.CharacterSkinName = profile.CharacterSkinName;
        Assert.True(profile.Modified);
        run.Host.StepFrames(3);

        Assert.Equal((1, 1), (coins, skins));
    }

    [Fact]
    public void Adding_an_owned_skin_changes_nothing()
    {
        using var run = new DataHost();
        var profile = Profile.Instance!;
        run.Host.StepFrame();

        profile.AddCharacterSkin("skin_classic");

        Assert.False(profile.Modified);
        Assert.Single(profile.data!.characterSkins);
    }
}

/*
 * Checks that the preference store keeps its values through saving, reloading, interrupted writes
 * and damaged files. Setters change only memory; Save writes a temporary file and then puts it in
 * place of the real one, and FromDisk forces the next read to load from disk again. Loading is
 * lazy, so tests that plant a file do it before their first read, and that read is what produces
 * the expected errors. AtomicFile.BeforeReplace is a static hook that lets a test act between
 * writing and replacing.
 */
using System.Text;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public class PlayerPrefsTests : PersistenceTestBase
{
    /// <summary>Drops the store in memory so that the next read comes from the file.</summary>
    private static void FromDisk() => PlayerPrefs.ResetForTests();

    [Fact]
    public void Values_survive_a_reload_and_deletes_are_saved_too()
    {
        PlayerPrefs.SetInt("stage", 3);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("RavokPlayerData", "{\"money\":120}");
        PlayerPrefs.SetString("gone", "x");
        Assert.True(PlayerPrefs.Save());
        FromDisk();

        Assert.Equal(3, PlayerPrefs.GetInt("stage"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("{\"money\":120}", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.True(PlayerPrefs.HasKey("gone"));

        // A delete is held in memory like a set, so it needs the Save below before a reload can
        // show it.
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.SetInt("stage", 4);
        PlayerPrefs.Save();
        FromDisk();
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(4, PlayerPrefs.GetInt("stage"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        FromDisk();
        Assert.False(PlayerPrefs.HasKey("stage"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Defaults_apply_to_missing_keys_and_to_keys_of_another_kind()
    {
        PlayerPrefs.SetFloat("f", 2.5f);
        // A key holds one value of one kind. Asking for another kind does not convert 2.5 but
        // gives the caller's default, just as a missing key does.
        Assert.Equal(7, PlayerPrefs.GetInt("f", 7));
        Assert.Equal("d", PlayerPrefs.GetString("f", "d"));
        Assert.Equal(-1, PlayerPrefs.GetInt("none", -1));
        Assert.Equal("", PlayerPrefs.GetString("none"));
        PlayerPrefs.SetInt("f", 9); // a new kind replaces the old value
        Assert.Equal(9, PlayerPrefs.GetInt("f"));
        // The float is gone once the integer is stored, so this gets the default of 0.
        Assert.Equal(0f, PlayerPrefs.GetFloat("f"));
    }

    [Fact]
    public void Changes_are_written_by_Save_or_on_quit_not_by_Set()
    {
        PlayerPrefs.SetInt("a", 1);
        // The setter alone has not created the file.
        Assert.False(File.Exists(PrefsPath));
        PlayerPrefs.Reload(); // drops the unsaved value
        Assert.False(PlayerPrefs.HasKey("a"));

        PlayerPrefs.SetInt("a", 2);
        // No Save is called here; quitting has to write the pending value.
        Application.Quit();
        FromDisk();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Theory]
    [InlineData("玩家数据：经验、金钱、已到达的关卡")]
    [InlineData("quote \" backslash \\ slash / tabs\t\r\n and \b\f controls \u0001\u001f nul \0")]
    [InlineData("{\"bag\":[1,2],\"name\":\"剑\"}")]
    [InlineData("emoji 😀 and line separator \u2028 and </script>")]
    [InlineData("")]
    public void Strings_round_trip_through_the_file(string text)
    {
        PlayerPrefs.SetString("RavokPlayerData", text);
        // The same text also serves as a key, because names pass through the file's escaping just
        // as values do.
        PlayerPrefs.SetString(text, "as a key");
        PlayerPrefs.Save();
        FromDisk();
        Assert.Equal(text, PlayerPrefs.GetString("RavokPlayerData"));
        Assert.Equal("as a key", PlayerPrefs.GetString(text));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_exactly(float value)
    {
        PlayerPrefs.SetFloat("f", value);
        PlayerPrefs.SetInt("i", int.MinValue);
        PlayerPrefs.Save();
        FromDisk();
        // Bits are compared so that -0 is told apart from 0 and NaN can be matched.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f")));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("i"));
    }

    [Fact]
    public void A_write_that_dies_before_the_replace_leaves_the_previous_record_whole()
    {
        ExpectErrors();
        PlayerPrefs.SetString("RavokPlayerData", "old record");
        PlayerPrefs.Save();
        // The exact bytes are kept, so that the check after the failed save covers the whole file
        // and not just one value.
        byte[] before = File.ReadAllBytes(PrefsPath);

        PlayerPrefs.SetString("RavokPlayerData", "new record");
        string? tempSeen = null;
        // Runs once the temporary file is written and before it takes the target's place, so
        // throwing from here imitates a crash at that moment.
        AtomicFile.BeforeReplace = (temp, _) =>
        {
            tempSeen = temp;
            // The new content is complete in the temporary file by now; dying here must not touch the target.
            Assert.Contains("new record", File.ReadAllText(temp));
            throw new IOException("power cut");
        };

        // The exception must not escape: Save answers false, logs one error naming the file, and
        // removes its temporary file.
        Assert.False(PlayerPrefs.Save());
        Assert.Single(Errors);
        Assert.Contains(PrefsPath, Errors[0]);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(tempSeen));

        // The change is still pending and goes out with the next save that works.
        AtomicFile.BeforeReplace = null;
        Assert.True(PlayerPrefs.Save());
        FromDisk();
        Assert.Equal("new record", PlayerPrefs.GetString("RavokPlayerData"));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_is_ignored_and_removed()
    {
        PlayerPrefs.SetString("RavokPlayerData", "whole");
        PlayerPrefs.Save();
        // The prefix has to match what AtomicFile uses for its own temporary files, or the
        // clean-up would not recognise this one as a leftover.
        string stale = PrefsPath + AtomicFile.TemporarySuffix + "dead0001";
        File.WriteAllText(stale, "{\"RavokPlayerData\":{\"type\":\"string\",\"val");
        // Dated one minute past the age limit, so that the file counts as abandoned.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1));

        FromDisk();
        // This first read after the reset loads the store, and loading also clears the leftover;
        // the test does not call the clean-up itself.
        Assert.Equal("whole", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.False(File.Exists(stale));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Temporary_files_that_are_recent_or_still_open_are_left_to_their_writer()
    {
        DateTime old = DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1);
        string recent = PrefsPath + AtomicFile.TemporarySuffix + "recent01";
        string open = PrefsPath + AtomicFile.TemporarySuffix + "opened01";
        File.WriteAllText(recent, "{");
        File.WriteAllText(open, "{");
        // Only this file is made old. The other is spared for its age, while this one is spared
        // only for as long as somebody holds it open.
        File.SetLastWriteTimeUtc(open, old);
        // Opened without sharing, as by a writer that is still busy; the handle closes at the end
        // of the block.
        using (new FileStream(open, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            AtomicFile.RemoveStaleTemporaries(PrefsPath);
            Assert.True(File.Exists(recent));
            Assert.True(File.Exists(open));
        }
        // With the handle closed, age alone decides: the old file goes and the recent one stays.
        AtomicFile.RemoveStaleTemporaries(PrefsPath);
        Assert.True(File.Exists(recent));
        Assert.False(File.Exists(open));
    }

    [Fact]
    public void A_second_copy_starting_on_the_same_folder_does_not_break_a_save_in_progress()
    {
        PlayerPrefs.SetString("RavokPlayerData", "first copy's record");
        // The second copy of the program loads its store while the first is between writing and renaming.
        AtomicFile.BeforeReplace = (temp, path) =>
        {
            // Stands for the clean-up that the second copy runs while loading. The temporary file
            // has only just been written, so it is not stale and must survive, otherwise the
            // rename that follows would have nothing to move.
            AtomicFile.RemoveStaleTemporaries(path);
            Assert.True(File.Exists(temp));
        };
        Assert.True(PlayerPrefs.Save());
        AtomicFile.BeforeReplace = null;
        FromDisk();
        Assert.Equal("first copy's record", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_save_flushes_the_folder_after_the_rename_where_the_system_allows_it()
    {
        // The counter is static and may already have counted earlier saves, so only the difference
        // is checked.
        int before = AtomicFile.DirectoryFlushes;
        PlayerPrefs.SetInt("stage", 2);
        Assert.True(PlayerPrefs.Save());
        // The flush is expected only on these two systems; elsewhere the test just checks that the
        // file exists.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Assert.Equal(before + 1, AtomicFile.DirectoryFlushes);
        Assert.True(File.Exists(PrefsPath));
    }

    /// <summary>Entries that do not read, each beside a good record that must survive them.</summary>
    [Theory]
    [InlineData("{\"type\":\"bool\",\"value\":true}", "unknown kind")]
    [InlineData("{\"type\":\"int\",\"value\":1e20}", "1e20")]
    [InlineData("{\"type\":\"int\",\"value\":2.5}", "2.5")]
    [InlineData("{\"type\":\"float\",\"value\":1e39}", "1e39")]
    [InlineData("{\"type\":\"float\",\"value\":-3.5e38}", "-3.5e38")]
    [InlineData("{\"type\":\"string\",\"value\":7}", "not a string")]
    [InlineData("{\"type\":\"string\",\"value\":\"\\ud800\"}", "surrogate")]
    [InlineData("{\"value\":1}", "\"type\"")]
    [InlineData("12", "\"type\"")]
    public void An_unreadable_entry_is_dropped_with_one_error_and_the_rest_of_the_store_is_kept(string badEntry, string reason)
    {
        ExpectErrors();
        // The bad entry sits between good ones, one before it and two after, so reading has to
        // carry on past it.
        string text = "{\"RavokPlayerData\":{\"type\":\"string\",\"value\":\"{\\\"money\\\":120}\"},"
            + "\"bad\":" + badEntry + ",\"stage\":{\"type\":\"int\",\"value\":4},\"volume\":{\"type\":\"float\",\"value\":0.5}}";
        byte[] original = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(PrefsPath, original);

        // This first read loads the file and logs the error, so the error can only be checked
        // afterwards.
        Assert.Equal("{\"money\":120}", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.Equal(4, PlayerPrefs.GetInt("stage"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        string error = Assert.Single(Errors);
        Assert.Contains("'bad'", error);
        Assert.Contains(reason, error);
        // Exactly one copy of the original may appear beside the file, and the error has to name
        // it so that a user can find it.
        string kept = Assert.Single(Directory.GetFiles(DataDir, PlayerPrefs.FileName + PlayerPrefs.CorruptInfix + "*"));
        Assert.Contains(kept, error);
        Assert.Equal(original, File.ReadAllBytes(kept));

        // The next save writes what was read; the copy of the original stays as it was.
        PlayerPrefs.SetInt("stage", 5);
        Assert.True(PlayerPrefs.Save());
        FromDisk();
        Assert.Equal(5, PlayerPrefs.GetInt("stage"));
        Assert.Equal("{\"money\":120}", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.DoesNotContain("Infinity", File.ReadAllText(PrefsPath));
        Assert.Equal(original, File.ReadAllBytes(kept));
        // The saved file no longer holds the bad entry, so the reload after the save adds no
        // second error.
        Assert.Single(Errors);
    }

    [Fact]
    public void Each_unreadable_entry_gets_its_own_error_and_the_original_is_kept_once()
    {
        ExpectErrors();
        // Two entries fail for different reasons, an unknown kind and a number out of range, while
        // the third is good.
        File.WriteAllText(PrefsPath, "{\"a\":{\"type\":\"bool\",\"value\":true},\"b\":{\"type\":\"int\",\"value\":1e20},\"c\":{\"type\":\"int\",\"value\":3}}");
        Assert.Equal(3, PlayerPrefs.GetInt("c"));
        Assert.Equal(2, Errors.Length);
        // Errors come in the order of the entries in the file.
        Assert.Contains("'a'", Errors[0]);
        Assert.Contains("'b'", Errors[1]);
        Assert.Single(Directory.GetFiles(DataDir, PlayerPrefs.FileName + PlayerPrefs.CorruptInfix + "*"));
    }

    [Fact]
    public void A_directory_where_the_file_should_be_is_reported_once_at_start_and_saves_fail_with_the_path()
    {
        ExpectErrors();
        // A directory at this path can be neither read nor replaced as a file.
        Directory.CreateDirectory(PrefsPath);
        Assert.False(PlayerPrefs.HasKey("stage"));
        string error = Assert.Single(Errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains("directory", error);

        PlayerPrefs.SetInt("stage", 1);
        // The failed save reports an error of its own, which makes two in total, and the directory
        // must be left standing.
        Assert.False(PlayerPrefs.Save());
        Assert.Equal(2, Errors.Length);
        Assert.Contains(PrefsPath, Errors[1]);
        Assert.True(Directory.Exists(PrefsPath));
    }

    /// <summary>
    /// Covers text cut off in the middle, a top level that is not an object, a value that does not
    /// match its kind, an unknown kind, an empty file and raw bytes. The two with a complete entry
    /// end up as an empty store because that entry is the only one.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"RavokPlayerData\":{\"type\":\"string\",\"value\":\"half"),
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("{\"stage\":{\"type\":\"int\",\"value\":\"three\"}}"),
        Encoding.UTF8.GetBytes("{\"stage\":{\"type\":\"colour\",\"value\":1}}"),
        Array.Empty<byte>(),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_gives_an_empty_store_one_error_and_is_kept_beside(byte[] content)
    {
        ExpectErrors();
        File.WriteAllBytes(PrefsPath, content);

        // Triggers the load; whatever the damage, one error is logged and not one per problem.
        Assert.False(PlayerPrefs.HasKey("RavokPlayerData"));
        Assert.Single(Errors);
        Assert.Contains(PrefsPath, Errors[0]);
        string kept = Assert.Single(Directory.GetFiles(DataDir, PlayerPrefs.FileName + PlayerPrefs.CorruptInfix + "*"));
        // The copy must match byte for byte, since it is all that remains of the old data once a
        // new save replaces the file.
        Assert.Equal(content, File.ReadAllBytes(kept));

        // Saving afterwards writes a fresh store and leaves the kept file alone.
        PlayerPrefs.SetInt("stage", 1);
        Assert.True(PlayerPrefs.Save());
        FromDisk();
        Assert.Equal(1, PlayerPrefs.GetInt("stage"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        // The reload read a good file, so the count has not grown.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_errors()
    {
        // Unlike a file of zero length, which counts as corrupt, a missing file is a normal first
        // start.
        Assert.False(PlayerPrefs.HasKey("RavokPlayerData"));
        Assert.Equal("", PlayerPrefs.GetString("RavokPlayerData"));
        Assert.True(PlayerPrefs.Save());
        // Plain log lines are allowed; only warnings and worse would fail the test.
        Assert.DoesNotContain(Logged, l => l.Type != LogType.Log);
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_of_the_file_is_accepted()
    {
        // The first three bytes are the UTF-8 byte order mark, which some editors put in front of
        // the text; the reader has to skip it before parsing.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"n\":{\"type\":\"int\",\"value\":5}}")]);
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_store_follows_the_persistent_data_directory_after_a_reset()
    {
        PlayerPrefs.SetInt("here", 1);
        PlayerPrefs.Save();
        string other = Path.Combine(DataDir, "other");
        Application.persistentDataPath = other;
        // The path is changed first and the store reset after it, so that the next read looks in
        // the new folder.
        PlayerPrefs.ResetForTests();
        // The new folder holds no saved file, so the value saved in the old one must not show up.
        Assert.False(PlayerPrefs.HasKey("here"));
        Assert.Equal(Path.Combine(other, PlayerPrefs.FileName), PlayerPrefs.FilePath);
    }
}

/*
 * Tests the settings store through real files in a temporary directory, and the JSON record
 * helpers beside it. Several tests write through one store and open a second one on the same path,
 * since only that shows what reached the disk and not just what is held in memory. Outside a
 * commit a changed value is saved within the Set call, and SaveCount tells how many writes
 * succeeded. Tests about damaged files or failed writes pass in a runtime's log and look for the
 * warning there; the others pass null.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Store;

namespace SixTrials.Engine.Tests.Store;

/// <summary>
/// Gives each test its own directory, so tests running in parallel do not meet in one file. Dispose
/// removes it with all its content and swallows an IOException, so a file still in use does not
/// turn a passed test into a failed one.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("six-trials-store-").FullName;
    /// <summary>
    /// Path means this class's own property here, hence the full name of System.IO.Path.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class SettingsStoreTests
{
    [Theory]
    [InlineData("settings.json")]
    [InlineData("./settings.json")] // a data directory given with "./" or "//" in it
    [InlineData("sub//settings.json")]
    public void Saving_a_changed_value_of_a_known_key_allocates_only_its_file_handle_once_warm_and_reaches_the_file(string name)
    {
        using var dir = new TempDir();
        // Plain concatenation hands the "./" and "//" to the store as they are. Nothing here
        // creates "sub", so the store has to make the missing directory itself.
        var path = dir.Path + "/" + name;
        var s = SettingsStore.Open(path, null);
        s.SetString("name", "kept");
        s.SetFloat("volume", 0.5f);
        // Grows with each write, because a value equal to the stored one would be skipped and
        // nothing would be measured.
        int next = 0;
        s.SetInt("idCandy", next++);
        // The least of single saves: under a parallel test run the runtime's file calls now and then
        // allocate a few hundred bytes or a few KB of their own in one save; a cost of ours is in all.
        long bytes = AllocationProbe.Least(() => s.SetInt("idCandy", next++), windows: 60);
        // Each save opens a new temp file (the rename needs a fresh one): its handle object is all
        // that is left; the JSON, the key order and the paths come from kept buffers.
        Assert.InRange(bytes, 0, 96);
        Assert.Equal(3 + 60, s.SaveCount); // every change was written
        s.SetInt("added", 1); // a new key joins the file in its sorted place
        var r = SettingsStore.Open(path, null);
        // The first write stored 0 and the 60 measured ones 1 to 60, which leaves next at 61 and
        // 60 in the file.
        Assert.Equal(next - 1, r.GetInt("idCandy"));
        Assert.Equal(1, r.GetInt("added"));
        Assert.Equal("kept", r.GetString("name"));
        Assert.Equal(s.Serialize(), File.ReadAllBytes(path));
        // Searched through all subdirectories, since one case keeps its file in "sub".
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = SettingsStore.Open(path, null);
        s.SetInt("idLevel", 7);
        s.SetInt("big", int.MinValue);
        s.SetFloat("volume", 0.1f);
        // JSON has no number for NaN or infinity, so the store must write these in a form it can
        // read back as floats.
        s.SetFloat("weird", float.NaN);
        s.SetFloat("far", float.PositiveInfinity);
        s.SetString("name", "héllo \"quoted\"\n");
        s.SetString("empty", "");

        var r = SettingsStore.Open(path, null);
        Assert.Equal(7, r.GetInt("idLevel"));
        Assert.Equal(int.MinValue, r.GetInt("big"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("weird")));
        Assert.Equal(float.PositiveInfinity, r.GetFloat("far"));
        Assert.Equal("héllo \"quoted\"\n", r.GetString("name"));
        // An absent string also reads as "", so only HasKey shows that the empty value was stored.
        Assert.True(r.HasKey("empty"));
        Assert.Equal(0, r.GetInt("absent"));
        Assert.Equal(3, r.GetInt("absent", 3));
        Assert.Equal("", r.GetString("absent"));
    }

    [Fact]
    public void A_key_holds_one_type_the_last_written()
    {
        var s = SettingsStore.InMemory();
        s.SetInt("k", 5);
        // Writing a key as another type removes the old value: GetInt falls back to its default 0
        // instead of returning the 5.
        s.SetString("k", "five");
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("five", s.GetString("k"));
        s.SetInt("k", 5);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(5, s.GetInt("k"));
    }

    [Fact]
    public void Unchanged_writes_touch_no_disk()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = SettingsStore.Open(path, null);
        s.SetInt("coins", 10);
        s.SetFloat("f", 1.5f);
        s.SetString("s", "x");
        Assert.Equal(3, s.SaveCount);
        var stamp = File.GetLastWriteTimeUtc(path);
        // Set back by an hour so that a rewrite would show in the timestamp, however soon after
        // the first save it came.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        for (int i = 0; i < 100; i++)
        {
            s.SetInt("coins", 10);
            s.SetFloat("f", 1.5f);
            s.SetString("s", "x");
        }
        // The 300 repeated writes add no save, while the one changed value after them adds exactly
        // one.
        Assert.Equal(3, s.SaveCount);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
        s.SetInt("coins", 11);
        Assert.Equal(4, s.SaveCount);
        Assert.Equal(11, SettingsStore.Open(path, null).GetInt("coins"));
    }

    /// <summary>
    /// The three cases are broken syntax, valid JSON whose root is not an object, and an empty
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_moved_aside_and_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        Assert.False(s.HasKey("a"));
        // The bad file is moved, not copied, so its name is free and the next save can create a
        // proper file there. Its content stays readable under the new name.
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir.Path, "settings.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(rt.Log.Contains("did not parse"));
        s.SetInt("a", 1);
        Assert.Equal(1, SettingsStore.Open(path, null).GetInt("a"));
    }

    [Fact]
    public void Broken_files_moved_aside_in_the_same_second_keep_every_copy()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // The passes follow each other so quickly that their copies can get the same time in the
        // name. The store must then find another free name and not overwrite the earlier copy.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "{ broken " + i);
            SettingsStore.Open(path, null);
        }
        // Sorted by content, as the order of a directory listing is not guaranteed.
        var copies = Directory.GetFiles(dir.Path, "settings.json.broken-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "{ broken 0", "{ broken 1", "{ broken 2" }, copies);
    }

    // Each bad value sits next to a good one: only it is lost.
    [Theory]
    [InlineData("\"int\":{\"bad\":\"text\",\"keep\":7}")]
    [InlineData("\"int\":{\"bad\":1e40,\"keep\":7}")]
    [InlineData("\"int\":{\"bad\":2.5,\"keep\":7}")]
    [InlineData("\"int\":{\"keep\":7},\"float\":{\"bad\":true}")]
    [InlineData("\"int\":{\"keep\":7},\"float\":{\"bad\":1e300}")]
    [InlineData("\"int\":{\"keep\":7},\"string\":{\"bad\":12}")]
    [InlineData("\"int\":{\"keep\":7},\"string\":{\"bad\":\"\\udc00\"}")]
    public void A_bad_value_is_dropped_alone_with_a_warning_naming_its_key(string sections)
    {
        // The bad values in turn: text for an int, a number beyond the int range, a fraction, a
        // bool for a float, a number beyond the float range, a number for a string, and an escaped
        // lone surrogate, which is no valid text.
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{" + sections + "}");
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        Assert.Equal(7, s.GetInt("keep"));
        Assert.False(s.HasKey("bad"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("WARN") && l.Contains("bad"));
        // Losing one value is no reason to give up the file: it stays in place, and no broken copy
        // is made.
        Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    [Fact]
    public void A_byte_order_mark_and_invalid_utf8_in_one_string_cost_nothing_else()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var body = System.Text.Encoding.UTF8.GetBytes("{\"int\":{\"idLevel\":12},\"string\":{\"bad\":\"x\u00ff\",\"good\":\"fine\"}}");
        // Replace the two bytes of U+00FF with a lone continuation byte: not UTF-8.
        int at = Array.IndexOf(body, (byte)0xC3);
        // U+00FF is encoded as C3 BF. Both bytes are skipped and a single BF takes their place,
        // which cannot begin a character.
        var broken = body[..at].Concat(new byte[] { 0xBF }).Concat(body[(at + 2)..]);
        // The byte order mark goes in front of the JSON and must be skipped, or the whole file
        // would count as unparsable.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.Preamble.ToArray().Concat(broken).ToArray());
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        Assert.Equal(12, s.GetInt("idLevel"));
        Assert.Equal("fine", s.GetString("good"));
        Assert.False(s.HasKey("bad"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    [Fact]
    public void Ranged_keys_drop_stored_values_outside_clamp_writes_and_saturate_sums()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{\"int\":{\"level\":-5,\"coins\":2147483600,\"skin\":25}}");
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        // Ranges are declared after the file is loaded, so the declaration itself has to check
        // what is already there. The -5 and the 25 are dropped, while the coins lie inside their
        // range and stay.
        s.DeclareRange("level", 1, int.MaxValue);
        s.DeclareRange("coins", 0, int.MaxValue);
        s.DeclareRange("skin", 1, 18);
        Assert.False(s.HasKey("level"));
        Assert.False(s.HasKey("skin"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("WARN") && l.Contains("skin=25"));

        // The stored coins are 47 below int.MaxValue, so adding 600 would overflow; the sum stops
        // at the upper end and stays there.
        Assert.Equal(int.MaxValue, s.AddInt("coins", 600));
        Assert.Equal(int.MaxValue, s.AddInt("coins", 1));
        // Writes are clamped where loaded values are dropped: -300 becomes 0, and a skin of 99
        // becomes 18.
        s.SetInt("coins", -300);
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal(0, s.AddInt("coins", -1));
        s.SetInt("skin", 99);
        Assert.Equal(18, s.GetInt("skin"));
        s.SetInt("level", -2);
        // The reopened store has no ranges declared, so reading 1 proves that the clamped value
        // was written, not the -2.
        Assert.Equal(1, SettingsStore.Open(path, null).GetInt("level"));
        // Unranged keys saturate too instead of wrapping.
        s.SetInt("free", int.MinValue);
        Assert.Equal(int.MinValue, s.AddInt("free", -1));
    }

    [Fact]
    public void Writes_inside_a_commit_reach_the_file_in_one_save()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = SettingsStore.Open(path, null);
        s.SetInt("idLevel", 4);
        int saves = s.SaveCount;
        using (s.Commit())
        {
            s.SetInt("idLevel", 5);
            // Ending the inner scope must not save; the write waits for the outermost one to end.
            using (s.Commit()) s.SetInt("money_Game", 300);
            s.SetString("skins", "[1,4]");
            // Nothing of it on disk yet, the nested scope's end included.
            Assert.Equal(4, SettingsStore.Open(path, null).GetInt("idLevel"));
            Assert.False(SettingsStore.Open(path, null).HasKey("money_Game"));
            // The writing store already sees its pending values.
            Assert.Equal(300, s.GetInt("money_Game"));
        }
        Assert.Equal(saves + 1, s.SaveCount);
        var after = SettingsStore.Open(path, null);
        Assert.Equal((5, 300, "[1,4]"), (after.GetInt("idLevel"), after.GetInt("money_Game"), after.GetString("skins")));
    }

    [Fact]
    public void A_failed_write_is_logged_once_retried_with_backoff_and_leaves_no_temp_file()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // A directory where the file belongs: every rename fails until it is gone.
        Directory.CreateDirectory(path);
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        long now = 0;
        // The store takes its time from this clock, so the waits are tested without sleeping. The
        // failure at 0 puts the next try at 100; that one fails too and the wait doubles to 200,
        // so the next is due at 300 and the calls at 250 and 299 do nothing.
        s.NowMs = () => now;
        s.SetInt("a", 2);
        s.SetInt("b", 3);
        Assert.Equal(2, s.GetInt("a"));
        Assert.Equal(0, s.SaveCount);
        Assert.True(s.HasUnsavedChanges);
        now = 50;
        s.RetryIfDue(); // before the first backoff: no try
        now = 100;
        s.RetryIfDue(); // a try that fails; the wait doubles
        now = 250;
        s.RetryIfDue();
        // Several tries have failed by now, yet the log holds a single line.
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be written"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));

        // Removing the obstacle does not bring the next try forward; it still waits until it is
        // due.
        Directory.Delete(path);
        now = 299;
        s.RetryIfDue();
        Assert.Equal(0, s.SaveCount);
        now = 300;
        s.RetryIfDue();
        Assert.Equal(1, s.SaveCount);
        Assert.False(s.HasUnsavedChanges);
        var back = SettingsStore.Open(path, null);
        // Both values were kept through the failures and go out together in the one save.
        Assert.Equal((2, 3), (back.GetInt("a"), back.GetInt("b")));
    }

    [Fact]
    public void SetParsed_picks_int_then_float_then_string()
    {
        var s = SettingsStore.InMemory();
        // "42" is a whole number, "0.5" only parses as a float, and "1.2.3" as neither. A getter
        // of the wrong type returns its default, so each read below also proves the chosen type.
        s.SetParsed("i", "42");
        s.SetParsed("f", "0.5");
        s.SetParsed("s", "1.2.3");
        Assert.Equal(42, s.GetInt("i"));
        Assert.Equal(0.5f, s.GetFloat("f"));
        Assert.Equal("1.2.3", s.GetString("s"));
    }

    /// <summary>
    /// The two records differ only in holding an array or a List, and both must give the same JSON.
    /// </summary>
    public sealed class SkinRecord { public int[] listSkinAlready = Array.Empty<int>(); }
    public sealed class SkinListRecord { public List<int> listSkinAlready = new(); }

    [Fact]
    public void Plain_records_serialise_byte_for_byte()
    {
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", JsonRecords.ToJson(new SkinRecord { listSkinAlready = new[] { 1, 4, 12 } }));
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", JsonRecords.ToJson(new SkinListRecord { listSkinAlready = new List<int> { 1, 4, 12 } }));
        var back = JsonRecords.FromJson<SkinListRecord>("{\"listSkinAlready\":[1,4,12]}");
        Assert.Equal(new[] { 1, 4, 12 }, back!.listSkinAlready);
        // Unreadable text gives null instead of an exception, and so does an empty string.
        Assert.Null(JsonRecords.FromJson<SkinListRecord>("{broken"));
        Assert.Null(JsonRecords.FromJson<SkinListRecord>(""));
    }
}

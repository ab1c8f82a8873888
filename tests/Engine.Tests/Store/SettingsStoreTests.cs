using SixTrials.Engine.Core;
using SixTrials.Engine.Store;

namespace SixTrials.Engine.Tests.Store;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("six-trials-store-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = SettingsStore.Open(path, null);
        s.SetInt("idLevel", 7);
        s.SetInt("big", int.MinValue);
        s.SetFloat("volume", 0.1f);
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
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        for (int i = 0; i < 100; i++)
        {
            s.SetInt("coins", 10);
            s.SetFloat("f", 1.5f);
            s.SetString("s", "x");
        }
        Assert.Equal(3, s.SaveCount);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
        s.SetInt("coins", 11);
        Assert.Equal(4, s.SaveCount);
        Assert.Equal(11, SettingsStore.Open(path, null).GetInt("coins"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("{\"int\":{\"a\":1e40}}")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_moved_aside_and_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(path, rt.Log);
        Assert.False(s.HasKey("a"));
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir.Path, "settings.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(rt.Log.Contains("did not parse"));
        s.SetInt("a", 1);
        Assert.Equal(1, SettingsStore.Open(path, null).GetInt("a"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_value_in_memory()
    {
        using var dir = new TempDir();
        var blocker = dir.File("not-a-dir");
        File.WriteAllText(blocker, "");
        var rt = Runtime.CreateForTests();
        var s = SettingsStore.Open(Path.Combine(blocker, "settings.json"), rt.Log);
        s.SetInt("a", 2);
        Assert.Equal(2, s.GetInt("a"));
        Assert.Equal(0, s.SaveCount);
        Assert.True(rt.Log.Contains("could not be written"));
    }

    [Fact]
    public void SetParsed_picks_int_then_float_then_string()
    {
        var s = SettingsStore.InMemory();
        s.SetParsed("i", "42");
        s.SetParsed("f", "0.5");
        s.SetParsed("s", "1.2.3");
        Assert.Equal(42, s.GetInt("i"));
        Assert.Equal(0.5f, s.GetFloat("f"));
        Assert.Equal("1.2.3", s.GetString("s"));
    }

    public sealed class SkinRecord { public int[] listSkinAlready = Array.Empty<int>(); }
    public sealed class SkinListRecord { public List<int> listSkinAlready = new(); }

    [Fact]
    public void Plain_records_serialise_byte_for_byte()
    {
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", JsonRecords.ToJson(new SkinRecord { listSkinAlready = new[] { 1, 4, 12 } }));
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", JsonRecords.ToJson(new SkinListRecord { listSkinAlready = new List<int> { 1, 4, 12 } }));
        var back = JsonRecords.FromJson<SkinListRecord>("{\"listSkinAlready\":[1,4,12]}");
        Assert.Equal(new[] { 1, 4, 12 }, back!.listSkinAlready);
        Assert.Null(JsonRecords.FromJson<SkinListRecord>("{broken"));
        Assert.Null(JsonRecords.FromJson<SkinListRecord>(""));
    }
}

/*
 * Checks that SettingsStore keeps what is written to it, both in memory and in its JSON file. The
 * restart test goes through a whole Runtime, while the others open a store directly or use an
 * in-memory one. Write and Read pick the typed setter or getter by a kind name, so one theory body
 * covers int, float and string under the single key "k".
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Store;

namespace SixTrials.Engine.Tests.Store;

public class StoreContractTests
{
    // Built as the App builds it: only the data directory, the rest left to the defaults.
    private static Runtime AppRuntime(string dataDir) => new(new RuntimeOptions { DataDirectory = dataDir, LogToStderr = false });

    [Fact]
    public void A_runtime_with_default_options_keeps_progress_in_settings_json_across_restarts()
    {
        using var dir = new TempDir();
        // The second runtime below shares nothing with this one except the directory, so the 12 it
        // reads can only have come from the file.
        AppRuntime(dir.Path).Store.SetInt("idLevel", 12);
        Assert.True(File.Exists(dir.File("settings.json")));
        Assert.Equal(12, AppRuntime(dir.Path).Store.GetInt("idLevel"));
    }

    public static TheoryData<string> Kinds => new() { "int", "float", "string" };

    private static void Write(SettingsStore s, string kind, int n)
    {
        switch (kind)
        {
            case "int": s.SetInt("k", 100 + n); break;
            case "float": s.SetFloat("k", 0.25f + n); break;
            default: s.SetString("k", "value " + n); break;
        }
    }

    private static object Read(SettingsStore s, string kind) => kind switch
    {
        "int" => s.GetInt("k"),
        "float" => s.GetFloat("k"),
        _ => s.GetString("k"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changing_an_existing_key_is_kept_in_memory_and_on_disk(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = SettingsStore.Open(path, null);
        Write(s, kind, 1);
        Write(s, kind, 2);
        // The expected value comes from a store that only saw the second write, read through the
        // same getter. For "int" that is 102, so a store that kept the first write would give 101
        // and fail.
        var reference = SettingsStore.InMemory();
        Write(reference, kind, 2);
        var expected = Read(reference, kind);
        Assert.Equal(expected, Read(s, kind));
        Assert.Equal(expected, Read(SettingsStore.Open(path, null), kind));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HasKey_is_true_for_a_key_of_any_type_and_false_before(string kind)
    {
        var s = SettingsStore.InMemory();
        Assert.False(s.HasKey("k"));
        Write(s, kind, 0);
        Assert.True(s.HasKey("k"));
    }
}

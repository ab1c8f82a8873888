using System.Text.Json;

namespace SixTrials.Engine.Store;

/// <summary>
/// The serialiser of plain records: public fields and properties, names as
/// written, compact output. <c>new Rec { listSkinAlready = [1, 4, 12] }</c>
/// gives <c>{"listSkinAlready":[1,4,12]}</c>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, options);

    /// <summary>The record in <paramref name="json"/>, or null when it does not parse.</summary>
    public static T? FromJson<T>(string json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json, options); }
        catch (JsonException) { return null; }
    }
}

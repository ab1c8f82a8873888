using SixTrials.Engine.Core;
using SixTrials.Engine.Store;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Skins;

/// <summary>
/// The owned skins. The settings store is the single truth: every reader reloads
/// the record right before it looks, so a purchase in one place shows everywhere.
/// </summary>
public sealed class JSONSkins : Behaviour
{
    public const string Key = "ListSkinAlready";

    public static JSONSkins? Instance;

    public SkinsData skinsData = new();
    private string? parsedFrom;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void Start() => LoadPurchasedCostumes();

    /// <summary>Reads the record from the store; a first start owns skin 1.</summary>
    public void LoadPurchasedCostumes()
    {
        var store = Runtime.Store;
        var json = store.GetString(Key);
        if (string.IsNullOrEmpty(json))
        {
            // No record reads as skin 1 owned everywhere; it reaches the disk with the first real change.
            if (parsedFrom == "") return;
            skinsData = new SkinsData();
            skinsData.listSkinAlready.Add(SkinCatalogue.FirstSkin);
            parsedFrom = "";
            return;
        }
        // Readers reload every frame: parse only when the stored text changed.
        if (ReferenceEquals(json, parsedFrom) || json == parsedFrom) return;
        var parsed = JsonRecords.FromJson<SkinsData>(json);
        if (parsed?.listSkinAlready == null)
        {
            // A broken record must not cost the player the game: keep what can be trusted.
            Runtime.Log.Warning($"{Key} does not parse ({json.Length} chars); replaced by skin 1 and the skin in use");
            skinsData = new SkinsData();
            skinsData.listSkinAlready.Add(SkinCatalogue.FirstSkin);
            int inUse = SkinUsing(store);
            if (inUse != SkinCatalogue.FirstSkin && SkinCatalogue.IsValid(inUse)) skinsData.listSkinAlready.Add(inUse);
            SaveSkinToInventory();
            return;
        }
        skinsData = parsed;
        parsedFrom = json;
        // Numbers that name no skin are dropped, so no screen ever looks one up.
        int unknown = skinsData.listSkinAlready.RemoveAll(id => !SkinCatalogue.IsValid(id));
        if (unknown > 0) Runtime.Log.Warning($"{Key} holds {unknown} number(s) that are no skin; dropped");
    }

    /// <summary>Makes a skin owned and stores the record; an owned skin writes nothing.</summary>
    public void AddSkinToInventory(int costumeId)
    {
        if (skinsData.listSkinAlready.Contains(costumeId)) return;
        skinsData.listSkinAlready.Add(costumeId);
        SaveSkinToInventory();
    }

    public void SaveSkinToInventory()
    {
        var json = JsonRecords.ToJson(skinsData);
        Runtime.Store.SetString(Key, json);
        parsedFrom = Runtime.Store.GetString(Key);
    }

    /// <summary>Reloads and tells whether <paramref name="id"/> is owned.</summary>
    public bool Owns(int id)
    {
        LoadPurchasedCostumes();
        return skinsData.listSkinAlready.Contains(id);
    }

    /// <summary>The skin in use: "IdSkinUsing", absent or 0 reads as 1.</summary>
    public static int SkinUsing(SettingsStore store)
    {
        int id = store.GetInt(PlayerPrefManager.Id_Skin_Using);
        return id == 0 ? SkinCatalogue.FirstSkin : id;
    }
}

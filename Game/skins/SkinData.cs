using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Skins;

/// <summary>A catalogue record: the body material that dresses the standard model, the skin number and its shop price.</summary>
public sealed class SkinData
{
    public Material material = new();
    public int idSkin;
    public int price;

    public SkinData() { }
    public SkinData(int idSkin, int price, Material material) { this.idSkin = idSkin; this.price = price; this.material = material; }
}

/// <summary>The owned skins as stored: numbers in the order obtained, no repeats.</summary>
public sealed class SkinsData
{
    public List<int> listSkinAlready = new();
}

/// <summary>The good skins the shop lists, in shop order; dressing indexes into it.</summary>
public sealed class ManagerSkinGood : Behaviour
{
    public static ManagerSkinGood? Instance;
    public int numbSkinGood = 9;
    public List<SkinData> listSkinGood = new();

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }
}

/// <summary>The epic skins the shop lists, in shop order; dressing indexes into it.</summary>
public sealed class ManagerSkinEpic : Behaviour
{
    public static ManagerSkinEpic? Instance;
    public int numbSkinEpic;
    public List<SkinData> listSkinEpic = new();

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }
}

/// <summary>
/// The game's eighteen skins: who they are, what they cost, and the two shop lists.
/// The list positions are fixed by the dressing table in <see cref="SkinManager.LoadingSkin"/>.
/// </summary>
public static class SkinCatalogue
{
    public const int FirstSkin = 1;
    public const int LastSkin = 18;

    /// <summary>Skin numbers of the good list, by list position.</summary>
    public static readonly int[] GoodOrder = { 1, 2, 4, 6, 3, 9, 7, 5, 8 };
    /// <summary>Skin numbers of the epic list, by list position (12, 13 and 16 wear no list material).</summary>
    public static readonly int[] EpicOrder = { 15, 18, 10, 12, 14, 13, 16, 17, 11 };

    /// <summary>The display name of each skin (index = number).</summary>
    public static readonly string[] Names =
    {
        "", "Classic", "Pompadour", "Grandpa", "Red Runner", "Violet", "Mint", "Sporty", "Tangerine", "Gentleman",
        "Princess", "Astronaut", "Knight", "Robot", "Ninja", "Golden", "Teddy", "Lumberjack", "Neon",
    };

    private static readonly int[] prices =
    {
        0, 0, 300, 500, 300, 600, 400, 800, 700, 1000,
        1500, 2500, 3000, 3500, 2000, 1500, 4000, 2500, 1800,
    };

    // The body colour each skin's material carries; the whole-model skins keep a neutral one.
    private static readonly Color32[] bodyColors =
    {
        default,
        new(70, 130, 200),   // 1 classic blue
        new(46, 170, 160),   // 2 teal
        new(150, 110, 80),   // 3 cardigan brown
        new(220, 60, 60),    // 4 red
        new(150, 90, 210),   // 5 violet
        new(110, 210, 150),  // 6 mint
        new(245, 245, 250),  // 7 white tracksuit
        new(255, 128, 24),   // 8 tangerine
        new(40, 40, 52),     // 9 black suit
        new(255, 150, 200),  // 10 pink
        new(235, 238, 245),  // 11 white suit
        new(170, 175, 185),  // 12 steel
        new(150, 160, 175),  // 13 metal
        new(34, 38, 60),     // 14 midnight
        new(240, 190, 50),   // 15 gold
        new(140, 90, 50),    // 16 fur
        new(190, 40, 40),    // 17 plaid red
        new(255, 50, 190),   // 18 neon pink
    };

    public static bool IsValid(int id) => id >= FirstSkin && id <= LastSkin;
    public static int PriceOf(int id) => IsValid(id) ? prices[id] : 0;
    public static Color32 ColorOf(int id) => IsValid(id) ? bodyColors[id] : Mannequin.DefaultBody;
    public static bool IsEpic(int id) => Array.IndexOf(EpicOrder, id) >= 0;

    public static SkinData Record(int id) => new(id, PriceOf(id), new Material(ColorOf(id)) { name = "Skin" + id });

    public static List<SkinData> GoodList()
    {
        var list = new List<SkinData>(GoodOrder.Length);
        foreach (var id in GoodOrder) list.Add(Record(id));
        return list;
    }

    public static List<SkinData> EpicList()
    {
        var list = new List<SkinData>(EpicOrder.Length);
        foreach (var id in EpicOrder) list.Add(Record(id));
        return list;
    }

    /// <summary>The five skins the win screen's bar earns one after another.</summary>
    public static readonly int[] ProgressOrder = { 4, 2, 7, 10, 13 };

    public static List<SkinData> ProgressList()
    {
        var list = new List<SkinData>(ProgressOrder.Length);
        foreach (var id in ProgressOrder) list.Add(Record(id));
        return list;
    }

    /// <summary>Puts the two catalogue holders (and the owned-skin store) on an object of the scene.</summary>
    public static SceneObject BuildHolders(Transform? parent = null)
    {
        var obj = new SceneObject("SkinCatalogue", parent);
        var good = obj.AddComponent<ManagerSkinGood>();
        good.numbSkinGood = GoodOrder.Length;
        good.listSkinGood = GoodList();
        var epic = obj.AddComponent<ManagerSkinEpic>();
        epic.numbSkinEpic = EpicOrder.Length;
        epic.listSkinEpic = EpicList();
        obj.AddComponent<JSONSkins>();
        return obj;
    }
}

/*
 * Tests which skins are owned, how that record is stored, and what a figure shows for each skin
 * id. Store builds the catalogue's holders and steps once so that JSONSkins has its instance;
 * Dresser does the same and then builds a player figure on top. Ownership lives in one JSON string
 * in the runtime's store, while the skin in use has its own key. The singletons and the current
 * runtime are shared by the whole process, so each test resets them before and after.
 */
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Store;
using SixTrials.Game.Bots;
using SixTrials.Game.Skins;

namespace SixTrials.Game.Tests.Skins;

/// <summary>The owned-skin store and the dresser on a bare runtime with the catalogue.</summary>
[Collection("serial")]
public sealed class SkinTests : IDisposable
{
    private readonly Runtime runtime;

    /// <summary>
    /// The reset comes first, so that no instance from an earlier test is still there when the new
    /// runtime becomes current.
    /// </summary>
    public SkinTests()
    {
        GameSetup.ResetSingletons();
        runtime = Runtime.CreateForTests(3);
        runtime.MakeCurrent();
    }

    public void Dispose() => GameSetup.ResetSingletons();

    /// <summary>
    /// The step is needed before Instance is read: the holders are only built by the call above it.
    /// Stored values a test wants read at the start must be set before this.
    /// </summary>
    private JSONSkins Store()
    {
        SkinCatalogue.BuildHolders();
        runtime.Step(1f / 60f);
        return JSONSkins.Instance!;
    }

    private string Record => runtime.Store.GetString(JSONSkins.Key);

    [Fact]
    public void FirstStart_OwnsSkinOne_AndOwningFourAndTwelveStoresThemInOrder()
    {
        var skins = Store();
        Assert.True(skins.Owns(SkinCatalogue.FirstSkin));
        Assert.Equal("", Record);
        // Owning skin one is answered without writing anything; the first save comes with the
        // first added skin.
        Assert.Equal(0, runtime.Store.SaveCount);
        skins.AddSkinToInventory(4);
        skins.AddSkinToInventory(12);
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", Record);
        int saves = runtime.Store.SaveCount;
        skins.AddSkinToInventory(4);
        // Adding an owned skin neither repeats its id in the list nor saves again.
        Assert.Equal(saves, runtime.Store.SaveCount);
        Assert.Equal("{\"listSkinAlready\":[1,4,12]}", Record);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"listSkinAlready\":[1,9]}")]
    public void SceneStart_WritesNothing_ButAPurchaseReachesTheFileAtOnce(string stored)
    {
        var dir = Directory.CreateTempSubdirectory("skins");
        try
        {
            var path = Path.Combine(dir.FullName, "settings.json");
            // This runtime is backed by a real file and replaces the one from the constructor as
            // current, so the holders built below use its store.
            var onDisk = Runtime.CreateForTests(3, path);
            onDisk.MakeCurrent();
            if (stored != "") onDisk.Store.SetString(JSONSkins.Key, stored);
            // Taken after the record is planted, so that the test's own write does not count as
            // one made by the scene.
            int saves = onDisk.Store.SaveCount;
            SkinCatalogue.BuildHolders();
            onDisk.Step(1f / 60f);
            onDisk.Step(1f / 60f);
            Assert.Equal(saves, onDisk.Store.SaveCount);

            JSONSkins.Instance!.AddSkinToInventory(5);
            // No exit save: what the file holds now is what a kill leaves.
            var reopened = SettingsStore.Open(path, null);
            // The list keeps the order of purchase, not of ids. With 1 and 9 stored it must read
            // 1, 9, 5; in the row that plants no record the filter drops 9 and 1, 5 is left.
            Assert.Equal(new[] { 1, 9, 5 }.Where(id => stored != "" || id != 9), ShellBot.OwnedSkins(reopened.GetString(JSONSkins.Key)));
        }
        finally
        {
            // In the finally block so that a failed assertion also puts the fixture's runtime back
            // and removes the folder.
            runtime.MakeCurrent();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void StoredRecord_IsTheTruth_ForEveryReader()
    {
        runtime.Store.SetString(JSONSkins.Key, "{\"listSkinAlready\":[1,9]}");
        var skins = Store();
        Assert.True(skins.Owns(9));
        // The record changes behind the running instance, which must see skin 16 without a
        // restart, so ownership cannot rest on a list read once at the start.
        runtime.Store.SetString(JSONSkins.Key, "{\"listSkinAlready\":[1,9,16]}");
        Assert.True(skins.Owns(16));
    }

    /// <summary>
    /// The ids in a broken record are not rescued: "[1,2,3]" with skin 7 in use becomes [1,7]. Skin
    /// 1 in use is not listed twice, and an inUse of 0 means that the key is not set at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 0, "[1]")]
    [InlineData("[1,2,3]", 7, "[1,7]")]
    [InlineData("{\"listSkinAlready\":null}", 1, "[1]")]
    [InlineData("{\"listSkinAlready\":[1,\"x\"]}", 13, "[1,13]")]
    public void UnreadableRecord_IsReplacedBySkinOneAndTheSkinInUse_WithALogLine(string stored, int inUse, string list)
    {
        runtime.Store.SetString(JSONSkins.Key, stored);
        if (inUse != 0) runtime.Store.SetInt("IdSkinUsing", inUse);
        Store();
        Assert.Equal("{\"listSkinAlready\":" + list + "}", Record);
        Assert.True(runtime.Log.Contains("ListSkinAlready does not parse"));
    }

    /// <summary>
    /// The catalogue must stand before the figure is built, since dressing takes its materials from
    /// it. The extra step lets the new figure start.
    /// </summary>
    private SkinPlayer Dresser()
    {
        Store();
        var player = SkinModels.Build<SkinPlayer>("Player");
        runtime.Step(1f / 60f);
        return player;
    }

    [Fact]
    public void Dressing12After3_HidesBodyAndOldMan_ShowsOutfitA_ThenSkin1BringsTheBodyBack()
    {
        var p = Dresser();
        p.LoadingSkin(3);
        Assert.True(p.old_man!.ActiveSelf && p.body!.ActiveSelf);
        var look = p.materialbodyPlayer!;
        // Kept to show that skin 12 only hides the body: the material from skin 3 must still be on
        // it afterwards.
        var grandpa = look.BodyMaterial;
        p.LoadingSkin(12);
        Assert.False(p.body.ActiveSelf);
        Assert.False(p.old_man.ActiveSelf);
        Assert.True(p.outfit_a!.ActiveSelf);
        // The body's parts really are hidden, and the material was left as it was.
        Assert.All(look.BodyParts, r => Assert.False(r.SceneObject.ActiveInHierarchy));
        Assert.Same(grandpa, look.BodyMaterial);

        p.LoadingSkin(1);
        Assert.True(p.body.ActiveSelf);
        Assert.False(p.outfit_a.ActiveSelf);
        Assert.All(look.BodyParts, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        Assert.Same(ManagerSkinGood.Instance!.listSkinGood[0].material, look.BodyMaterial);
    }

    [Fact]
    public void Dressing13_HidesTheStandardModelButLeavesItsOutfits_ThenSkin1ComesBack()
    {
        var p = Dresser();
        p.LoadingSkin(2);
        p.LoadingSkin(13);
        Assert.False(p.main!.ActiveSelf);
        Assert.True(p.rig_two!.ActiveSelf);
        Assert.False(p.rig_three!.ActiveSelf);
        // The hair keeps its own active flag from skin 2 although the standard model is hidden.
        // Skin 1 has to clear it, as checked at the end.
        Assert.True(p.hair_main!.ActiveSelf);
        Assert.Same(p.rig_two, p.ShownModel);
        p.LoadingSkin(16);
        Assert.True(p.rig_three.ActiveSelf && !p.rig_two.ActiveSelf && !p.main.ActiveSelf);
        p.LoadingSkin(1);
        Assert.True(p.main.ActiveSelf);
        Assert.False(p.rig_two.ActiveSelf || p.rig_three.ActiveSelf || p.hair_main.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(-3)]
    public void SkinOutsideTheRange_LeavesTheModelAsItWas(int id)
    {
        var p = Dresser();
        // Starts from 17, not from 1, so that falling back to the first skin would also be
        // noticed. The ids 0 and 19 lie just outside the valid 1 to 18.
        p.LoadingSkin(17);
        var before = Signature(p);
        p.LoadingSkin(id);
        Assert.Equal(before, Signature(p));
    }

    [Fact]
    public void EverySkin_LooksDifferent()
    {
        var p = Dresser();
        // Maps each look to the skin that showed it, so a clash can name both skins.
        var seen = new Dictionary<string, int>();
        for (int id = 1; id <= 18; id++)
        {
            p.LoadingSkin(id);
            var sig = Signature(p);
            Assert.False(seen.TryGetValue(sig, out var other), $"skin {id} looks like skin {other}: {sig}");
            seen[sig] = id;
        }
    }

    [Fact]
    public void Player_WearsTheStoredSkinBeforeItsFirstFrame()
    {
        // Set before the figure exists. The test never calls LoadingSkin, so the figure must read
        // the key itself when it starts.
        runtime.Store.SetInt("IdSkinUsing", 11);
        var p = Dresser();
        Assert.Equal(11, p.idSkinUsing);
        Assert.True(p.outfit_d!.ActiveSelf);
        // Lists are not indexed by id: skin 11 sits at index 8 of the epic list.
        Assert.Same(ManagerSkinEpic.Instance!.listSkinEpic[8].material, p.materialbodyPlayer!.BodyMaterial);
    }

    [Fact]
    public void Catalogue_HasNineGoodAndNineEpicSkins_EachOnce_WithPrices()
    {
        Store();
        var ids = new List<int>();
        foreach (var d in ManagerSkinGood.Instance!.listSkinGood) ids.Add(d.idSkin);
        foreach (var d in ManagerSkinEpic.Instance!.listSkinEpic) ids.Add(d.idSkin);
        ids.Sort();
        // Comparing the sorted ids with 1 to 18 catches a missing id and a repeated one alike.
        Assert.Equal(Enumerable.Range(1, 18), ids);
        Assert.Equal(9, ManagerSkinGood.Instance.numbSkinGood);
        Assert.Equal(9, ManagerSkinEpic.Instance.numbSkinEpic);
        Assert.All(ManagerSkinEpic.Instance.listSkinEpic, d => Assert.True(d.price > 0));
        Assert.Equal(5, SkinCatalogue.ProgressList().Count);
    }

    /// <summary>What shows: which model, which outfits, and the body colour.</summary>
    private static string Signature(SkinManager p)
    {
        var parts = new List<string> { p.ShownModel!.Name, p.materialbodyPlayer!.BodyMaterial.color.ToString() };
        foreach (var o in new[] { p.body, p.chainsaw, p.outfit_a, p.outfit_b, p.outfit_c, p.old_man, p.outfit_d, p.hair_main, p.outfit_e_hair, p.outfit_e_dress, p.outfit_f })
            if (o!.ActiveSelf) parts.Add(o.Name);
        // A complete model does not show the standard body, so its colour must not make two looks
        // differ. The colour has to stay the second entry for this index to be right.
        if (p.ShownModel != p.main) parts.RemoveAt(1);
        return string.Join("|", parts);
    }
}

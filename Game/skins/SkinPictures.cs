using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;

namespace SixTrials.Game.Skins;

/// <summary>
/// The skins' pictures, by the paths the shop and the win screen load: a picture
/// of the dressed model and a dark silhouette behind it ("bg"). In a window they
/// are rendered from the models (a silhouette is its picture's shape, drawn from the
/// same texture); headless runs get blank pictures of the same size.
/// </summary>
public static class SkinPictures
{
    public const int Size = 320;
    public const string GoodFolder = "Avatar/SkinGood/";
    public const string EpicFolder = "Avatar/SkinEpic/";
    public const string RenderFolder = "Render/";

    public static readonly Color32 Silhouette = new(58, 52, 104);

    public static string AvatarPath(int id) => (SkinCatalogue.IsEpic(id) ? EpicFolder : GoodFolder) + id;
    public static string AvatarBackgroundPath(int id) => (SkinCatalogue.IsEpic(id) ? EpicFolder : GoodFolder) + "bg" + id;
    public static string RenderPath(int id) => RenderFolder + id;
    public static string RenderBackgroundPath(int id) => RenderFolder + "bg" + id;

    /// <summary>Blank pictures for every path not registered yet (headless runs, tests).</summary>
    public static void RegisterPlaceholders(Runtime runtime)
    {
        var registry = runtime.GetSystem<PictureRegistry>();
        for (int id = SkinCatalogue.FirstSkin; id <= SkinCatalogue.LastSkin; id++)
        {
            var pic = new Picture("skin" + id, Size, Size) { Tint = SkinCatalogue.ColorOf(id) };
            var bg = new Picture("skin" + id + "bg", Size, Size) { Tint = Silhouette };
            Put(registry, AvatarPath(id), pic);
            Put(registry, RenderPath(id), pic);
            Put(registry, AvatarBackgroundPath(id), bg);
            Put(registry, RenderBackgroundPath(id), bg);
        }
    }

    private static void Put(PictureRegistry registry, string path, Picture picture)
    {
        if (!registry.Contains(path)) registry.Register(path, picture);
    }

    /// <summary>
    /// Photographs every skin with the registry's renderer and registers the pictures.
    /// Builds a throwaway dressable model far below the world and removes it afterwards.
    /// </summary>
    public static void RenderAll(Runtime runtime)
    {
        var registry = runtime.GetSystem<PictureRegistry>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var studio = new SceneObject(runtime, "SkinStudio");
        studio.Transform.Position = new Vector3(0, -500, 0);
        try
        {
            var good = studio.AddComponent<ManagerSkinGood>();
            good.listSkinGood = SkinCatalogue.GoodList();
            var epic = studio.AddComponent<ManagerSkinEpic>();
            epic.listSkinEpic = SkinCatalogue.EpicList();
            var keepGood = ManagerSkinGood.Instance;
            var keepEpic = ManagerSkinEpic.Instance;
            ManagerSkinGood.Instance = good;
            ManagerSkinEpic.Instance = epic;
            try
            {
                var model = SkinModels.Build<SkinManager>("Model", studio.Transform);
                for (int id = SkinCatalogue.FirstSkin; id <= SkinCatalogue.LastSkin; id++)
                {
                    model.LoadingSkin(id);
                    var shown = model.ShownModel ?? model.SceneObject;
                    var pic = registry.Renderer.RenderModel(shown, Size, Size, new Color32(0, 0, 0, 0));
                    var bg = pic.Silhouette("skin" + id + "bg", Silhouette);
                    registry.Register(AvatarPath(id), pic);
                    registry.Register(RenderPath(id), pic);
                    registry.Register(AvatarBackgroundPath(id), bg);
                    registry.Register(RenderBackgroundPath(id), bg);
                }
            }
            finally
            {
                ManagerSkinGood.Instance = keepGood.IsEmpty() ? null : keepGood;
                ManagerSkinEpic.Instance = keepEpic.IsEmpty() ? null : keepEpic;
            }
            runtime.Log.Info($"skin pictures rendered: {SkinCatalogue.LastSkin} skins in {watch.ElapsedMilliseconds} ms");
        }
        finally { SceneObject.Destroy(studio); }
    }
}

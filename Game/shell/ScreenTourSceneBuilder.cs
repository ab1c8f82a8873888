using System.Collections;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Routines;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using static SixTrials.Game.Shell.ShellStyle;

namespace SixTrials.Game.Shell;

/// <summary>
/// A scene that walks through the result screens and the shop on the real shell and
/// photographs each (window runs with --screenshot): the win screen, the lose screen's
/// countdown, both shop tabs, and a sheet of all eighteen skins. Reached with --scene.
/// </summary>
public static class ScreenTourSceneBuilder
{
    public const string Name = "ScreenTour";

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, "Screens", new Color32(150, 110, 255));
        var player = SkinModels.Build<SkinPlayer>("Player", shell.Game.Transform);
        player.Transform.LocalPosition = new Vector3(0, 0, 2);
        player.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        new SceneObject("ScreenTour").AddComponent<ScreenTour>();
    }
}

/// <summary>Drives the tour, one stop per load of the scene.</summary>
public sealed class ScreenTour : Behaviour
{
    /// <summary>Takes a labelled screenshot of the next frame (set by a window host that saves them).</summary>
    public static Action<string>? Screenshot;

    private static int stop;

    /// <summary>Back to the first stop (tests, a new run in the same process).</summary>
    public static void Reset() => stop = 0;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var ui = UiManager.Instance!;
        yield return new WaitForSeconds(0.5f);
        switch (stop++)
        {
            case 0:
                ui.OnPressStart();
                yield return new WaitForSeconds(0.5f);
                ui.ShowLoseLevel();
                yield return new WaitForSeconds(4.6f);
                Shot("lose");
                yield return new WaitForSeconds(0.5f);
                Again();
                break;
            case 1:
                ui.OnPressShop();
                yield return new WaitForSeconds(0.5f);
                Press(ui.panelShop, "ItemSkin9");
                yield return new WaitForSeconds(1.0f);
                Shot("shop-good");
                yield return null;
                if (ShopManager.Instance?.epicButton is { } epic) epic.IsOn = true;
                yield return new WaitForSeconds(0.5f);
                Press(ui.panelShop, "ItemSkin12");
                yield return new WaitForSeconds(1.0f);
                Shot("shop-epic");
                yield return new WaitForSeconds(0.5f);
                Again();
                break;
            case 2:
                SkinSheet.Build();
                yield return new WaitForSeconds(0.5f);
                Shot("skins");
                yield return new WaitForSeconds(0.5f);
                Again();
                break;
            case 3:
                // Last: leaving the win screen loads the next level a few seconds later.
                ui.OnPressStart();
                yield return new WaitForSeconds(0.5f);
                ui.ShowWinLevel();
                yield return new WaitForSeconds(6.0f);
                Shot("win");
                yield return null;
                ui.OnPressNoThanksWin();
                yield return new WaitForSeconds(2.2f);
                Shot("win-coins");
                yield return new WaitForSeconds(0.5f);
                Runtime.Quit();
                break;
        }
    }

    private static void Press(SceneObject? root, string name)
    {
        root?.FindChild(name)?.GetComponent<ItemSkin>()?.OnPressItem();
    }

    private void Shot(string label)
    {
        Screenshot?.Invoke(label);
        Runtime.Log.Info("tour: " + label);
    }

    private void Again() => Runtime.Scenes.LoadScene(ScreenTourSceneBuilder.Name);
}

/// <summary>A sheet of the eighteen skins' pictures with their numbers and names.</summary>
public static class SkinSheet
{
    public static Canvas Build()
    {
        var canvas = Ui.Canvas("SkinSheet", sortOrder: 90);
        Backdrop("Back", canvas, Night, blocks: true);
        Ui.Text("Title", canvas, Ui.Top, new Vector2(0, -30), new Vector2(1000, 100), "ALL SKINS", 76, Color32.White, TextAlign.MiddleCenter, bold: true);
        var registry = canvas.Runtime.GetSystem<Engine.Resources.PictureRegistry>();
        for (int id = SkinCatalogue.FirstSkin; id <= SkinCatalogue.LastSkin; id++)
        {
            int i = id - 1, col = i % 3, row = i / 3;
            var cell = Ui.Panel("Skin" + id, canvas, Ui.Top, new Vector2((col - 1) * 350, -140 - row * 262), new Vector2(330, 250),
                SkinCatalogue.IsEpic(id) ? new Color32(90, 60, 150) : new Color32(60, 80, 150), 28);
            cell.RectTransform.Pivot = new Vector2(0.5f, 1);
            var pic = Ui.Image(Ui.Rect("Picture", cell, Ui.Top, new Vector2(0, -2), new Vector2(200, 200), new Vector2(0.5f, 1)), Color32.White);
            pic.Sprite = registry.Load(SkinPictures.AvatarPath(id));
            Ui.Text("Label", cell, Ui.Bottom, new Vector2(0, 4), new Vector2(320, 50), id + "  " + SkinCatalogue.Names[id], 36, Color32.White, TextAlign.MiddleCenter, bold: true);
        }
        return canvas;
    }
}

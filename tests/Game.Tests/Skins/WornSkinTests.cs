/*
 * Checks in real scenes that the player's figure wears the stored skin, both as an outfit on the
 * standard model and as a complete model that replaces it. Started stores the skin, loads the
 * scene, presses start and hands back the harness with the figure's SkinPlayer. The caller owns
 * that harness and must dispose of it.
 */
using SixTrials.Engine.Animation;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Skins;

/// <summary>The player's own figure wears the skin in use in the games that were dressing it in the scene's look only.</summary>
[Collection("serial")]
public sealed class WornSkinTests
{
    private static (GameHarness, SkinPlayer) Started(string scene, int skin, string figure)
    {
        var game = new GameHarness(s =>
        {
            // Both records are written before the scene loads: the skin in use and a list that
            // owns it, for example [1,13] for skin 13.
            s.SetInt(PlayerPrefManager.Id_Skin_Using, skin);
            s.SetString(JSONSkins.Key, "{\"listSkinAlready\":[1," + skin + "]}");
        });
        game.Load(scene);
        game.Frames(2);
        UiManager.Instance!.OnPressStart();
        game.Frames(3);
        var worn = game.Scene.Find(figure)!.GetComponent<SkinPlayer>();
        Assert.NotNull(worn);
        return (game, worn!);
    }

    [Theory]
    [InlineData("LightGame", "SniperFigure")]
    [InlineData("VantorCandyGame", "SniperFigure")]
    [InlineData("StealthMaster", "PlayerStealthMaster")]
    public void PlayerFigure_WearsTheBoughtSkin(string scene, string figure)
    {
        var (game, outfit) = Started(scene, 9, figure);
        using var _ = game;
        Assert.True(outfit.outfit_f!.ActiveInHierarchy);
        var own = outfit.materialbodyPlayer!.BodyMaterial;
        // Skin 9 has its material at index 5 of the good list.
        Assert.Same(ManagerSkinGood.Instance!.listSkinGood[5].material, own);
    }

    [Fact]
    public void CompleteModelSkin_ShowsTheRobotInThePlayersPose_AndSkinOneKeepsTheScenesLook()
    {
        var (game, robot) = Started("StealthMaster", 13, "PlayerStealthMaster");
        using var _ = game;
        game.Seconds(0.5f);
        Assert.False(robot.main!.ActiveSelf);
        Assert.True(robot.rig_two!.ActiveInHierarchy);
        var figure = robot.SceneObject;
        var arm = Mannequin.FindBone(figure, Bone.UpperArmL)!;
        var rigArm = Mannequin.FindBone(robot.rig_two, Bone.UpperArmL)!;
        // Without this the next check could pass with both arms at rest, proving nothing about the
        // pose being copied.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, arm.LocalRotation);
        Assert.Equal(arm.LocalRotation, rigArm.LocalRotation);

        robot.LoadingSkin(1);
        Assert.True(robot.main.ActiveSelf && !robot.rig_two.ActiveSelf);
        // In a scene, skin 1 gives back the figure's own material, not the catalogue's first one,
        // which the bare player gets.
        Assert.Same(robot.ownMaterial, robot.materialbodyPlayer!.BodyMaterial);
    }
}

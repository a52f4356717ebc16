using System.Numerics;
using Game;
using Platform.Physics;
using Scenes;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Boosters;

/// <summary>The offer of a new largest animal, and the large animal it places at the drop point.</summary>
public class NewAnimalOfferTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    [Fact]
    public void The_first_level_7_on_the_board_offers_the_new_animal_and_the_board_waits_for_the_answer()
    {
        var panel = game.Scene.View.newFruitPopup!;
        float r = LevelTable.Radii[6];
        game.Place(6, 0f, GameFixture.Floor(6));
        game.Place(6, 0.05f, GameFixture.Floor(6) + 2f * r + 0.3f);
        Assert.True(game.RunUntil(() => panel.SceneObject.ActiveSelf, 3.0));
        Assert.Equal(7, C.currentUpgrade);
        Assert.True(C.isNewAnimal);
        Assert.Equal("New Animal Unlocked", panel.messageText!.Value);
        Assert.Same(game.Model.levelConfigs[7].sprites[0], panel.fruitImage!.Sprite);

        // The close control waits two seconds; meanwhile no release drops the held animal.
        var held = C.currAnimal!;
        Assert.False(panel.messageNoThanks!.ActiveSelf);
        panel.Close();
        Assert.True(panel.SceneObject.ActiveSelf);
        game.Run(2.1);
        Assert.True(panel.messageNoThanks.ActiveSelf);

        // Watching with no advertisement to show gives nothing and the game goes on.
        panel.watchAds!.OnClick.Invoke();
        game.Run(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(C.isNewAnimal);
        Assert.Same(held, C.currAnimal);
        game.Pointer.Click(game.ScreenOf(new Vector2(0, 2)));
        Assert.True(held.IsDropped);
    }

    [Fact]
    public void A_loss_while_the_offer_is_open_declines_it_and_after_the_revive_the_board_takes_touches_again()
    {
        var offer = game.Scene.View.newFruitPopup!;
        var continuePanel = game.Scene.View.continuePopup!;
        float r = LevelTable.Radii[6];
        game.Place(6, 0f, GameFixture.Floor(6));
        game.Place(6, 0.05f, GameFixture.Floor(6) + 2f * r + 0.3f);
        Assert.True(game.RunUntil(() => offer.SceneObject.ActiveSelf, 3.0));
        Assert.True(C.isNewAnimal);

        // The physics runs on under the offer; the pile comes to rest and the game is lost.
        Assert.True(game.RunUntil(() => C.animalList.All(a => a.IsFreeze), 5.0));
        C.Lose();
        Assert.True(continuePanel.SceneObject.ActiveSelf);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.False(C.isNewAnimal);

        // The revive, as the continue panel runs it after its advertisement.
        C.ContinueGame();
        continuePanel.Close();
        Assert.True(game.RunUntil(() => !C.isLose && !C.isShowPopup, 1.0));
        var held = C.currAnimal!;
        game.Pointer.Click(game.ScreenOf(new Vector2(0, 2)));
        Assert.True(held.IsDropped);
    }

    [Fact]
    public void A_large_animal_held_at_the_drop_point_is_out_of_the_piles_reach_until_it_is_dropped()
    {
        // A level-7 animal hovering where the held one hangs: a pile reaching up to the drop point.
        float dropY = game.Model.limitMoveY;
        float size = game.Model.levelConfigs[7].size;
        var high = game.Place(7, 0.3f, dropY - 0.5f * size - 1.2f);
        high.rigidbody2d!.GravityScale = 0f;
        game.Step(2);
        C.currentUpgrade = 7;
        C.isNewAnimal = true;
        C.WatchAds();
        game.Run(1.0);

        var held = C.currAnimal!;
        Assert.Equal(7, held.AnimalLevel);
        Assert.False(held.collider2d!.IsSwitchedOn);
        // Neither pushed off the drop point nor merged.
        Assert.Equal(-0.5f * size, held.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, held.Transform.LocalPosition.X, 3);
        Assert.True(held.IsAnimalActive);
        Assert.Contains(high, game.Board);
        Assert.Equal(0, C.score);

        // Dropped, it collides: it lands on the one below and the two merge.
        game.Pointer.Click(game.ScreenOf(new Vector2(0, 2)));
        Assert.True(held.IsDropped);
        Assert.True(held.collider2d.IsSwitchedOn);
        Assert.True(game.RunUntil(() => game.Board.Any(b => b.AnimalLevel == 8), 3.0));
    }
}

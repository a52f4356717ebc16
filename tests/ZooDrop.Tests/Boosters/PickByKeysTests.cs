using System.Numerics;
using Game;
using Platform.Input;
using Platform.UI;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Boosters;

/// <summary>
/// Boosters 1 and 2 finished with the keyboard or the gamepad alone: a mark on one animal, moved by
/// the arrows to the nearest animal that way, Enter picks it; Escape or B call a waiting booster off
/// and give back what it took.
/// </summary>
public class PickByKeysTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly Dictionary<string, Animal> pile = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;
    private FocusNavigator Focus => FocusNavigator.For(game.Runtime);

    private void Own(params int[] counts) => game.Player.SetSkills(counts.ToList());

    /// <summary>
    /// Four animals of different levels across the floor (A to D, left to right, too wide to spread)
    /// and E, the smallest, resting in the hollow between B and C: the highest, nearest the drop point.
    /// </summary>
    private void BuildPile()
    {
        pile["A"] = game.Place(6, -3.2f, GameFixture.Floor(6));
        pile["B"] = game.Place(4, -0.94f, GameFixture.Floor(4));
        pile["C"] = game.Place(5, 1.14f, GameFixture.Floor(5));
        pile["D"] = game.Place(3, 3.06f, GameFixture.Floor(3));
        pile["E"] = game.Place(1, 0.1f, GameFixture.Floor(5) + 1.4f);
        game.Run(2.5);
        Assert.Equal(5, game.Board.Count);
    }

    private string NameOf(Animal? a) => pile.Single(p => p.Value == a).Key;

    /// <summary>Starts booster 1 as a key player does: Tab to the HUD, across to its button, Enter.</summary>
    private void StartFromTheHudByKeys(int index)
    {
        var button = game.Scene.View.btnBooters[index]!;
        game.Tap(Key.Tab);
        for (int i = 0; i < 12 && Focus.Focused != button; i++) game.Tap(Key.Tab);
        Assert.Same(button, Focus.Focused);
        game.Tap(Key.Enter);
    }

    private void AssertRingRound(Animal a)
    {
        var spot = Assert.NotNull(Focus.Spot);
        var at = game.ScreenOf(a.Transform.Position);
        Assert.True(Vector2.Distance(spot.Center, at) < 2f, $"the spot is at {spot.Center}, the animal at {at}");
        Assert.True(Focus.Visible);
    }

    /// <summary>The texts the shown hint card of <paramref name="booster"/> has on screen.</summary>
    private string[] CardTexts(int booster)
    {
        var card = C.boosterTutor[booster];
        Assert.True(card.ActiveInHierarchy, $"the card of booster {booster} is not shown");
        var texts = new List<Platform.UI.Text>();
        card.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Value)];
    }

    [Fact]
    public void The_hint_card_tells_the_keys_or_the_pad_of_the_last_press_and_nothing_more_to_the_mouse()
    {
        BuildPile();
        Own(0, 2, 0, 0);
        const string Tap = "Tap an animal\nto remove it";
        StartFromTheHudByKeys(1);
        Assert.Equal([Tap, "Arrows to choose, Enter to remove"], CardTexts(1));

        game.Tap(GamepadButton.DpadRight);
        Assert.Equal([Tap, "D-pad to choose, A to remove"], CardTexts(1));

        // A press on the board away from every animal picks nothing, and the card is the mouse's again.
        game.Pointer.PressWorld(new Vector2(0f, 6f));
        game.Step();
        Assert.True(C.isChoosing);
        Assert.Equal([Tap], CardTexts(1));
        game.Pointer.ReleaseWorld(new Vector2(0f, 6f));
        game.Step();

        game.Tap(Key.Right);
        Assert.Equal([Tap, "Arrows to choose, Enter to remove"], CardTexts(1));
    }

    [Fact]
    public void A_booster_armed_by_the_mouse_shows_its_card_without_a_keys_line_and_a_key_then_adds_it()
    {
        Own(0, 0, 0, 1);
        var button = game.Scene.View.btnBooters[3]!;
        game.Pointer.Click(button.GetComponent<Platform.UI.RectTransform>()!.Rect.Center);
        game.Step(3);
        Assert.Equal(["Tap the box\nto shake it up"], CardTexts(3));
        // A stick leant past half way counts as the pad.
        game.Pad.Connected = true;
        game.Pad.Stick = new Vector2(0f, -0.8f);
        game.Step();
        Assert.Equal(["Tap the box\nto shake it up", "A to use it, B to cancel"], CardTexts(3));
    }

    [Theory]
    [InlineData("", "E")]
    [InlineData("Right", "C")]
    [InlineData("Right Right", "D")]
    [InlineData("Right Right Right", "D")]
    [InlineData("Left", "B")]
    [InlineData("Left Left", "A")]
    [InlineData("Left Left Left", "A")]
    [InlineData("Left Left Right", "B")]
    [InlineData("Right Right Left", "C")]
    [InlineData("Up", "E")]
    [InlineData("Down", "C")]
    [InlineData("Right Up", "E")]
    public void The_arrows_walk_the_mark_over_the_pile_and_Enter_removes_the_marked_animal_only(string moves, string expected)
    {
        BuildPile();
        Own(0, 2, 0, 0);
        StartFromTheHudByKeys(1);
        Assert.True(C.isChoosing);
        // The Enter that pressed the button picked nothing.
        Assert.Equal(5, game.Board.Count);
        Assert.Same(pile["E"], C.MarkedAnimal);
        AssertRingRound(pile["E"]);

        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)) game.Tap(Enum.Parse<Key>(move));
        Assert.Equal(expected, NameOf(C.MarkedAnimal));
        AssertRingRound(pile[expected]);
        // Moving the mark neither uses the booster nor moves the aim.
        Assert.Equal(5, game.Board.Count);
        Assert.True(C.isChoosing);
        Assert.Equal(0f, C.drop.Position.X, 3);

        var held = C.currAnimal;
        game.Tap(Key.Enter);
        Assert.DoesNotContain(pile[expected], C.animalList);
        Assert.Equal(4, game.Board.Count);
        Assert.False(C.isChoosing);
        Assert.False(C.isUsingBooster);
        Assert.Null(Focus.Spot);
        Assert.Null(C.MarkedAnimal);
        Assert.True(C.mainCanvas!.ActiveSelf);
        Assert.Equal([0, 1, 0, 0], game.Player.Skills);
        // The pick dropped nothing, and the keys aim again.
        Assert.Null(Focus.Focused);
        game.Step(3);
        Assert.Same(held, C.currAnimal);
        Assert.False(held!.IsDropped);
    }

    [Fact]
    public void The_gamepad_moves_the_mark_with_the_d_pad_and_the_stick_and_A_upgrades_the_marked_animal()
    {
        BuildPile();
        Own(0, 0, 1, 0);
        C.UseBooster(2);
        // Started without a key (as from the boosters panel by the mouse): the first press only shows the mark.
        Focus.SetFocus(null, show: false);
        game.Step();
        game.Tap(GamepadButton.DpadRight);
        Assert.Same(pile["E"], C.MarkedAnimal);
        game.Tap(GamepadButton.DpadRight);
        Assert.Same(pile["C"], C.MarkedAnimal);

        // The stick leant once moves once; held, it repeats after a pause.
        game.Pad.Stick = new Vector2(-1f, 0f);
        game.Step();
        Assert.Same(pile["E"], C.MarkedAnimal);
        game.Step(3);
        Assert.Same(pile["E"], C.MarkedAnimal);
        game.Run(FocusDirectionReader.RepeatDelay + 0.05);
        Assert.Same(pile["B"], C.MarkedAnimal);
        game.Pad.Stick = Vector2.Zero;
        game.Step();

        var at = pile["B"].Transform.Position;
        int next = pile["B"].AnimalLevel + 1;
        game.Tap(GamepadButton.South);
        Assert.DoesNotContain(pile["B"], C.animalList);
        Assert.Contains(game.Board, a => a.AnimalLevel == next && !pile.ContainsValue(a) && Vector2.Distance(a.Transform.Position, at) < 0.5f);
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
        Assert.False(C.isChoosing);
    }

    [Fact]
    public void The_mark_follows_a_falling_animal_and_passes_to_the_nearest_when_its_animal_goes()
    {
        var low = game.Place(3, -2.5f, GameFixture.Floor(3));
        game.Run(1.5);
        // One dropped from high up, nearest the drop point, still falling.
        var falling = game.Place(2, 1f, 3f);
        game.Step();
        Own(0, 1, 0, 0);
        C.UseBooster(1);
        Focus.KeysInUse();
        Assert.Same(falling, C.MarkedAnimal);
        var start = Assert.NotNull(Focus.Spot).Center;

        game.Run(0.5);
        Assert.True(falling.Transform.Position.Y < 2f, "the animal did not fall");
        var spot = Assert.NotNull(Focus.Spot);
        Assert.True(Vector2.Distance(spot.Center, game.ScreenOf(falling.Transform.Position)) < 2f);
        Assert.True(start.Y - spot.Center.Y > 20f, "the spot stayed where the animal was");

        falling.AnimalDespawn();
        game.Step();
        Assert.Same(low, C.MarkedAnimal);
        game.Tap(Key.Space);
        Assert.DoesNotContain(low, C.animalList);
    }

    public static TheoryData<int, bool, bool> Cancels => new()
    {
        // booster, by the pad's B rather than Escape, bought for a coin rather than from the count
        { 1, false, false },
        { 2, true, false },
        { 1, false, true },
        { 0, true, false },
        { 3, false, true },
    };

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_booster_watched_for_and_called_off_is_kept_for_later(int booster)
    {
        BuildPile();
        Own([0, 0, 0, 0]);
        game.Player.Coin = 5;
        // What the boosters panel does once its advertisement has been watched to the end.
        C.UseBooster(booster);
        Assert.True(C.isUsingBooster);
        Focus.KeysInUse();
        game.Step();
        game.Tap(Key.Escape);

        Assert.False(C.isUsingBooster);
        var kept = new[] { 0, 0, 0, 0 };
        kept[booster] = 1;
        Assert.Equal(kept, game.Player.Skills);
        Assert.Equal(5, game.Player.Coin);
    }

    [Theory]
    [MemberData(nameof(Cancels))]
    public void Escape_or_B_calls_a_waiting_booster_off_and_gives_back_what_it_took(int booster, bool pad, bool bought)
    {
        BuildPile();
        var counts = new[] { 1, 1, 1, 1 };
        if (bought) counts[booster] = 0;
        Own(counts);
        game.Player.Coin = 5;
        if (bought) C.BuyBooster(booster);
        else C.UseBooster(booster);
        Assert.True(C.isUsingBooster);
        Assert.True(C.boosterTutor[booster].ActiveSelf);
        Focus.KeysInUse();
        game.Step();

        if (pad) game.Tap(GamepadButton.East);
        else game.Tap(Key.Escape);

        Assert.False(C.isUsingBooster);
        Assert.False(C.isChoosing);
        Assert.False(C.isChooseSpecific);
        Assert.Null(C.useBooster);
        Assert.True(C.mainCanvas!.ActiveSelf);
        Assert.False(C.boosterTutor[booster].ActiveSelf);
        Assert.All(game.Board, a => Assert.False(a.choosing!.ActiveSelf));
        Assert.Null(Focus.Spot);
        Assert.Equal(counts, game.Player.Skills);
        Assert.Equal(5, game.Player.Coin);
        // Not a pause either.
        Assert.False(game.Scene.View.settingPopup!.SceneObject.ActiveSelf);

        // The keys aim and drop again, and nothing of the booster runs.
        var held = C.currAnimal!;
        game.Tap(Key.Space);
        game.Run(0.5);
        Assert.True(held.IsDropped);
        Assert.Equal(6, game.Board.Count);
        Assert.False(C.IsShaking);
    }

    [Fact]
    public void Escape_with_no_booster_waiting_still_pauses_and_the_mouse_pick_shows_no_ring()
    {
        BuildPile();
        Own(0, 1, 0, 0);
        // The mouse starts the booster from its HUD button and picks: no ring is shown meanwhile.
        var button = game.Scene.View.btnBooters[1]!;
        game.Pointer.Click(button.GetComponent<RectTransform>()!.Rect.Center);
        game.Step(3);
        Assert.True(C.isChoosing);
        Assert.False(Focus.Visible);
        var b = pile["B"].Transform.Position;
        game.Pointer.PressWorld(b);
        game.Step(2);
        game.Pointer.ReleaseWorld(b);
        game.Step(2);
        Assert.DoesNotContain(pile["B"], C.animalList);
        Assert.False(C.isChoosing);
        Assert.Null(Focus.Spot);
        Assert.False(C.CancelBooster());

        game.Tap(Key.Escape);
        game.Run(0.4);
        Assert.True(game.Scene.View.settingPopup!.SceneObject.ActiveSelf);
        Assert.Equal([0, 0, 0, 0], game.Player.Skills);
    }
}

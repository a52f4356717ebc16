using Game;
using Platform.Storage;
using Services;

namespace ZooDrop.Tests.Gameplay;

/// <summary>A damaged settings store costs a warning, never the game.</summary>
public class DamagedStoreTests
{
    [Theory]
    [InlineData("sk", "3~x~1~2")]
    [InlineData("nfs", "1~~0~0")]
    public void A_damaged_stored_list_still_starts_a_playable_game(string key, string damaged)
    {
        var settings = new InMemorySettingsStore();
        settings.SetString(key, damaged);
        using var game = new GameFixture(settings: settings);

        Assert.True(game.Controller.IsStarted);
        Assert.Contains(game.Log, l => l.Contains("damaged", StringComparison.Ordinal));
        // The stored text is left for whoever can read it; nothing is rewritten.
        Assert.Equal(damaged, settings.GetString(key));
        // A booster button answers as for a player who owns none: it offers the booster.
        game.Scene.View.btnBooters[0]!.Click();
        game.Step();
        Assert.True(game.Scene.View.powerBootersPopup!.SceneObject.ActiveSelf);
    }
}

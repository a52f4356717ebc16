using Platform;
using Platform.UI;
using Services;
using Utilities;

namespace MainScene;

/// <summary>
/// The main menu: shows the best score, starts the music and plays a game. Started without the
/// services object (the scene opened on its own), it goes through boot first.
/// </summary>
public sealed class MainController : Platform.Component
{
    public Button? playButton;
    public Text? bestScoreText;

    public AudioService? audioService;
    public PlayerService? playerService;

    private bool booting;

    protected override void OnCreate()
    {
        var services = GameServices.Find();
        if (services == null)
        {
            booting = true;
            Runtime.Scenes.LoadSceneAsync(Constants.EntryScene, LoadSceneMode.Single);
            return;
        }
        audioService = services.GetService<AudioService>();
        playerService = services.GetService<PlayerService>();
    }

    protected override void OnStart()
    {
        if (booting) return;
        if (bestScoreText != null && playerService != null) bestScoreText.Value = playerService.GetHighScore().ToString();
        audioService?.PlayMusic();
        playButton?.OnClick.AddListener(Play);
    }

    public void Play()
    {
        audioService?.PlaySound(SoundType.Button);
        Runtime.Scenes.LoadSceneAsync(Constants.GameScene, LoadSceneMode.Single);
    }
}

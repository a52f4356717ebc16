/*
 * Checks the way from a lost game to the ranking list by driving a whole play scene frame by
 * frame. A test ends a game with a chosen score, lets simulated time pass, presses buttons through
 * Click and then reads the panel, the log and the ranking service. A facility such as the picture
 * writer has to be replaced before the button that uses it is pressed. Frames have to run before a
 * submit, a download or a closing animation shows its result, so the length of each run is part of
 * what a test says.
 */
using System.Numerics;
using Game;
using MainScene.Popups;
using Platform;
using Platform.Device;
using Platform.Ranking;
using Platform.Rendering;
using Services;
using ZooDrop.Tests.Gameplay;

namespace ZooDrop.Tests.Hud;

/// <summary>The end-of-game panel (scores, board picture, share, ranking) and the leaderboard it opens, in the play scene.</summary>
public class EndGameAndLeaderBoardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with a
    /// fixture of its own and Dispose ends it.
    /// </summary>
    private readonly GameFixture game = new(outside: r => OutsideServices.InMemory(r, "device-end"));

    public void Dispose() => game.Dispose();

    private EndGame Panel => game.Scene.View.endGamePopup!;

    /// <summary>
    /// Takes the place of the real picture writer: it keeps the picture and path of each call and
    /// returns Answer, so a failed save can be played without touching the disk.
    /// </summary>
    private sealed class RecordingWriter : IPictureWriter
    {
        public readonly List<(CameraPicture Picture, string Path)> Written = new();
        public bool Answer = true;

        public bool WritePng(CameraPicture picture, string path)
        {
            Written.Add((picture, path));
            return Answer;
        }
    }

    /// <summary>
    /// Revive is switched off before the loss, so that the loss leads to the end panel. The 0.3 s
    /// of frames afterwards give the panel time to come up before the caller reads it.
    /// </summary>
    private void EndTheGame(int score)
    {
        game.Player.SetRevive(false);
        game.Controller.AddScore(score);
        game.Controller.Lose();
        game.Run(0.3);
    }

    [Fact]
    public void The_panel_shows_the_scores_submits_the_score_and_a_picture_of_the_board_as_it_ended()
    {
        // The centre is put one radius above the floor, so the body starts at rest on it. The run
        // that follows lets it settle before the picture is taken.
        var body = game.Place(3, -2f, LevelTable.Box.FloorY + LevelTable.Radii[3]);
        game.Run(1.5);
        // The best is set above the 120 to come, so the two labels must show different numbers.
        game.Player.SetHighScore(340);
        var ranking = RankingBackendService.Instance!;
        EndTheGame(120);

        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal("Score: 120", Panel.currentScore!.Value);
        Assert.Equal("Best: 340", Panel.highScore!.Value);
        // The score reached the ranking backend: the next download holds it.
        game.Run(1);
        Assert.Contains("Successfully submitted score to leaderboard.", game.Log);
        ranking.GetLeaderboardData();
        game.Run(0.5);
        Assert.Contains(ranking.cacheLeaderBoard, e => e.StatValue == 120);

        var picture = Panel.Picture!;
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        Assert.Same(picture, Panel.screenshotDisplay!.Picture);
        // The body is in the picture where the board camera saw it, and the box around it.
        var cam = Panel.screenshotCamera!;
        // The camera shows twice its orthographic size from bottom to top, spread over 512 pixels.
        // With a size of 4 that is 64 pixels per unit, so a body one unit right of the camera is
        // expected at x = 256 + 64 = 320. The y offset is added without a flip, so y grows upwards
        // in the picture.
        float ppu = 512f / (2f * cam.OrthographicSize);
        var expected = new Vector2(256f, 256f) + (body.Transform.Position - cam.Transform.Position) * ppu;
        var drawn = Assert.Single(picture.Parts, p => p.Sprite.Name.StartsWith("animals/animal_03", StringComparison.Ordinal));
        Assert.True(Vector2.Distance(expected, drawn.Center) < 1f, $"{drawn.Center} vs {expected}");
        Assert.Contains(picture.Parts, p => p.Sprite.Name == "box");
        Assert.Contains(picture.Parts, p => p.Sprite.Name.StartsWith("animals/", StringComparison.Ordinal) && p.Center.Y > 256f);

        // Later moves of the board leave the picture as it was.
        body.Transform.Position += new Vector2(1f, 0f);
        game.Step();
        Assert.Equal(drawn.Center, Assert.Single(Panel.Picture!.Parts, p => p.Sprite.Name.StartsWith("animals/animal_03", StringComparison.Ordinal)).Center);
    }

    /// <summary>
    /// Runs once with a writer that succeeds and once with one that fails. The recorded picture,
    /// its path and the share event must be the same in both, and the message alone differs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Share_reports_itself_and_saves_the_picture_in_the_data_folders_screenshots(bool writes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zoodrop-share-" + Guid.NewGuid().ToString("N"));
        // The device is replaced before the click, because the path of the saved picture is built
        // from its data folder.
        game.Runtime.SetFacility(new DeviceInfo("device-end", dir, OsFamily.Linux));
        var writer = new RecordingWriter { Answer = writes };
        game.Runtime.SetFacility<IPictureWriter>(writer);
        EndTheGame(7);

        Panel.shareButton!.Click();
        var (picture, path) = Assert.Single(writer.Written);
        // The board as the panel shows it, whole, over a band with the score and the day.
        Assert.Equal(Panel.Picture!.Height + EndGame.BandHeight, picture.Height);
        // The saved picture is taller by the band but has the same number of parts, so the board
        // is neither cropped nor drawn twice.
        Assert.Equal(Panel.Picture.Parts.Count, picture.Parts.Count);
        var caption = Assert.Single(picture.Captions);
        Assert.StartsWith("Score 7   ", caption.Text, StringComparison.Ordinal);
        Assert.EndsWith(DateTime.Now.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), caption.Text, StringComparison.Ordinal);
        // With y growing upwards, a caption below BandHeight lies in the band at the bottom, under
        // the board.
        Assert.True(caption.Position.Y < EndGame.BandHeight);
        Assert.Equal(Path.Combine(dir, "screenshots"), Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path, StringComparison.Ordinal);
        Assert.True(Panel.shareMessage!.SceneObject.ActiveInHierarchy);
        // The folder by the names a person reads, short enough to stay large; not the whole path.
        if (writes) Assert.StartsWith("Picture saved in .../" + Path.GetFileName(dir) + "/screenshots", Panel.shareMessage.Value, StringComparison.Ordinal);
        else Assert.Equal("The picture could not be saved", Panel.shareMessage.Value);
        Assert.DoesNotContain(path, Panel.shareMessage.Value, StringComparison.Ordinal);
        Assert.Contains(game.Log, l => l.StartsWith("Event share_button sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the list through its whole life: filled while open, closed, reopened with fewer
    /// rows, then emptied. The third value of the entries runs 1 to 5 in list order while the
    /// scores do not, so rows left in that order would read Ann, Bo, Cy, Di, Ed and fail.
    /// </summary>
    [Fact]
    public void The_rank_button_shows_the_rows_the_ranking_service_holds_best_first_with_medals_for_three()
    {
        EndTheGame(7);
        var ranking = RankingBackendService.Instance!;
        game.Run(1);
        Panel.rankButton!.Click();
        var board = Panel.leaderBoard!;
        Assert.True(board.SceneObject.ActiveSelf);
        game.Run(0.5);
        // A list the service comes to hold while the panel is open is shown.
        ranking.cacheLeaderBoard =
        [
            new LeaderboardEntry("a", "Ann", 1, 50),
            new LeaderboardEntry("b", "Bo", 2, 900),
            new LeaderboardEntry("c", "Cy", 3, 120),
            new LeaderboardEntry("d", "Di", 4, 10),
            new LeaderboardEntry("e", "Ed", 5, 300),
        ];
        // One frame is enough for the open board to notice that the service holds another list and
        // to rebuild its rows.
        game.Step();
        var rows = Rows(board);
        Assert.Equal(new[] { "Bo", "Ed", "Cy", "Ann", "Di" }, rows.Select(r => r.nameText!.Value));
        Assert.Equal(new[] { "900", "300", "120", "50", "10" }, rows.Select(r => r.scoreText!.Value));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(rows[i].rankImage!.SceneObject.ActiveSelf);
            Assert.False(rows[i].rankText!.SceneObject.ActiveSelf);
        }
        // The medal is compared with the sprites the same row carries: first place with
        // rank1Sprite, second with rank2Sprite, third with rank3Sprite.
        Assert.Equal(new[] { rows[0].rank1Sprite, rows[1].rank2Sprite, rows[2].rank3Sprite }, rows.Take(3).Select(r => r.rankImage!.Sprite));
        Assert.All(rows.Skip(3), r => Assert.False(r.rankImage!.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "4", "5" }, rows.Skip(3).Select(r => r.rankText!.Value));
        Assert.Contains(game.Log, l => l.StartsWith("Event ranking_button sent", StringComparison.Ordinal));

        // Back shrinks it away; opening again does not double the rows; an empty list says so.
        board.backButton!.Click();
        game.Run(0.3);
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Panel.rankButton.Click();
        game.Run(0.5);
        // Two entries follow five, so a row left over from the first opening would show up in the
        // names below.
        ranking.cacheLeaderBoard = [new LeaderboardEntry("a", "Ann", 1, 50), new LeaderboardEntry("b", "Bo", 2, 900)];
        game.Step();
        Assert.Equal(new[] { "Bo", "Ann" }, Rows(board).Select(r => r.nameText!.Value));
        board.SetData(new List<ItemRank>());
        game.Step();
        Assert.Empty(Rows(board));
        Assert.True(board.emptyMessage!.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_opened_at_once_after_a_game_shows_its_score_when_the_downloads_land()
    {
        game.Run(3); // logged in and the first download done: a board without this game
        var ranking = RankingBackendService.Instance!;
        Assert.DoesNotContain(ranking.cacheLeaderBoard, e => e.StatValue == 120);

        // Ranking pressed as soon as the panel is up, before the backend has answered the submit.
        game.Player.SetRevive(false);
        game.Controller.AddScore(120);
        game.Controller.Lose();
        // Steps one frame at a time and stops as soon as the panel is up, at most 60 frames. The
        // fixed run in EndTheGame could let the backend answer first and miss the case under test.
        for (int i = 0; i < 60 && !Panel.SceneObject.ActiveSelf; i++) game.Step();
        // Holds the premise of the test: the submit is still unanswered when the ranking is
        // opened.
        Assert.DoesNotContain("Successfully submitted score to leaderboard.", game.Log);
        Panel.rankButton!.Click();
        var board = Panel.leaderBoard!;
        Assert.DoesNotContain(Rows(board), r => r.scoreText!.Value == "120");

        game.Run(1);
        Assert.Contains("Successfully submitted score to leaderboard.", game.Log);
        Assert.True(board.SceneObject.ActiveSelf);
        // The board was opened without this score, so the row can come only from a refresh while
        // it stays open.
        var row = Assert.Single(Rows(board));
        Assert.Equal("120", row.scoreText!.Value);
        Assert.False(board.emptyMessage!.ActiveSelf);
    }

    /// <summary>
    /// Calls HandleEscape directly instead of pressing a key. The first call closes the
    /// leaderboard, which is gone after 0.3 s; the second finds the end panel on top and must leave
    /// it.
    /// </summary>
    [Fact]
    public void Escape_closes_the_leaderboard_over_the_end_of_the_game_and_leaves_the_end_panel()
    {
        EndTheGame(7);
        Panel.rankButton!.Click();
        var board = Panel.leaderBoard!;
        Assert.True(board.SceneObject.ActiveSelf);
        var keys = game.Runtime.FindComponent<HudKeys>()!;
        keys.HandleEscape();
        game.Run(0.3);
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.True(Panel.SceneObject.ActiveSelf);
        // The end panel has no way back: the key leaves it.
        keys.HandleEscape();
        game.Run(0.3);
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The caller's own list is changed: the scores 5, 50, 20 are put in falling order and the old
    /// ranks 9, 1, 3 are overwritten with 1, 2, 3.
    /// </summary>
    [Fact]
    public void SetData_sorts_the_list_in_place_and_numbers_it_by_place()
    {
        var board = Panel.leaderBoard!;
        var list = new List<ItemRank>
        {
            new() { playerName = "x", score = 5, rank = 9 },
            new() { playerName = "y", score = 50, rank = 1 },
            new() { playerName = "z", score = 20, rank = 3 },
        };
        board.SetData(list);
        Assert.Equal(new[] { "y", "z", "x" }, list.Select(r => r.playerName));
        Assert.Equal(new[] { 1, 2, 3 }, list.Select(r => r.rank));
    }

    /// <summary>
    /// Collects the rows in child order, which the tests take as the order shown. Destroyed
    /// children are passed over, so rows that were replaced do not count, nor do children without
    /// an ItemLeaderBoard.
    /// </summary>
    private static List<ItemLeaderBoard> Rows(LeaderBoard board)
    {
        var rows = new List<ItemLeaderBoard>();
        var parent = board.contentParent!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var obj = parent.GetChild(i).SceneObject;
            if (!obj.IsDestroyed && obj.GetComponent<ItemLeaderBoard>() is { } row) rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// The cases in turn: a folder under the home gets "~" for it; a long one elsewhere keeps its
    /// last two names; a short one elsewhere stays whole. In the last, "/home/bob" begins with the
    /// text "/home/bo", so the match must end at a folder boundary.
    /// </summary>
    [Theory]
    [InlineData("/home/alexandra/.local/share/zoodrop/screenshots", "/home/alexandra", "~/.local/share/zoodrop/screenshots")]
    [InlineData("/home/alexandra-margaretha/.local/share/zoodrop/screenshots", "/home/bo", ".../zoodrop/screenshots")]
    [InlineData("/data/zd/screenshots", "/home/bo", "/data/zd/screenshots")]
    [InlineData("/home/bob/x/screenshots", "/home/bo", "/home/bob/x/screenshots")] // another user's home is not "~"
    public void The_folder_of_a_saved_picture_is_told_by_the_names_a_person_reads(string folder, string home, string shown) =>
        Assert.Equal(shown, EndGame.FolderForPeople(folder, home));
}

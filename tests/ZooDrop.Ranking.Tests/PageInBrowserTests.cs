/*
 * Runs a headless Chromium against a ranking server started for each test, and checks both the DOM
 * it dumps and the screenshot it draws. Each test looks for the browser or skips, seeds the server
 * over its HTTP API, then starts Chromium twice on one page: first for the markup, then for the
 * picture. The two runs get separate profile folders below one temporary folder, which is deleted
 * whether or not the checks pass. Regular expressions read the table rows, so the page's cell
 * order and class names are part of what is tested.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Net.Http.Json;
using SkiaSharp;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// The leaderboard page in a real headless Chromium against the real server on loopback: it
/// loads the top rows by itself, shows names as text, and looks like the game.
/// </summary>
public sealed class PageInBrowserTests
{
    /// <summary>
    /// ZOODROP_CHROMIUM wins outright when set: if it names a missing file the result is null, PATH
    /// is not searched and the tests skip.
    /// </summary>
    private static string? FindChromium()
    {
        var set = Environment.GetEnvironmentVariable("ZOODROP_CHROMIUM");
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        // An unset PATH splits into one empty folder, so the names are then tried in the current
        // directory.
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    /// <summary>
    /// The library is bound at the first call, so the declaration does no harm on other systems as
    /// long as callers test for Linux first.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    /// <summary>
    /// Returns what Chromium wrote to standard output. Callers judge a run by that text or by the
    /// screenshot file, not by an exit code.
    /// </summary>
    private static async Task<string> RunChromium(string chromium, string profile, params string[] args)
    {
        var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each run needs a profile of its own, since a Chromium started on a profile in use hands
        // over to the running one.
        foreach (var flag in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run",
                     "--disable-background-networking", "--disable-component-update", "--disable-sync",
                     "--hide-scrollbars", $"--user-data-dir={profile}" })
            start.ArgumentList.Add(flag);
        // Chromium will not start as root with its sandbox; a normal user keeps it.
        if (OperatingSystem.IsLinux() && GetEffectiveUserId() == 0) start.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read from the start: if one filled up, Chromium would block on writing
        // and the wait below would end only by its timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Ninety seconds of real time, apart from the virtual time that the page's own timers see.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Chromium starts child processes that can hold the pipes open, so the whole tree must
            // die before awaiting the errors can end.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Chromium did not finish: " + await errors);
        }
        return await output;
    }

    [SkippableFact]
    public async Task The_page_shows_the_top_rows_escaped_in_the_games_look()
    {
        var chromium = FindChromium();
        Skip.If(chromium == null, "no chromium on PATH (.ci/run installs Debian's chromium)");
        await using var host = await RankingHost.StartAsync(Database.Sqlite, kestrel: true);
        // Player i scores 100 * (i + 1) and so ranks 12 - i: the name made of markup lands in row
        // 0 and Keeper 0 in row 11.
        for (int i = 0; i < 12; i++)
        {
            var player = await host.LoginAsync($"page-player-{i:D2}-0123456789");
            var renamed = await player.RenameAsync(i == 11 ? "<img src=x onerror=f()>" : $"Keeper {i}");
            Assert.Equal(System.Net.HttpStatusCode.OK, renamed.StatusCode);
            await player.SubmitAsync(100 * (i + 1));
        }
        var url = new Uri(host.BaseAddress, "/?statistic=best").ToString();
        var profile = Directory.CreateTempSubdirectory("zoodrop-chromium-").FullName;
        try
        {
            // Virtual time lets the page's first fetch finish and stops before the next refresh.
            var dom = await RunChromium(chromium!, Path.Combine(profile, "a"), "--virtual-time-budget=3000", "--dump-dom", url);
            // The name is matched lazily, up to the first closing cell, so that one match cannot
            // run over into the next row.
            var rows = Regex.Matches(dom, "<tr[^>]*>\\s*<td class=\"rank\">(\\d+)</td><td class=\"name\">(.*?)</td><td class=\"score\">([\\d,]+)</td>");
            Assert.Equal(12, rows.Count);
            Assert.Equal(Enumerable.Range(1, 12).Select(r => r.ToString()), rows.Select(m => m.Groups[1].Value));
            // Chromium escapes text nodes when it dumps the DOM. A name inserted as markup would
            // come out as an img element instead, which the check for "<img" catches anywhere on
            // the page.
            Assert.Equal("&lt;img src=x onerror=f()&gt;", rows[0].Groups[2].Value);
            Assert.Equal("1,200", rows[0].Groups[3].Value);
            Assert.Equal("Keeper 0", rows[11].Groups[2].Value);
            Assert.DoesNotContain("<img", dom);
            Assert.Contains("Updated", dom);
            // A server that verifies nothing marks nothing.
            Assert.DoesNotContain("class=\"verified\"", dom);

            var shot = Path.Combine(profile, "page.png");
            await RunChromium(chromium!, Path.Combine(profile, "b"), "--virtual-time-budget=3000", "--window-size=720,1000",
                $"--screenshot={shot}", url);
            // The picture is copied before the colour checks, so it is there to look at when one
            // of them fails.
            var keep = Environment.GetEnvironmentVariable("ZOODROP_PAGE_SCREENSHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((720, 1000), (bitmap.Width, bitmap.Height));
            // The sky behind the panel, the cream panel and the gold first row are the game's colours.
            AssertNear(new SKColor(0x63, 0xbd, 0xf0), bitmap.GetPixel(8, 4), 24);
            // Count looks at one pixel in four, so 2000 hits stand for about 8000 pixels of the
            // picture.
            Assert.True(Count(bitmap, new SKColor(0xff, 0xd2, 0x3f), 10) > 2000, "the gold row is missing");
            Assert.True(Count(bitmap, new SKColor(0xe3, 0x94, 0x43), 10) > 2000, "the panel's rim is missing");
            Assert.True(Count(bitmap, new SKColor(0x3a, 0x2a, 0x3c), 40) > 500, "no dark outline or text");
        }
        finally
        {
            // An exception thrown here would replace the failure that the test is already
            // reporting.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task The_page_marks_verified_scores_links_their_replays_and_shows_the_days_board()
    {
        var chromium = FindChromium();
        Skip.If(chromium == null, "no chromium on PATH (.ci/run installs Debian's chromium)");
        await using var host = await RankingHost.StartAsync(Database.Sqlite,
            new Dictionary<string, string?> { ["Ranking:Statistics"] = null }, kestrel: true, verifier: new FakeVerifier());
        // The day is read once, from the server's clock, and feeds the board's name, the seed and
        // the date expected on the page.
        var day = ZooDrop.Ranking.Verification.Boards.Today(host.Time);
        var dailyBoard = ZooDrop.Ranking.Verification.Boards.Daily("4817206395", day);
        var seed = Replays.DailyChallenge.SeedFor(day);
        var replays = new Dictionary<string, byte[]>();
        // Ann plays on both boards, hence the "-daily" suffix on the replay keys. She submits
        // before Bob, so finding Bob first shows that the page sorts by score.
        foreach (var (name, score, daily) in new[] { ("Ann", 2400L, false), ("Bob", 3100L, false), ("Ann", 1900L, true), ("Cy", 1500L, true) })
        {
            var player = await host.LoginAsync($"page-verified-{name}-0123456789");
            await player.RenameAsync(name);
            var replay = FakeVerifier.Replay(score, seed: daily ? seed : 3);
            var answer = await player.Http.PostAsJsonAsync($"/v1/players/{player.Id}/scores/{(daily ? dailyBoard : "4817206395")}", new { value = score, replay });
            Assert.Equal(System.Net.HttpStatusCode.Accepted, answer.StatusCode);
            var id = (await answer.Content.ReadFromJsonAsync<ZooDrop.Ranking.Api.SubmissionStatus>())!.SubmissionId;
            // Waits up to about ten seconds (500 times 20 ms) for the verdict. Any status but
            // "pending" ends the loop; the row checks below decide whether it was the right one.
            for (int i = 0; i < 500; i++)
            {
                var status = (await player.Http.GetFromJsonAsync<ZooDrop.Ranking.Api.SubmissionStatus>($"/v1/submissions/{id}"))!;
                if (status.Status != "pending") break;
                await Task.Delay(20);
            }
            replays[name + (daily ? "-daily" : "")] = replay;
        }
        var profile = Directory.CreateTempSubdirectory("zoodrop-chromium-").FullName;
        try
        {
            var dom = await RunChromium(chromium!, Path.Combine(profile, "a"), "--virtual-time-budget=3000", "--dump-dom", host.BaseAddress.ToString());
            // The mark and the download link are part of the pattern, so a row lacking either is
            // not matched and the list below comes out short.
            var row = new Regex("<tr[^>]*>\\s*<td class=\"rank\">(\\d+)</td><td class=\"name\">(.*?)</td><td class=\"score\">([\\d,]+)</td>" +
                "<td class=\"proof\"><span class=\"verified\" title=\"verified\">✓</span><a href=\"([^\"]+)\" download=\"\"");
            var rows = row.Matches(dom);
            // One list covers both tables: two rows of the main board, then two of the day's.
            Assert.Equal(new[] { "Bob 3,100", "Ann 2,400", "Ann 1,900", "Cy 1,500" }, rows.Select(m => $"{m.Groups[2].Value} {m.Groups[3].Value}"));
            Assert.Contains($"Today's challenge, {day:yyyy-MM-dd}", dom);
            Assert.Contains("Watch the day's best game", dom);
            // Each link downloads that row's own replay.
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            // The dumped link is HTML-escaped, so it is decoded before use. Ann's daily row is
            // fetched because she has two replays that could be mixed up.
            Assert.Equal(replays["Bob"], await http.GetByteArrayAsync(System.Net.WebUtility.HtmlDecode(rows[0].Groups[4].Value)));
            Assert.Equal(replays["Ann-daily"], await http.GetByteArrayAsync(System.Net.WebUtility.HtmlDecode(rows[2].Groups[4].Value)));
            var shot = Path.Combine(profile, "verified.png");
            await RunChromium(chromium!, Path.Combine(profile, "b"), "--virtual-time-budget=3000", "--window-size=720,1100", $"--screenshot={shot}",
                host.BaseAddress.ToString());
            var keep = Environment.GetEnvironmentVariable("ZOODROP_PAGE_SCREENSHOT");
            // A kept "page.png" becomes "page.verified.png", so this picture does not overwrite
            // the other test's.
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.ChangeExtension(keep, ".verified.png"), overwrite: true);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each channel is compared on its own: an expected red of 0x63 (99) with tolerance 24 accepts
    /// 75 to 123.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, int tolerance) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected about {expected}, got {actual}");

    /// <summary>
    /// Counts matching samples, not pixels: every second column of every second row, so a full 720
    /// by 1000 picture gives at most 180,000.
    /// </summary>
    private static int Count(SKBitmap bitmap, SKColor colour, int tolerance)
    {
        int n = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
        for (int x = 0; x < bitmap.Width; x += 2)
        {
            var p = bitmap.GetPixel(x, y);
            if (Math.Abs(p.Red - colour.Red) <= tolerance && Math.Abs(p.Green - colour.Green) <= tolerance
                && Math.Abs(p.Blue - colour.Blue) <= tolerance) n++;
        }
        return n;
    }
}

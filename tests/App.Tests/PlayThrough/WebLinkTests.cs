/*
 * Taps the link buttons in app sessions and compares the addresses the device recorded with
 * ProjectLinks. Two tests let Player run a coroutine and inspect the returned player afterwards;
 * the third only checks the form of the addresses. Each test writes its preferences to its own
 * temporary directory.
 */
using System.Collections;
using Game;

namespace App.Tests.PlayThrough;

/// <summary>The buttons that lead to the project's web pages, tapped in the real app.</summary>
[Collection("AppRuns")]
public class WebLinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-links-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryLinkIsAnAbsoluteWebAddress()
    {
        Assert.NotEmpty(ProjectLinks.All);
        foreach (var url in ProjectLinks.All)
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "https" or "http", $"'{url}' is not an http(s) address");
    }

    private static IEnumerator TapTheLinks(Player p)
    {
        yield return p.ArriveIn(FirstScene.SceneName);
        yield return p.Tap("Url_Open");
        yield return p.Tap("Accept");
        // The wait is built on the app's own MenuDelay plus 5, so it follows if that delay
        // changes.
        yield return p.ArriveIn("MainMenu", Privacy_Policy.MenuDelay + 5);
        yield return p.Tap("LinkToPage");
        yield return p.Tap("OnTapMoreApps");
    }

    [Fact]
    public void PrivacyAndMoreGamesOpenTheProjectsPages()
    {
        var p = Player.Play(new[] { "--prefs", Path.Combine(dir, "prefs.json") }, TapTheLinks, 60);
        // Order and count both matter: the four taps must leave exactly three addresses, the
        // privacy page twice and then the games page.
        Assert.Equal(new[] { ProjectLinks.PrivacyPolicy, ProjectLinks.PrivacyPolicy, ProjectLinks.MoreGames }, p.R.Device.OpenedUrls);
    }

    [WindowFact]
    public void WithAWindowTheLinksAreHandedToTheDesktop()
    {
        bool launchOn = false;
        IEnumerator Scenario(Player p)
        {
            // Read before it is overwritten on the next statement; the outer variable carries the
            // start-up value to the assertion after the run.
            launchOn = p.R.Device.LaunchUrls;
            // the test machine's browser stays shut: from here on the addresses are only recorded
            p.R.Device.LaunchUrls = false;
            yield return p.ArriveIn("MainMenu");
            yield return p.Tap("OnTapMoreApps");
        }
        var p = Player.Play(new[] { "--scene", "MainMenu", "--window", "1280x720", "--prefs", Path.Combine(dir, "prefs.json") }, Scenario, 30, headless: false);
        Assert.True(launchOn, "a window run does not open web pages on the desktop");
        Assert.Equal(new[] { ProjectLinks.MoreGames }, p.R.Device.OpenedUrls);
    }
}

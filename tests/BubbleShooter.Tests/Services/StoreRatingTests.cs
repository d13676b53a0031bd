/*
 * Exercises the prompt and button that ask players to rate the game, at three levels: link helpers
 * called directly, settings parsed from bytes, and whole game starts through GameHarness. Runs
 * that belong to one story share a data directory, so the launch count and the visited flag carry
 * over from one harness to the next. Run writes the desktop link before the game starts;
 * PromptShows then steps past the prompt's delay and looks at the live popup. A harness is
 * disposed before the next one starts on the same directory, and the directory is deleted last, in
 * a finally block.
 */
using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Services;

public class StoreRatingTests
{
    /// <summary>
    /// An https address, so the link check accepts it; the tests expect it back unchanged among the
    /// opened URLs, in the dialog text and on the clipboard.
    /// </summary>
    private const string Page = "https://example.org/bubble-game";

    [Theory]
    [InlineData(AppPlatform.Android, "https://store.example/store/apps/details?id=org.game.bubbles")]
    [InlineData(AppPlatform.IPhone, "itms://apps.example/us/app/apple-store/id123456?mt=8")]
    [InlineData(AppPlatform.Desktop, "")]
    public void The_store_link_follows_the_platform(AppPlatform platform, string expected)
    {
        // The arguments hold no "?mt=8", yet the iPhone result ends with it: the method joins base
        // and id and adds that suffix itself. The Android link is just base plus package id.
        var link = AppStoreManager.StoreListingLinkFor(platform, "https://store.example/store/apps/details?id=", "org.game.bubbles", "itms://apps.example/us/app/apple-store/id", "123456", "");
        Assert.Equal(expected, link);
    }

    /// <summary>
    /// The scheme decides: http, https and itms pass, while file, javascript and text without a
    /// scheme are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org", true)]
    [InlineData("itms://apps.example/id1?mt=8", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_are_handed_to_the_os(string url, bool openable) =>
        Assert.Equal(openable, AppStoreManager.IsOpenableLink(url));

    [Fact]
    public void Settings_file_values_are_bounded_and_a_bad_desktop_link_is_dropped()
    {
        var log = new LogCapture();
        var engineLog = new GameLog(log.CreateLogger("t"));
        // With two dollar signs only doubled braces open a hole, so the single braces stay plain
        // JSON. The three values break a length limit, a lower bound and the link rule in turn.
        var json = $$"""{"ratePopupHeading": "{{new string('H', 5000)}}", "showRatePopupAfterLaunches": -4, "storeListingLinkDesktop": "file:///home/me/x"}""";
        var s = StoreSettings.Parse(System.Text.Encoding.UTF8.GetBytes(json), engineLog);
        Assert.Equal(StoreSettings.MaxTextLength, s.RatePopupHeading.Length);
        Assert.Equal(0, s.ShowRatePopupAfterLaunches);
        Assert.Equal("", s.StoreListingLinkDesktop);
        // Three values were changed but the log holds a single error, so shortening a text and
        // raising a negative count to 0 do not each add a line.
        Assert.Single(log.Errors);

        // Broken JSON does not throw: it yields settings equal to the defaults and logs an error.
        // The log is shared with the first parse, hence a total of 2.
        Assert.Equal(new StoreSettings(), StoreSettings.Parse("{ not json"u8, engineLog));
        Assert.Equal(2, log.Errors.Count);
    }

    // One start of the game from the main menu on the same data folder; the prompt waits 0.5 s.
    private static GameHarness Run(string dir, string link = Page) =>
        GameHarness.Start(SceneNames.MainMenu, dataDirectory: dir, beforeStart: h =>
        {
            // An empty link leaves the key unwritten, so the game starts without a stored desktop
            // link.
            if (link.Length > 0)
            {
                h.Engine.Store.SetString(AppStoreManager.k_storeListingLinkDesktop, link);
            }
        });

    private static bool PromptShows(GameHarness h)
    {
        // The harness runs about 60 steps a second, so 45 steps are 0.75 s, past the half-second
        // wait.
        h.Step(45);
        // Comparing the heading keeps some other popup from counting as the prompt; with no popup
        // the left side is null and the result is false.
        return PopupManager.Instance?.Live?.Heading == AppStoreManager.Instance!.ratePopupHeading;
    }

    [Fact]
    public void With_threshold_3_runs_4_and_5_ask_declining_brings_it_back_and_accepting_ends_it()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            // The count must exceed the threshold: launches 1, 2 and 3 stay silent and 4 is the
            // first to ask. The counter check also proves that the value survives from run to run.
            for (int run = 1; run <= 3; run++)
            {
                using var h = Run(dir);
                Assert.Equal(run, Prefs.Instance!.LaunchCounter);
                Assert.Equal(3, AppStoreManager.Instance!.showRatePopupAfterLaunches);
                Assert.False(PromptShows(h), $"run {run} must not ask");
            }

            using (var h = Run(dir))
            {
                // 25 steps are about 0.42 s, still inside the wait, so no popup may be live.
                // PromptShows adds 45 more, about 1.17 s in total.
                h.Step(25);
                Assert.Null(PopupManager.Instance!.Live);
                Assert.True(PromptShows(h), "run 4 asks half a second after the start");
                h.Click(AppStoreManager.Instance!.ratePopupNegativeBtnTxt);
                // Declining closes the popup over some steps and opens nothing; the next run shows
                // that it does not end the asking.
                Assert.True(h.StepUntil(() => PopupManager.Instance!.Live == null));
                Assert.Empty(h.Backend.OpenedUrls);
            }

            using (var h = Run(dir))
            {
                Assert.True(PromptShows(h), "declined in run 4: run 5 asks again");
                h.Click(AppStoreManager.Instance!.ratePopupPositiveBtnTxt);
                Assert.Equal([Page], h.Backend.OpenedUrls);
                Assert.True(AppStoreManager.Instance.IsStoreListingVisited);
                // The stored flag is what the next start can read; the property alone would only
                // prove the state of this run.
                Assert.Equal(1, h.Engine.Store.GetInt("IsStoreListingVisited"));
            }

            using (var h = Run(dir))
            {
                // This is launch 6, well over the threshold, so only the stored visit keeps the
                // prompt away.
                Assert.False(PromptShows(h), "accepted once: never again");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_rate_button_opens_the_page_without_stopping_the_prompt()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            using (var h = Run(dir))
            {
                h.Click("RATE US");
                Assert.Equal([Page], h.Backend.OpenedUrls);
                // The button opens the same page as the prompt's positive answer but leaves the
                // flag unset, which is why run 4 below must still ask.
                Assert.False(AppStoreManager.Instance!.IsStoreListingVisited);
            }

            for (int run = 2; run <= 3; run++)
            {
                // Starting the game is enough to raise the launch count; these two runs bring it
                // to 3.
                using var h = Run(dir);
            }

            using (var h = Run(dir))
            {
                Assert.True(PromptShows(h));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Where_no_program_opens_links_RATE_US_shows_the_page_in_a_dialog_and_copies_it()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            using var h = Run(dir);
            // The click now finds no program for links and takes the fallback: dialog, clipboard
            // and an info line in the log.
            h.Backend.CanOpenUrls = false;
            h.Click("RATE US");
            var popup = PopupManager.Instance!.Live!;
            Assert.Equal(AppStoreManager.RateHeading, popup.Heading);
            Assert.Contains(Page, popup.Message, StringComparison.Ordinal);
            Assert.Equal(Page, h.Backend.ClipboardText);
            Assert.Contains(h.Logs.Infos, l => l.StartsWith("RATE US:", StringComparison.Ordinal));
            h.Click("OK");
            // The first dialog must be gone before the next one opens, or Live could still be the
            // old popup.
            Assert.True(h.StepUntil(() => PopupManager.Instance!.Live == null, 120));

            // No store page at all (a setting gone since): the dialog says so, nothing is copied.
            h.Engine.Store.SetString(AppStoreManager.k_storeListingLinkDesktop, "");
            // Emptied so that the check below can tell whether the second call copied something.
            h.Backend.ClipboardText = "";
            AppStoreManager.Instance!.OpenRatingPage();
            Assert.Equal(AppStoreManager.NoStorePageMessage, PopupManager.Instance!.Live!.Message);
            Assert.Equal("", h.Backend.ClipboardText);
            Assert.Empty(h.Backend.OpenedUrls);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_desktop_page_there_is_no_rate_button_and_no_prompt()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            // Five runs go past the threshold of 3, so runs 4 and 5 would ask if there were a page
            // to open.
            for (int run = 1; run <= 5; run++)
            {
                using var h = Run(dir, link: "");
                Assert.Equal("", AppStoreManager.Instance!.StoreListingLink);
                Assert.False(PromptShows(h), $"run {run}");
                Assert.DoesNotContain("RATE US", h.VisibleTexts());
                // SHARE proves that the menu's buttons were drawn, so the absence of RATE US means
                // something.
                Assert.Contains("SHARE", h.VisibleTexts());
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_stored_desktop_link_that_is_no_web_address_is_ignored_with_one_line()
    {
        var dir = GameHarness.NewDataDirectory();
        try
        {
            using var h = Run(dir, link: "file:///etc/passwd");
            Assert.Equal("", AppStoreManager.Instance!.StoreListingLink);
            // Read a second time on purpose: the refused link must be reported once, not on each
            // read.
            Assert.Equal("", AppStoreManager.Instance.StoreListingLink);
            Assert.Single(h.Logs.Errors, e => e.Contains(AppStoreManager.k_storeListingLinkDesktop, StringComparison.Ordinal));
            Assert.DoesNotContain("RATE US", h.VisibleTexts());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

using BubbleShooter.Platform;
using BubbleShooter.Scenes;
using BubbleShooter.Services;
using BubbleShooter.UI;

namespace BubbleShooter.Tests.Services;

public class ShareTests
{
    [Theory]
    [InlineData("Hi", true, "https://example.org/p", "Hi\nhttps://example.org/p")]
    [InlineData("Hi", true, "", "Hi")]
    [InlineData("Hi", false, "https://example.org/p", "Hi")]
    [InlineData("", true, "https://example.org/p", "\nhttps://example.org/p")]
    [InlineData("Look:", true, "", "Look!")]
    [InlineData("Look: ", false, "https://example.org/p", "Look!")]
    [InlineData("Look:", true, "https://example.org/p", "Look:\nhttps://example.org/p")]
    public void The_link_goes_on_its_own_line_when_asked_for_and_there_is_one(string text, bool includeLink, string link, string expected) =>
        Assert.Equal(expected, ShareManager.ComposeShareText(text, includeLink, link));

    [Fact]
    public void A_huge_text_is_cut_to_the_clipboard_limit() =>
        Assert.Equal(ShareManager.MaxShareTextLength, ShareManager.ComposeShareText(new string('x', 100_000), true, "https://example.org").Length);

    [Theory]
    [InlineData("", "Hey, I'm playing this awesome Bubble Shooter game and winning real $ETH!")]
    [InlineData("https://example.org/p", "Hey, I'm playing this awesome Bubble Shooter game and winning real $ETH:\nhttps://example.org/p")]
    public void The_share_button_copies_the_text_and_says_so_in_an_info_popup(string link, string expected)
    {
        using var h = GameHarness.Start(SceneNames.MainMenu, beforeStart: g => g.Engine.Store.SetString(AppStoreManager.k_storeListingLinkDesktop, link));
        h.Click("SHARE");
        Assert.Equal(expected, h.Backend.GetClipboardText());
        var popup = PopupManager.Instance!.Live;
        Assert.NotNull(popup);
        Assert.Equal("INFO", popup.Heading);
        Assert.Contains("clipboard", popup.Message, StringComparison.Ordinal);
        h.StepUntil(() => popup.panel!.State == PanelState.Shown);
        h.Click("OK");
        Assert.True(h.StepUntil(() => PopupManager.Instance.Live == null));
    }

    [Fact]
    public void Capture_and_share_waits_for_the_file_and_shares_it_with_its_path()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var share = ShareManager.Instance!;
        Assert.Equal(Path.Combine(h.DataDirectory, "Screenshot.png"), share.ScreenshotPath);
        File.WriteAllText(share.ScreenshotPath, "an old picture");
        share.TakeAndShareScreenshot("Look", false, "", "Share via...");
        Assert.False(File.Exists(share.ScreenshotPath), "the old picture goes first");
        h.Step(10);
        Assert.Equal(0, share.ShareCount);

        // The capture lands (headless cannot draw one, so the test writes it).
        File.WriteAllBytes(share.ScreenshotPath, Png.Encode(new RgbaImage(4, 2)));
        h.Step();
        Assert.Equal(1, share.ShareCount);
        Assert.Equal(share.ScreenshotPath, share.LastSharedImagePath);
        Assert.Equal("Look", h.Backend.GetClipboardText());
        Assert.Contains(share.ScreenshotPath, PopupManager.Instance!.Live!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Capture_and_share_gives_up_waiting_after_two_seconds_of_game_time()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var share = ShareManager.Instance!;
        share.TakeAndShareScreenshot("Look", false, "", "Share via...");
        int frames = 0;
        while (share.ShareCount == 0 && frames < 400)
        {
            h.Step();
            frames++;
        }

        Assert.Equal(1, share.ShareCount);
        Assert.InRange(frames, 118, 121);
        Assert.Equal(share.ScreenshotPath, share.LastSharedImagePath);
        Assert.Contains(h.Logs.Errors, e => e.Contains("could not be captured", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_are_available_only_when_present_and_not_held_and_clearing_a_missing_one_is_fine()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var share = ShareManager.Instance!;
        share.ClearScreenshot();
        Assert.False(ShareManager.IsFileAvailable(share.ScreenshotPath));
        File.WriteAllBytes(share.ScreenshotPath, [1, 2, 3]);
        Assert.True(ShareManager.IsFileAvailable(share.ScreenshotPath));
        using (new FileStream(share.ScreenshotPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(ShareManager.IsFileAvailable(share.ScreenshotPath), "still held by its writer");
        }

        share.ClearScreenshot();
        Assert.False(File.Exists(share.ScreenshotPath));
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void The_screenshot_becomes_a_centred_sprite_and_a_file_that_is_not_a_png_becomes_none()
    {
        using var h = GameHarness.Start(SceneNames.MainMenu);
        var share = ShareManager.Instance!;
        Assert.Null(share.GetShareBtnImage());

        File.WriteAllBytes(share.ScreenshotPath, Png.Encode(new RgbaImage(6, 3)));
        var sprite = share.GetShareBtnImage();
        Assert.NotNull(sprite);
        Assert.Equal(new RectF(0, 0, 6, 3), sprite.Source);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        File.WriteAllText(share.ScreenshotPath, "<html>not a picture</html>");
        h.Logs.Clear();
        Assert.Null(share.GetShareBtnImage());
        Assert.Single(h.Logs.Errors);
    }
}

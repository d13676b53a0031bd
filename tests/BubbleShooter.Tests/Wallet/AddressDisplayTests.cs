/*
 * Checks that a wallet address is shown, copied and drawn as a QR code without a changed
 * character. The first three tests work on QRCodeDisplay alone: they read its images back with
 * ZXing, compare pixels with a QRCoder matrix, and measure the margins of a small image. The last
 * two run the whole wallet screen against the node and follow the address from login or import to
 * the label, clipboard, QR image and MINE tab. Pixel order matters throughout: Encode gives rows
 * bottom-up, while the reader takes them top-down.
 */
using System.Numerics;
using BubbleShooter.Platform;
using BubbleShooter.Wallet.Screens;
using QRCoder;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace BubbleShooter.Tests.Wallet;

[Collection(DevchainCollection.Name)]
public sealed class AddressDisplayTests(AnvilNode node)
{
    /// <summary>
    /// Mixed upper and lower case, so a symbol that lost the letter case would not read back as
    /// equal.
    /// </summary>
    private const string Address = "0x5aAeb6053F3E94C9b9A09f33669435E7Ef1BeAed";

    // The pixels bottom-up, as Encode gives them, turned into the top-down bytes a reader takes.
    private static byte[] TopDown(Color32[] pixels, int width, int height)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha that Decode declares as
        // RGBA32.
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Flips the row only: with height 3, output row 0 reads source row 2, and columns
                // keep their order.
                var p = pixels[((height - 1 - y) * width) + x];
                int o = ((y * width) + x) * 4;
                (bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]) = (p.R, p.G, p.B, p.A);
            }
        }

        return bytes;
    }

    /// <summary>
    /// Gives null when no symbol is found, so an unreadable image fails the caller's comparison
    /// instead of throwing here.
    /// </summary>
    private static string? Decode(byte[] topDownRgba, int width, int height)
    {
        var source = new RGBLuminanceSource(topDownRgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = false, [DecodeHintType.TRY_HARDER] = true };
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 256.9 gives 256. The 400 by 220 row covers an image that is
    /// not square, and 37 leaves one pixel for each module of this address's symbol, its margin
    /// included.
    /// </summary>
    [Theory]
    [InlineData(256.9f, 256.2f, 256, 256)]
    [InlineData(150f, 150f, 150, 150)]
    [InlineData(400f, 220f, 400, 220)]
    [InlineData(37f, 37f, 37, 37)]
    public void The_QR_image_has_the_cut_size_and_reads_back_as_the_address(float sx, float sy, int width, int height)
    {
        using var game = GameHarness.Bare();
        var display = game.Engine.CreateNode("QR").AddComponent<QRCodeDisplay>();
        display.size = new Vector2(sx, sy);

        var sprite = display.generateQR(Address)!;
        var image = sprite.Image!;
        Assert.Equal((width, height), (image.Width, image.Height));
        // The sprite's image is already top-down and is read as it is; the direct result of Encode
        // on the next line needs TopDown first.
        Assert.Equal(Address, Decode(image.Pixels, width, height));
        Assert.Equal(Address, Decode(TopDown(QRCodeDisplay.Encode(Address, width, height), width, height), width, height));
    }

    [Fact]
    public void The_pixels_start_with_the_bottom_row_and_only_black_and_white_are_used()
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(Address, QRCodeGenerator.ECCLevel.L);
        // The matrix includes the quiet zone: 29 modules plus 4 on each side make 37, so the image
        // is 111 pixels wide and each module gets a whole 3 by 3 block.
        int n = data.ModuleMatrix.Count;
        var pixels = QRCodeDisplay.Encode(Address, n * 3, n * 3);

        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++)
            {
                // Module (row from the top, col) sits 3 × 3 pixels wide; look at its middle pixel.
                var p = pixels[(((n - 1 - row) * 3) + 1) * n * 3 + (col * 3) + 1];
                Assert.Equal(data.ModuleMatrix[row][col] ? Color32.Black : Color32.White, p);
            }
        }

        // Looks at the whole image, not just the middles, so blended greys at module edges would
        // fail.
        Assert.All(pixels, p => Assert.True(p == Color32.Black || p == Color32.White));
    }

    [Fact]
    public void A_size_smaller_than_the_symbol_shows_it_whole_scaled_down_never_cropped()
    {
        // Fewer pixels than the 37 modules across, so at least some modules must share a pixel.
        const int side = 30;
        var pixels = QRCodeDisplay.Encode(Address, side, side);
        var dark = Enumerable.Range(0, pixels.Length).Where(i => pixels[i] == Color32.Black).ToList();
        Assert.NotEmpty(dark);
        // An index splits into column and row by the width: 95 becomes x = 5, y = 3.
        int minX = dark.Min(i => i % side), maxX = dark.Max(i => i % side);
        int minY = dark.Min(i => i / side), maxY = dark.Max(i => i / side);

        // A white margin on every side, the same on the left as on the right, and below as above.
        Assert.True(minX >= 1 && maxX <= side - 2 && minY >= 1 && maxY <= side - 2, $"{minX}..{maxX} x {minY}..{maxY}");
        // Compares the left margin with the right one, allowing one pixel for rounding: dark
        // pixels from 3 to 26 leave 3 on both sides, a difference of 0.
        Assert.InRange(minX - (side - 1 - maxX), -1, 1);
        Assert.InRange(minY - (side - 1 - maxY), -1, 1);
    }

    [Fact]
    public void The_wallet_panel_shows_the_address_as_QR_copies_it_exactly_and_keeps_the_image_for_text_no_code_holds()
    {
        var (key, address) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url);
        w.LogIn(key);
        var qr = w.Screen.qrCode!;
        // Encoded on a worker, shown by the first frame after.
        Assert.True(w.StepUntil(() => qr.QRImage!.Sprite != null));
        var image = qr.QRImage!.Sprite!.Image!;
        Assert.Equal(address, Decode(image.Pixels, image.Width, image.Height));
        Assert.Equal(42, address.Length);

        // Seeds the clipboard with other text, so the check passes only if COPY really wrote the
        // address.
        w.Game.Backend.ClipboardText = "something else";
        w.Game.Click("COPY");
        Assert.Equal(address, w.Game.Backend.ClipboardText);

        // Empty text and 3000 characters, above the 2953 bytes the largest QR symbol holds, must
        // both leave the shown sprite alone. Each is awaited until encoding ends, so that a late
        // replacement would be seen; Same compares the instance, not the look.
        var before = qr.QRImage.Sprite;
        qr.RenderQRCode("");
        Assert.True(w.StepUntil(() => !qr.IsEncoding));
        qr.RenderQRCode(new string('x', 3000));
        Assert.True(w.StepUntil(() => !qr.IsEncoding));
        Assert.Same(before, qr.QRImage.Sprite);

        // Logging out while a new symbol is encoding: it never shows.
        qr.RenderQRCode(address);
        w.Game.Click("LOG OUT");
        // Gives the worker's result several frames to arrive, so that a late symbol would be
        // caught here.
        w.Game.Step(10);
        Assert.Null(qr.QRImage.Sprite);
    }

    [Fact]
    public void An_imported_address_written_without_0x_or_checksum_shows_copies_encodes_and_fills_MINE_in_checksum_form()
    {
        // The published vector's document writes its address in lower case without "0x".
        const string written = "008aeeda4d805471df9b2a5b0f38a0c3bcba786b";
        const string checksummed = "0x008AeEda4D805471dF9b2A5B0f38A0C3bCBA786b";
        var document = TestData.Read("web3-secret-storage", "pbkdf2.json");
        // Guards the premise: if the test document already held the checksum form, the checks
        // below would prove nothing.
        Assert.Contains("\"" + written + "\"", document, StringComparison.Ordinal);

        // Another account logged in and out first: its address must not come back anywhere.
        var (key, earlier) = node.NewAccount(0);
        using var w = WalletScreenGame.Open(node.Url);
        w.LogIn(key);
        Assert.True(w.WalletShown);
        w.Game.Click("LOG OUT");

        w.Game.Click("IMPORT KEY-STORE");
        w.Game.Backend.ClipboardText = document;
        w.Game.Click("PASTE DOCUMENT");
        w.Screen.importPassword!.Text = "testpassword";
        w.Game.Click("IMPORT");
        Assert.True(w.StepUntil(() => w.WalletShown, 60), w.Screen.importMessage!.Text);

        // Label, clipboard, QR image and MINE field are each compared with the checksum form,
        // because each could take the address by its own route.
        Assert.Equal(checksummed, w.Screen.adres!.Text);
        w.Game.Click("COPY");
        Assert.Equal(checksummed, w.Game.Backend.ClipboardText);
        var qr = w.Screen.qrCode!;
        Assert.True(w.StepUntil(() => qr.QRImage!.Sprite != null && !qr.IsEncoding));
        var image = qr.QRImage!.Sprite!.Image!;
        Assert.Equal(checksummed, Decode(image.Pixels, image.Width, image.Height));
        w.Game.Click("MINE");
        Assert.Equal(checksummed, w.Screen.rAddress!.Text);
        Assert.DoesNotContain(earlier, string.Join("\n", w.Game.VisibleTexts()), StringComparison.OrdinalIgnoreCase);

        // The opened account is the logged-in one at the next start too.
        w.Reopen(node.Url);
        // No password is entered after the restart, so the address has to come from what the
        // import stored.
        Assert.True(w.StepUntil(() => w.Screen.adres!.Text == checksummed));
        w.Game.Click("MINE");
        Assert.Equal(checksummed, w.Screen.rAddress!.Text);
    }
}

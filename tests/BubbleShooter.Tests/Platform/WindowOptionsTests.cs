using BubbleShooter.Host;
using BubbleShooter.Platform.RaylibBackend;

namespace BubbleShooter.Tests.Platform;

[Collection(WholeProgramCollection.Name)]
public class WindowOptionsTests
{
    [Theory]
    [InlineData("1600x1200", 1600, 1200)]
    [InlineData("540X960", 540, 960)]
    [InlineData("135x135", 135, 135)]
    [InlineData("134x960", 0, 0)]
    [InlineData("16385x960", 0, 0)]
    [InlineData("1600x", 0, 0)]
    [InlineData("x1200", 0, 0)]
    [InlineData("1600x1200x3", 0, 0)]
    [InlineData("-1600x1200", 0, 0)]
    [InlineData("+1600x1200", 0, 0)]
    [InlineData("1600 x 1200", 0, 0)]
    [InlineData("99999999999x1", 0, 0)]
    [InlineData("", 0, 0)]
    public void A_window_size_is_two_whole_numbers_in_range_joined_by_x(string text, int width, int height)
    {
        var size = GameOptions.ParseWindowSize(text);
        Assert.Equal(width == 0 ? null : (width, height), size);
    }

    [Fact]
    public void A_bad_window_size_is_refused_with_exit_code_2_before_any_window_opens()
    {
        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.Equal(2, Program.Main(["--window", "12x3", "--frames", "1"]));
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Contains("--window must be WIDTHxHEIGHT", stderr.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new int[0], 32, false, false, false, 32, true)] // nothing rasterized yet: make it
    [InlineData(new[] { 32 }, 32, false, false, false, 32, false)]
    [InlineData(new[] { 34, 60 }, 32, false, false, true, 34, false)] // new this frame: a little larger will do
    [InlineData(new[] { 34 }, 32, true, false, true, 32, true)] // at rest: its own size, crisp
    [InlineData(new[] { 34 }, 32, true, false, false, 34, false)] // ... but one new size a frame
    [InlineData(new[] { 40 }, 32, false, false, true, 32, true)] // a quarter larger is too soft
    [InlineData(new[] { 40 }, 41, false, true, true, 47, true)] // growing: a step above, for the frames to come
    [InlineData(new[] { 47 }, 44, false, true, true, 47, false)] // ... which the next sizes use
    [InlineData(new[] { 20, 100, 40 }, 32, false, false, false, 40, false)] // no budget: nearest larger
    [InlineData(new[] { 20, 24 }, 32, false, false, false, 24, false)] // or the largest there is
    public void Text_uses_the_rasterized_size_nearest_above_and_makes_its_own_once_at_rest(int[] loaded, int wanted, bool atRest, bool changing, bool mayLoad, int size, bool rasterize)
    {
        Assert.Equal(new FontPick(size, rasterize), FontSizeChoice.Pick(loaded, wanted, atRest, changing, mayLoad));
    }
}

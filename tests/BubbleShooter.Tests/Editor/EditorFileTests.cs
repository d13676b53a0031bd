/*
 * Drives the editor's file handling through a running scene: reading the level number, then
 * saving, loading and deleting levels as PNG files under CreatedLevels. A typical test starts a
 * harness with EditorFixture.Start, paints a grid, acts through the editor's methods, a button or
 * a key, and then compares four traces: the dialog from Shown, the captured logs, the grid as text
 * and the files on disk. Dialogs are closed before the next independent action, because an open
 * one holds back clicks and shortcuts. Where exact messages matter after earlier actions, the logs
 * are cleared first.
 */
using BubbleShooter.Board;
using BubbleShooter.Editor;
using BubbleShooter.Platform;
using BubbleShooter.Scenes;

namespace BubbleShooter.Tests.Editor;

public class EditorFileTests
{
    /// <summary>
    /// Row 1 is empty, so the 4 in row 2 has no chain of neighbours up to the top row.
    /// </summary>
    private const string Floating = "0 0 0\n. . .\n. . 4";

    /// <summary>
    /// Spaces around the number and a leading sign are accepted, and whatever is no int gives 0
    /// instead of an exception. 99999999999 is above int.MaxValue (2147483647) and must give 0, not
    /// a wrapped value. Since -3 comes through as -3, refusing numbers below 1 is left to the code
    /// that uses the result.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("3.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("+5", 5)]
    public void The_level_number_is_read_as_a_whole_32_bit_number_or_0(string text, int expected)
    {
        Assert.Equal(expected, LevelEditorUI.ParseLevelNumber(text));
    }

    [Fact]
    public void The_field_sets_the_number_on_every_edit_and_an_emptied_field_is_refused_by_load_save_and_delete()
    {
        using var h = EditorFixture.Start();
        var field = h.LevelField();
        h.Focus(LevelEditorScene.LevelFieldName);
        // End puts the caret behind the "1" the field starts with, so one Backspace empties it,
        // and the empty text reads as 0.
        h.Key(Key.End).Key(Key.Backspace);
        Assert.Equal(0, h.Editor().LevelNumber);
        h.Type("42");
        Assert.Equal(42, h.Editor().LevelNumber);
        // Setting Text from code must reach LevelNumber at once, without a frame in between; other
        // tests pick their level number this way.
        field.Text = "";
        Assert.Equal(0, h.Editor().LevelNumber);

        // With bubbles on the board, the number is the only thing left to refuse; an empty board
        // would make SaveLevel complain about that instead.
        h.Paint(EditorFixture.SmallLevel);
        foreach (var act in new Action[] { () => h.Editor().LoadLevel(), h.Editor().SaveLevel, h.Editor().DeleteLevel })
        {
            h.Logs.Clear();
            act();
            Assert.Equal("Level number must be a number greater than 0", h.Shown().Message);
            Assert.Equal(["Level number must be a number greater than 0"], h.Logs.Errors);
            h.CloseDialogs();
        }

        // The refusal has to come before the folder is created, not merely before a file is
        // written.
        Assert.False(Directory.Exists(h.CreatedLevels()));
    }

    /// <summary>
    /// "bottom" and "floating and bottom" are keywords for grids built in the body, the other
    /// values are grid text. The last case has both faults and expects the floating message alone,
    /// which pins the order of the checks.
    /// </summary>
    [Theory]
    [InlineData("", "Add some bubbles, then try to save.")]
    [InlineData(Floating, "Invalid level structure: Some bubbles are floating in the air!")]
    [InlineData("bottom", "Invalid level structure: There are bubbles below the allowed area.")]
    [InlineData("floating and bottom", "Invalid level structure: Some bubbles are floating in the air!")]
    public void A_refused_save_shows_the_first_failed_check_only_writes_nothing_and_keeps_the_board(string level, string message)
    {
        using var h = EditorFixture.Start();
        // Fit brings the grid to the board's size, so the rows down to the bottom one can be
        // indexed below.
        var grid = h.Fit(BubbleTypeGrid.Parse(level.Contains("bottom", StringComparison.Ordinal) ? "1 1" : level));
        int bottom = h.Board.numberOfRows - 1;
        if (level.Contains("bottom", StringComparison.Ordinal))
        {
            // An unbroken column hangs from the 1 in the top row down to the bottom row, so
            // nothing floats and the bottom row is the only fault.
            for (int i = 1; i <= bottom; i++)
            {
                grid[i][0] = 2;
            }

            grid[bottom][1] = 3;
            if (level.StartsWith("floating", StringComparison.Ordinal))
            {
                // Row 3, column 8 is far from the column at the left and from the two top bubbles,
                // so this one floats.
                grid[3][8] = 4;
            }
        }

        h.Paint(grid);
        var before = h.Grid().ToString();
        h.Editor().SaveLevel();
        Assert.Equal(("ERROR", message), h.Shown());
        Assert.Equal([message], h.Logs.Errors);

        // The board's own game-over check would drop every bubble a second later.
        h.Step(150);
        Assert.False(h.Board.IsGameOver);
        Assert.Equal(before, h.Grid().ToString());
        Assert.False(File.Exists(h.LevelFile(1)));
    }

    [Fact]
    public void A_save_writes_the_file_names_the_full_path_and_raises_the_event_once_even_on_a_double_click()
    {
        using var h = EditorFixture.Start();
        var editor = h.Editor();
        int saved = 0;
        editor.LevelSaved += () => saved++;
        h.Paint(EditorFixture.SmallLevel);
        h.LevelField().Text = "3";
        h.Click("SAVE");

        // The second click of a double click lands on the dialog's shade, not on SAVE again.
        var save = h.Engine.FindObjectsOfType<Button>().First(b => b.Label == "SAVE").Rect.ScreenRect;
        // Pressed by screen position rather than through the button, so that whatever lies on top
        // at that point receives it.
        h.PressScreen(new System.Numerics.Vector2(save.X + (save.Width / 2), save.Y + (save.Height / 2)));
        // The release is written straight into the input state; the Step that follows lets the
        // engine see it.
        h.Backend.Input.MouseDown = false;
        h.Backend.Input.MouseReleased = true;
        h.Step();
        // The message is compared as text, so the path is joined with "/" here; LevelFile uses
        // Path.Combine, whose separator depends on the platform.
        var path = h.Engine.Paths.DataPath + "/CreatedLevels/3.png";
        // A second save by the second click would leave a second entry or put the overwrite
        // question in place of this dialog.
        Assert.Single(h.Logs.Infos, i => i.StartsWith("Level #3 has been saved", StringComparison.Ordinal));
        Assert.Equal(("INFO", "Level #3 has been saved at: " + path), h.Shown());
        Assert.Contains("Level #3 has been saved at: " + path, h.Logs.Infos);
        Assert.Equal(1, saved);
        Assert.True(File.Exists(h.LevelFile(3)));

        // Answered NO: the file stays as it was and nothing is raised.
        h.CloseDialogs();
        var first = File.ReadAllBytes(h.LevelFile(3));
        // A different grid is painted, so an overwrite despite NO would change the bytes compared
        // below.
        h.Paint(BubbleTypeGrid.Parse("5 5 5 5"));
        h.Click("SAVE");
        Assert.Equal(("OVERWRITE LEVEL?", "Level #3 already exists. Do you want to overwrite it?"), h.Shown());
        h.Answer("NO");
        Assert.Null(EditorFixture.Popup);
        Assert.Equal(first, File.ReadAllBytes(h.LevelFile(3)));
        Assert.Equal(1, saved);

        // Answered YES, twice in a row: one write, one event, the information names the path.
        h.Click("SAVE");
        // Called for its wait only: the dialog must have finished showing before its button is
        // pressed.
        h.Shown();
        // Held in a local so that both presses hit the same button, even if the first one closes
        // or refills the dialog.
        var yes = EditorFixture.Popup!.positiveBtn!;
        h.Logs.Clear();
        yes.Press();
        yes.Press();
        h.Step(30);
        Assert.Equal(["Level #3 has been saved at: " + path], h.Logs.Infos);
        // One from the first save and one from the overwrite; a second write by the double YES
        // would make it 3.
        Assert.Equal(2, saved);
        Assert.Equal("5 5 5 5", string.Join(" ", h.Loader.LoadLevel(3, true)![0].Take(4)));
        // No temporary file may stay behind: *.tmp is searched in subfolders too, names that begin
        // with a dot only in the folder itself.
        Assert.Empty(Directory.GetFiles(h.CreatedLevels(), "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(h.CreatedLevels(), ".*")));
    }

    [Fact]
    public void A_saved_level_reads_back_identically_as_an_editor_level_and_plays_as_a_packaged_level()
    {
        // The directory is created here and handed to the harness, because the saved file is read
        // again after that harness has been disposed.
        var data = GameHarness.NewDataDirectory();
        BubbleTypeGrid painted;
        string file;
        using (var h = EditorFixture.Start(data))
        {
            // Types 0 to 5 all occur, with gaps between them, so a swapped type or a lost empty
            // cell would show in the text comparison.
            h.Paint(BubbleTypeGrid.Parse("0 1 2 3 4 5 0 1 2 3\n. 4 4 . 5 5 . 1 1\n. . 3"));
            painted = h.Grid();
            h.LevelField().Text = "7";
            h.Editor().SaveLevel();
            file = h.LevelFile(7);
            Assert.Equal(painted.ToString(), h.Loader.LoadLevel(7, true)!.ToString());

            // The board is emptied so that only LOAD can bring the grid back, and the save's
            // dialog is closed because it would cover the button.
            h.ClearBoard();
            h.CloseDialogs();
            h.Logs.Clear();
            h.Click("LOAD");
            Assert.Equal(painted.ToString(), h.Grid().ToString());
            Assert.Equal(["Level #7 loaded."], h.Logs.Infos);
            Assert.Empty(h.Logs.Errors);
        }

        var bytes = File.ReadAllBytes(file);
        // The saved bytes go unchanged into the packaged levels folder as level 1, which shows
        // that both kinds of level share one format.
        using var game = GameHarness.StartWithAssets(assets => File.WriteAllBytes(Path.Combine(GameHarness.LevelsFolder(assets), "1.png"), bytes), level: 1);
        Assert.Equal(painted.ToString(), game.Board.GetBubbleTypes().ToString());
        Assert.True(game.Board.CanShootBubble);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Loading_a_missing_level_logs_two_errors_and_shows_one_dialog_with_the_not_found_text()
    {
        using var h = EditorFixture.Start();
        h.LevelField().Text = "5";
        h.Logs.Clear();
        var before = h.Grid().ToString();
        h.Click("LOAD");
        // The general error comes first and the specific one second; only the second is shown to
        // the player, in a single dialog.
        Assert.Equal(2, h.Logs.Errors.Count);
        Assert.StartsWith("There was an error while loading the level.", h.Logs.Errors[0], StringComparison.Ordinal);
        Assert.Equal("Level #5 not found.", h.Logs.Errors[1]);
        Assert.Equal(("ERROR", "Level #5 not found."), h.Shown());
        Assert.Single(h.Engine.FindObjectsOfType<BubbleShooter.UI.PopupHandler>());
        Assert.DoesNotContain(h.Logs.Infos, i => i.Contains("loaded", StringComparison.Ordinal));
        Assert.Equal(before, h.Grid().ToString());
    }

    /// <summary>
    /// The size cases use their name twice: it selects the image to write and reappears in the
    /// expected message. 9 x 11 is only one column short of the board's 10 x 11, so a nearly
    /// fitting level is refused as well.
    /// </summary>
    [Theory]
    [InlineData("not a png")]
    [InlineData("4 x 3")]
    [InlineData("9 x 11")]
    [InlineData("a folder")]
    public void An_editor_file_that_is_no_png_or_does_not_fit_is_refused_without_a_crash(string kind)
    {
        using var h = EditorFixture.Start();
        Directory.CreateDirectory(h.CreatedLevels());
        var path = h.LevelFile(2);
        switch (kind)
        {
            case "not a png":
                File.WriteAllText(path, "hello, not an image");
                break;
            case "4 x 3":
                File.WriteAllBytes(path, Png.Encode(new RgbaImage(4, 3)));
                break;
            case "9 x 11":
                File.WriteAllBytes(path, Png.Encode(new RgbaImage(9, 11)));
                break;
            default:
                // A directory named 2.png occupies the path but can't be read as a file, and must
                // count as not found.
                Directory.CreateDirectory(path);
                break;
        }

        // Without bubbles on the board, a refused load that wiped it would go unnoticed.
        h.Paint(EditorFixture.SmallLevel);
        var before = h.Grid().ToString();
        h.LevelField().Text = "2";
        Assert.False(h.Editor().LoadLevel());
        Assert.Equal(before, h.Grid().ToString());
        if (kind.Contains(" x ", StringComparison.Ordinal))
        {
            // It reads, so it is found; the board refuses its size, and the player sees why.
            Assert.Contains(h.Logs.Errors, e => e.StartsWith("INVALID LEVEL DATA PROVIDED.", StringComparison.Ordinal));
            Assert.Equal(("ERROR", $"Level #2 is {kind} bubbles; this board takes 10 x 11."), h.Shown());
        }
        else
        {
            Assert.Equal("Level #2 not found.", h.Shown().Message);
        }
    }

    [Fact]
    public void A_created_levels_path_that_is_a_file_or_read_only_gives_the_save_error_and_loses_nothing()
    {
        using var h = EditorFixture.Start();
        // A plain file takes the folder's name, so the folder can't be created and the save must
        // fail.
        File.WriteAllText(h.CreatedLevels(), "in the way");
        h.Paint(EditorFixture.SmallLevel);
        var before = h.Grid().ToString();
        int saved = 0;
        h.Editor().LevelSaved += () => saved++;
        h.Editor().SaveLevel();
        Assert.Equal(("ERROR", EditorFixture.SaveError), h.Shown());
        Assert.Equal([EditorFixture.SaveError], h.Logs.Errors);
        Assert.Equal("in the way", File.ReadAllText(h.CreatedLevels()));
        Assert.Equal(before, h.Grid().ToString());
        Assert.Equal(0, saved);

        // A folder that refuses writing (not refusable for the superuser, who may write anywhere).
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            h.CloseDialogs();
            File.Delete(h.CreatedLevels());
            Directory.CreateDirectory(h.CreatedLevels());
            // Three bytes are enough to make the level exist, which brings up the overwrite
            // question, and are easy to compare afterwards.
            File.WriteAllBytes(h.LevelFile(1), [1, 2, 3]);
            // Read and execute without write: the file can still be found and read, but no entry
            // can be created, renamed or deleted in the folder.
            File.SetUnixFileMode(h.CreatedLevels(), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                h.Editor().SaveLevel();
                h.Answer("YES");
                Assert.Equal(("ERROR", EditorFixture.SaveError), h.Shown());
                Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(h.LevelFile(1)));
            }
            finally
            {
                // Write permission comes back even when an assertion fails, since the folder's
                // contents could not be deleted without it.
                File.SetUnixFileMode(h.CreatedLevels(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [Fact]
    public void Delete_asks_first_acts_once_on_a_double_yes_and_a_missing_level_is_not_found()
    {
        using var h = EditorFixture.Start();
        int deleted = 0;
        h.Editor().LevelDeleted += () => deleted++;
        h.Paint(EditorFixture.SmallLevel);
        // The number field starts at 1, so this creates the level that the rest of the test
        // deletes.
        h.Editor().SaveLevel();
        h.CloseDialogs();

        h.Click("DELETE");
        Assert.Equal(("DELETE LEVEL?", "Are you sure you want to delete Level #1?"), h.Shown());
        h.Answer("NO");
        Assert.True(File.Exists(h.LevelFile(1)));
        Assert.Equal(0, deleted);

        h.Click("DELETE");
        h.Shown();
        var yes = EditorFixture.Popup!.positiveBtn!;
        h.Logs.Clear();
        // Both presses go to the same button; a second delete would add an error for the missing
        // file or raise the event again.
        yes.Press();
        yes.Press();
        h.Step(30);
        Assert.Equal(["Level #1 has been deleted."], h.Logs.Infos);
        Assert.False(File.Exists(h.LevelFile(1)));
        Assert.Equal(1, deleted);

        h.CloseDialogs();
        h.Logs.Clear();
        h.Click("DELETE");
        // For a missing file the error comes straight away, without the question first.
        Assert.Equal(("ERROR", "Level #1 not found."), h.Shown());
        Assert.Equal(2, h.Logs.Errors.Count);
        Assert.Equal(1, deleted);
    }

    [Fact]
    public void Ctrl_s_saves_and_ctrl_o_loads_but_not_while_a_dialog_is_open()
    {
        using var h = EditorFixture.Start();
        h.Paint(EditorFixture.SmallLevel);
        h.Key(Key.S, ctrl: true);
        Assert.True(File.Exists(h.LevelFile(1)));
        Assert.StartsWith("Level #1 has been saved", h.Shown().Message, StringComparison.Ordinal);
        // The file exists by now, so a shortcut that got through would bring up the overwrite
        // question; the unchanged message shows it was ignored.
        h.Key(Key.S, ctrl: true);
        Assert.StartsWith("Level #1 has been saved", h.Shown().Message, StringComparison.Ordinal);

        h.CloseDialogs();
        h.ClearBoard();
        h.Key(Key.O, ctrl: true);
        // SmallLevel is one row of three, so it needs Fit before its text can equal that of a
        // whole board.
        Assert.Equal(h.Fit(EditorFixture.SmallLevel).ToString(), h.Grid().ToString());
    }
}

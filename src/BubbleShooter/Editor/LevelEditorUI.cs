using System.Globalization;
using System.Numerics;
using BubbleShooter.Platform;

namespace BubbleShooter.Editor;

/// <summary>The editor screen's controls: the level number field and the load, save, test and clear buttons.</summary>
public sealed class LevelEditorUI : Component
{
    public const string TestLabel = "TEST";
    public const string StopTestLabel = "STOP TEST";

    public LevelEditor? levelEditor;
    public UiText? testBtnTxt;

    /// <summary>The level number field, shown the editor's number once the editor has started.</summary>
    public InputField? levelNumberField;

    /// <summary>What test play hides: the controls over the aiming area, the title whose place STOP TEST takes.</summary>
    public Node[] editControls = [];
    public Node? testButton;
    public Vector2 testButtonEditPosition;
    public Vector2 testButtonEditSize;
    public Vector2 testButtonTestPosition;
    public Vector2 testButtonTestSize;

    private bool? laidOutForTest;

    /// <summary>Test play: only STOP TEST shows, at the top, out of the way of aiming; editing: every control.</summary>
    private void LayOut()
    {
        bool testing = levelEditor?.IsTestMode ?? false;
        if (laidOutForTest == testing)
        {
            return;
        }

        laidOutForTest = testing;
        foreach (var node in editControls)
        {
            node.SetActive(!testing);
        }

        if (testButton != null)
        {
            var rect = UiRect.Of(testButton);
            rect.AnchoredPosition = testing ? testButtonTestPosition : testButtonEditPosition;
            rect.SizeDelta = testing ? testButtonTestSize : testButtonEditSize;
        }

        if (testBtnTxt != null)
        {
            testBtnTxt.Text = testing ? StopTestLabel : TestLabel;
        }
    }

    // After the editor's own start, which may have opened a level named on the command line.
    protected override void Start()
    {
        if (levelEditor == null)
        {
            return;
        }

        if (levelNumberField != null)
        {
            levelNumberField.Text = levelEditor.LevelNumber.ToString(CultureInfo.InvariantCulture);
        }

        LayOut();
    }

    public void LoadBtn_OnClick()
    {
        if (levelEditor != null && levelEditor.LoadLevel())
        {
            Engine.Log.Info($"Level #{levelEditor.LevelNumber.ToString(CultureInfo.InvariantCulture)} loaded.");
        }
    }

    public void SaveBtn_OnClick() => levelEditor?.SaveLevel();

    public void DeleteBtn_OnClick() => levelEditor?.DeleteLevel();

    public void LevelNumberField_OnValueChanged(string value)
    {
        if (levelEditor != null)
        {
            levelEditor.LevelNumber = ParseLevelNumber(value);
        }
    }

    /// <summary>A decimal 32-bit number with optional white space around and a sign in front; anything else is 0.</summary>
    public static int ParseLevelNumber(string? value) =>
        int.TryParse(value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out int n) ? n : 0;

    public void TestBtn_OnClick()
    {
        if (levelEditor == null)
        {
            return;
        }

        if (levelEditor.IsTestMode)
        {
            levelEditor.StopTestMode();
        }
        else
        {
            levelEditor.TestLevel();
        }

        LayOut();
    }

    public void ClearBubblesBtn_OnClick() => levelEditor?.ClearAllBubbles();

    // Ctrl+S and Ctrl+O, unless a dialog or a field has the keyboard.
    protected override void Update()
    {
        LayOut();
        var input = Engine.Input;
        if (!input.GetKey(Key.Control) || UI.PopupManager.Instance?.Live is { IsHiding: false })
        {
            return;
        }

        if (input.GetKeyDown(Key.S))
        {
            SaveBtn_OnClick();
        }
        else if (input.GetKeyDown(Key.O))
        {
            LoadBtn_OnClick();
        }
    }
}

/*
 * Drives a text field through a headless game's input and checks both the stored text and what the
 * display shows. The helper at the end builds a one-object scene whose field already has the
 * focus. Input is only queued by the test, so a frame has to be stepped before the outcome is
 * read.
 */
using Tessera.Engine.Testing;

namespace Tessera.Engine.Tests;

public class TextFieldTests
{
    // Each step is typed text, or a key in brackets, or "^paste text".
    [Theory]
    [InlineData("Ann|", "Ann")]
    [InlineData("Ann|[Backspace]|[Backspace]|x", "Ax")]
    [InlineData("Ann|[Home]|L|[End]|e", "LAnne")]
    [InlineData("Ann|[Left]|[Left]|[Delete]|o", "Aon")]
    [InlineData("[Backspace]|[Delete]|[Left]|ok", "ok")]           // editing an empty field is harmless
    [InlineData("^Ann Lee\nsecond line", "Ann Lee")]                  // a paste keeps its first line
    [InlineData("^a\tb", "ab")]                                       // and drops control characters
    [InlineData("abcdefgh|ijkl", "abcdefghij")]                      // the length limit holds for typing
    [InlineData("abcdefgh|^ijkl", "abcdefghij")]                     // and for pasting
    [InlineData("x\U0001F600|[Backspace]", "x")]                     // a character outside the BMP goes as one
    public void Typing_editing_keys_and_pastes_change_the_text_at_the_caret(string steps, string expected)
    {
        var (game, field) = Field(maxLength: 10);
        // For "Ann|[Home]|L|[End]|e" the steps type Ann, move the caret to the start, insert L for
        // LAnn, move to the end and add e, giving LAnne. A bar separates steps, so it cannot
        // itself be typed.
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith('[')) game.Input.PressKey(Enum.Parse<Key>(step.Trim('[', ']')));
            else if (step.StartsWith('^')) game.Input.Paste(step[1..]);
            else foreach (var c in step) game.Input.TypeChar(c);
            // One frame per step keeps the steps in order; the characters of one typed step arrive
            // together in a single frame.
            game.StepFrames();
        }

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_field_shows_its_caret_only_with_the_focus_masks_a_password_and_ignores_keys_without_the_focus()
    {
        var (game, field) = Field(maxLength: 20);
        field.Placeholder = "your name";
        // The helper gives the field the focus, so it is taken away here to let the placeholder
        // show.
        field.HasFocus = false;
        game.StepFrames();
        Assert.Equal("your name", field.Display!.Text);

        game.Input.TypeChar('a');
        game.StepFrames();
        Assert.Equal("", field.Text);

        // The earlier 'a' was dropped, not held back: the text after this is "pw1", without it.
        field.HasFocus = true;
        field.IsPassword = true;
        foreach (var c in "pw1") game.Input.TypeChar(c);
        game.StepFrames();
        Assert.Equal("pw1", field.Text);
        // One bullet stands for each of the three characters, and the bar is the caret; the stored
        // text stays readable.
        Assert.Equal("\u2022\u2022\u2022|", field.Display.Text);

        // HasFocus is left true, so it is the lost interactivity alone that hides the caret and
        // makes Backspace do nothing.
        field.Interactable = false;
        game.Input.PressKey(Key.Backspace);
        game.StepFrames();
        Assert.Equal("pw1", field.Text);
        Assert.Equal("\u2022\u2022\u2022", field.Display.Text);
    }

    private static (HeadlessGame Game, UiTextField Field) Field(int maxLength)
    {
        // Filled by the scene's build callback, which runs during Load, so it may be read only
        // after Load returns.
        UiTextField? field = null;
        var game = new HeadlessGame([new SceneRecipe("Form", rt =>
        {
            var obj = rt.CreateObject("Field");
            var text = obj.AddComponent<UiText>();
            field = obj.AddComponent<UiTextField>(f =>
            {
                f.Display = text;
                f.MaxLength = maxLength;
                f.HasFocus = true;
            });
        })]).Load("Form");
        return (game, field!);
    }
}

/*
 * Tests how an input field edits its text: the caret, deletion, pasting, the character limit,
 * password masks, number filtering and keyboard focus. The constructor makes a fresh field for
 * each test, and input goes through the simulated host just as typed keys would. Caret positions
 * count UTF-16 units, while a single key press moves over or deletes a whole visible character, so
 * the two differ for accents built from two code points and for symbols outside the basic plane.
 */
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class FieldEditingTests
{
    private readonly HeadlessHost host;
    private InputField field = null!;

    public FieldEditingTests()
    {
        host = new TestPlatform().Host(new DelegateScene(s => field = s.Field("field", 0, 0)));
        host.RunFrame();
    }

    /// <summary>
    /// Keys in a script: "<" Left, ">" Right, "^" Home, "$" End, "#" Backspace, "~" Delete, "|" a paste of
    /// the next part; anything else is typed.
    /// </summary>
    [Theory]
    [InlineData("abc", "^X", 0, "Xabc", 1)]
    [InlineData("abc", "<<#", 0, "bc", 0)]
    [InlineData("abc", "^~>~", 0, "b", 1)]
    [InlineData("abc", "<<<<<#~", 0, "bc", 0)]
    [InlineData("abc", ">>>$#", 0, "ab", 2)]
    [InlineData("café", "<#", 0, "caé", 2)]
    [InlineData("e\u0301🂡x", "<<#", 0, "🂡x", 0)]
    [InlineData("e\u0301🂡x", "<~", 0, "e\u0301🂡", 4)]
    [InlineData("abcd", "<<XYZ", 5, "abXcd", 3)]
    [InlineData("ab", "^|li\tne 1\nline 2", 0, "line 1ab", 6)]
    [InlineData("ab", "^|€\u0007", 3, "€ab", 1)]
    public void EditingHappensAtTheCaretByWholeCharactersWithinTheLimit(string start, string script, int limit, string expected, int caret)
    {
        // Set before the first text so that the limit covers that too. Zero means no limit; with
        // 5, "abcd" has room for the X alone, and Y and Z are dropped.
        field.CharacterLimit = limit;
        host.Type(field, start);
        for (var i = 0; i < script.Length; i++)
        {
            switch (script[i])
            {
                case '<': host.Host.Input.Key(Key.Left); break;
                case '>': host.Host.Input.Key(Key.Right); break;
                case '^': host.Host.Input.Key(Key.Home); break;
                case '$': host.Host.Input.Key(Key.End); break;
                case '#': host.Host.Input.Backspace(); break;
                case '~': host.Host.Input.Key(Key.Delete); break;
                case '|':
                    host.Host.Input.Paste(script[(i + 1)..]);
                    i = script.Length;
                    break;
                default:
                    host.Host.Input.Type(script[i].ToString());
                    break;
            }
        }
        host.RunFrame();

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretIndex);
    }

    [Fact]
    public void APasswordShowsOneMaskPerCharacterWithTheCaretAmongThem()
    {
        field.ContentType = InputContent.Password;
        host.Type(field, "pé🂡s");
        host.PressKey(Key.Left);

        Assert.Equal("••••", field.DisplayText);
        // The 🂡 takes two units, so after Left the caret is at 4 in the text but behind three
        // masks on screen.
        Assert.Equal(3, field.DisplayCaretIndex);
        Assert.Equal(4, field.CaretIndex);
    }

    [Fact]
    public void ANumberFieldTakesDigitsAndOneLeadingMinus()
    {
        field.ContentType = InputContent.IntegerNumber;
        // The minus after the 1 and the letter are refused, leaving "123"; of the two typed at the
        // start only one is taken.
        host.Type(field, "1-2a3");
        host.PressKey(Key.Home);
        host.Host.Input.Type("--");
        host.RunFrame();

        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void TextSetByTheGamePutsTheCaretAtItsEndAndTheBlinkRestartsOnEachMove()
    {
        host.Type(field, "abc");
        // Lets time pass, so that a restarted blink has a later time than the one noted before.
        host.RunFrames(30);
        var before = field.CaretMovedTime;
        host.PressKey(Key.Home);
        Assert.True(field.CaretMovedTime > before);

        field.Text = "hello";
        // The caret was at 0 after Home, so 5 comes from setting the text. An index past the end,
        // such as 99, is brought back to the length.
        Assert.Equal(5, field.CaretIndex);
        field.CaretIndex = 99;
        Assert.Equal(5, field.CaretIndex);
    }

    [Fact]
    public void KeysThatEditAFieldNeverPressAButtonWhileItHasTheFocus()
    {
        var clicks = new List<string>();
        var host2 = new TestPlatform().Host(new DelegateScene(s =>
        {
            // Replaces the field from the constructor, so the calls below act on this second
            // scene.
            field = s.Field("field", 0, 0);
            s.Button("lower", 0, -200, clicks).AddShortcut(Key.Left, Key.E, Key.Space);
        }));
        host2.Type(field, "ab");
        host2.PressKey(Key.Left);
        host2.PressKey(Key.E);
        host2.PressKey(Key.Space);

        Assert.Empty(clicks);
        // Left moved the caret from 2 to 1, so the key did reach the field and was not merely
        // swallowed.
        Assert.Equal(1, field.CaretIndex);
    }
}

using System.Collections;
using Velmora.Engine;

namespace Velmora.Client.Tutorial;

/// <summary>The tutorials' typewriter: a text appears one UTF-16 code unit at a time in a label.</summary>
public static class Frappe
{
    /// <summary>The pause before each character, and before the empty text shown first.</summary>
    public const float Delay = 0.05f;

    /// <summary>How long <paramref name="text"/> takes to appear in full: one pause more than it has characters.</summary>
    public static float Duration(string text) => (text.Length + 1) * Delay;

    /// <summary>
    /// Shows the first 0, 1, … characters of <paramref name="text"/> in <paramref name="label"/>, one step
    /// every <see cref="Delay"/>. Only the step that shows a new character makes a string; the whole
    /// text is the text itself, not a copy.
    /// </summary>
    public static IEnumerator Taper(Label label, string text)
    {
        var wait = Wait.Seconds(Delay);
        var speech = TypedSpeech.Of(label);
        speech.Begin();
        try
        {
            for (var i = 0; i <= text.Length; i++)
            {
                yield return wait;
                // A click or Enter on the text: the rest at once.
                if (speech.Hurried)
                    i = text.Length;
                label.Text = i == text.Length ? text : text[..i];
            }
        }
        finally
        {
            speech.End();
        }
    }
}

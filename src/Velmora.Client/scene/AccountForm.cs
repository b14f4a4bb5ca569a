using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// What the three account screens (login, registration, forgotten password) share: one column of fields
/// under the title, the error line under them, then the buttons.
/// </summary>
internal static class AccountForm
{
    public static readonly Vector2 FieldSize = new(820, 118);
    public const float FieldFontSize = 44;

    /// <summary>From one field's centre to the next one's.</summary>
    public const float FieldStep = 150;

    public static readonly Vector2 ErrorSize = new(900, 110);
    public static readonly Vector2 MainButtonSize = new(700, 150);
    public static readonly Vector2 ButtonSize = new(700, 112);

    /// <summary>From one lower button's centre to the next one's.</summary>
    public const float ButtonStep = 140;

    /// <summary>Errors in a pale red that reads on the felt.</summary>
    public static readonly TextStyle ErrorStyle = new(34, Palette.ErrorText, Bold: true);

    /// <summary>
    /// A field of the column, with its content kind and a bound on its length. Its face is white, the normal
    /// tint the registration's checks come back to.
    /// </summary>
    public static InputField Field(Node screen, string name, float y, int placeholder, InputContent content, int characterLimit)
    {
        var field = Ui.Field(screen, name, at: new(0, y), FieldSize, placeholder, FieldFontSize);
        field.Node.GetComponent<Image>()!.Color = Color.White;
        field.ContentType = content;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>The form's error line, empty until a check or an answer fills it.</summary>
    public static Label ErrorLine(Node screen, float y) => Ui.Text(screen, "Erreur", at: new(0, y), ErrorSize, "", ErrorStyle);
}

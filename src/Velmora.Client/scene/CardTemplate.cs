using System.Numerics;
using Velmora.Client.Game;
using Velmora.Engine;

namespace Velmora.Client.Scenes;

/// <summary>
/// The card every turn clones: child 0 the back, child 1 the face that draws the card. Sizes and
/// positions are in the units of the card container, whose scale makes them design units.
/// </summary>
internal static class CardTemplate
{
    public const int Faces = 52;
    public const float Width = 88f;
    public const float Height = 123.2f;

    /// <summary>How far left of its place on the table a new card starts its slide.</summary>
    public const float SlideDistance = 100f;

    public static Node Build(Node templates, Vector3 wonCardMove)
    {
        var card = templates.CreateChild("Carte");
        card.LocalPosition = new Vector3(GestionGame.TablePosition - SlideDistance, 0, 0);
        card.Size = new Vector2(Width, Height);
        var animator = card.AddComponent<Animator>();
        // The won card lifts towards the card counter, shrinking and fading, within the 0.3 s before it goes.
        animator.AddClip(new AnimationClip
        {
            Name = GestionGame.WonTrigger,
            Duration = GestionGame.WonAnimationSeconds,
            MoveBy = wonCardMove,
            ScaleBy = 0.35f,
            RotateBy = 14f,
            FadeTo = 0f,
            Easing = Ease.InOutSine,
        });
        animator.AddClip(new AnimationClip
        {
            Name = GestionGame.WonStillTrigger,
            Duration = GestionGame.WonAnimationSeconds,
            FadeTo = 0f,
            Easing = Ease.InOutSine,
        });

        var back = card.CreateChild("Dos");
        back.Size = card.Size;
        back.AddComponent<Image>().Picture = new Picture("card/back");

        var face = card.CreateChild("Face");
        face.Size = card.Size;
        face.SetActive(false);
        face.AddComponent<Image>();
        var draw = face.AddComponent<GenerationCarte>();
        for (var i = 0; i < Faces; i++)
            draw.cartes.Add(new Picture("card/" + i));
        // The draw never reaches the list's last entry: one after the 52 faces keeps every face in play.
        draw.cartes.Add(back.GetComponent<Image>()!.Picture!);
        return card;
    }
}

using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>
/// Words laid over a picture that fades (a card, a plate): the label takes the picture's alpha every frame, so the
/// picture's own animation fades both and the picture itself can carry no words of one language.
/// </summary>
public sealed class WordsOnPicture : Behaviour
{
    public Image Plate = null!;
    public Text[] Words = [];

    public static WordsOnPicture Add(Image plate, params Text[] words)
    {
        var w = plate.gameObject.AddComponent<WordsOnPicture>();
        w.Plate = plate;
        w.Words = words;
        w.LateUpdate();
        return w;
    }

    protected override void LateUpdate()
    {
        foreach (var t in Words) t.color = t.color with { a = Plate.color.a };
    }
}

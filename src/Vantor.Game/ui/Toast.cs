using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Ui;

/// <summary>A message that shows for a few seconds of real time, then hides.</summary>
public sealed class Toast : Behaviour
{
    public Text Text = null!;
    public float Seconds = 2.5f;
    private float left;

    public void Show(string message, float? duration = null)
    {
        Text.text = message;
        left = duration ?? Seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0) gameObject.SetActive(false);
    }
}

/*
 * Applies the profile's frame rate at start through the same method that takes a new choice, which
 * stores the rate, sets the application's target and lights the matching marker.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Settings;

/// <summary>The frame-rate buttons (60, 90, 120) with one marker each.</summary>
public sealed class FrameRateSetting : Behaviour
{
    public GameObject?[] ButtonGroup = new GameObject?[3];

    protected override void Start() =>
        ButtonChangeTargetFrame(PlayerProfile.Of(engine).Settings.Fps);

    public void ButtonChangeTargetFrame(int targetFrame)
    {
        PlayerProfile.Of(engine).Settings.Fps = targetFrame;
        Application.targetFrameRate = targetFrame;
        // Any other value, such as 75, is still stored and applied but leaves the markers as they
        // were.
        switch (targetFrame)
        {
            case 60: UpdateButtonState(0); break;
            case 90: UpdateButtonState(1); break;
            case 120: UpdateButtonState(2); break;
        }
    }

    public void UpdateButtonState(int buttonNumToActive)
    {
        for (var i = 0; i < ButtonGroup.Length; i++) ButtonGroup[i]?.SetActive(i == buttonNumToActive);
    }
}

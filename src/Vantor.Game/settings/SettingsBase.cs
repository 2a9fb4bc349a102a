using System.Runtime.CompilerServices;
using Vantor.Engine.Core;

namespace Vantor.Game.Settings;

/// <summary>Shows the touch page on phones and the key-binding page elsewhere, each with its tab.</summary>
public sealed class SettingsBase : Behaviour
{
    public GameObject? Opeartion, CustomButton, OpeartionB, CustomButtonB;

    protected override void Start()
    {
        var phone = Application.touchScreen;
        Opeartion?.SetActive(phone);
        OpeartionB?.SetActive(phone);
        CustomButton?.SetActive(!phone);
        CustomButtonB?.SetActive(!phone);
    }
}

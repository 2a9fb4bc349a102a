using Vantor.Engine.Animation;
using Vantor.Engine.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage's full-screen flash: its animation controller reacts to the triggers "ScreenToWhite0",
/// "ScreenToCS0" and "ScreenToIdle0" and to the flag "ScreenToWhite2" (the shown skill meter is empty).
/// </summary>
public sealed class StageFlash : Behaviour
{
    public GameObject? CSImage;
    public GameObject? NormalBackground;
    public Animator? Anim;

    public const string WhiteTrigger = "ScreenToWhite0", CsTrigger = "ScreenToCS0", IdleTrigger = "ScreenToIdle0", EmptyFlag = "ScreenToWhite2";

    protected override void Start()
    {
        Anim = GetComponent<Animator>();
        CSImage?.SetActive(false);
    }

    public void Init() => Anim?.SetBool(EmptyFlag, false);

    public void ScreenToWhite1() => Anim?.SetBool(EmptyFlag, true);

    public void ScreenToWhite() => Anim?.SetTrigger(WhiteTrigger);

    public void ScreenToCS()
    {
        Anim?.SetTrigger(CsTrigger);
        CSImage?.SetActive(true);
    }

    public void ScreenToIdle()
    {
        Anim?.SetTrigger(IdleTrigger);
        CSImage?.SetActive(false);
    }
}

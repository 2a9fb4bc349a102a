using Vantor.Engine;
using Vantor.Engine.Animation;

namespace Vantor.Game.Stage;

/// <summary>
/// The stage's full-screen flash: its animation controller reacts to the triggers "ScreenToWhite0",
/// "ScreenToCS0" and "ScreenToIdle0" and to the flag "ScreenToWhite2" (the shown skill meter is empty).
/// </summary>
public sealed class ScreenChange : Behaviour
{
    public GameObject? CSImage;
    public GameObject? normal_background;
    public Animator? anim;

    public const string WhiteTrigger = "ScreenToWhite0", CsTrigger = "ScreenToCS0", IdleTrigger = "ScreenToIdle0", EmptyFlag = "ScreenToWhite2";

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        CSImage?.SetActive(false);
    }

    public void Init() => anim?.SetBool(EmptyFlag, false);

    public void ScreenToWhite1() => anim?.SetBool(EmptyFlag, true);

    public void ScreenToWhite() => anim?.SetTrigger(WhiteTrigger);

    public void ScreenToCS()
    {
        anim?.SetTrigger(CsTrigger);
        CSImage?.SetActive(true);
    }

    public void ScreenToIdle()
    {
        anim?.SetTrigger(IdleTrigger);
        CSImage?.SetActive(false);
    }
}

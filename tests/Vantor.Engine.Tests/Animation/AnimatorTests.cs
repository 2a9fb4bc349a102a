/*
 * Checks the Animator from state changes and blending to events, copies and JSON loading, by
 * stepping a headless engine and reading back what the clips wrote. Most tests build a controller
 * in code, pass it to Make and step the host at ten frames a second. The first step shows a state
 * at its start time, so after n steps a clip begun at 0 and played at normal speed stands at (n -
 * 1) × 0.1 seconds; the expected numbers rest on this. The small behaviours at the top receive the
 * curves and events and record what reached them.
 */
using System.Numerics;
using Vantor.Engine.Animation;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Animation;

/// <summary>Stands in for a renderer or widget: a colour field and a sprite property of a type loaded by path.</summary>
public sealed class FakeImage : Behaviour
{
    /// <summary>
    /// Starts white, so a test can tell that an alpha curve leaves the other channels at 1.
    /// </summary>
    public Color color = Color.white;
    public FakeSprite? sprite { get; set; }
}

/// <summary>
/// A plain class with no tie to the engine's own sprites; tests compare it by reference or by name.
/// </summary>
public sealed class FakeSprite
{
    public string name = "";
}

/// <summary>
/// Records animation events in the order they arrive. The animator reaches its private methods by
/// name, so renaming one breaks the clips that name it.
/// </summary>
public sealed class EventReceiver : Behaviour
{
    public List<string> calls = new();
    public Animator? disableOnEnd;

    private void warning_end() => calls.Add("warning_end@" + Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The call is noted before the animator is switched off; with no animator set, the note is all
    /// that happens.
    /// </summary>
    private void disable_animator_on_image()
    {
        calls.Add("disable");
        if (disableOnEnd is not null) disableOnEnd.enabled = false;
    }
}

public class AnimatorTests
{
    private const float Step = 0.1f;

    /// <summary>
    /// The caller must dispose the returned host. No frame has run yet, so a test can still add
    /// children, receivers and resources before the first step.
    /// </summary>
    private static (HeadlessHost host, GameObject go, Animator anim) Make(AnimatorController c)
    {
        var host = new HeadlessHost(fps: 10);
        var go = new GameObject(host.Engine, "title");
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        return (host, go, anim);
    }

    private static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    /// <summary>idle loops x 0→1 per second; "warn" (0.5 s) raises warning_end at 0.3 and falls back to idle.</summary>
    private static AnimatorController Title()
    {
        // Rising from 0 to 1 in one second, x reads as the clip's own time. The warn clip starts
        // at 10, so one look at x also tells which state wrote it.
        var idle = new AnimationClip("idle", 1, loop: true).Curve("", "Transform", "localPosition.x", (0, 0), (1, 1));
        var warn = new AnimationClip("warn", 0.5f).Curve("", "Transform", "localPosition.x", (0, 10), (0.5f, 15)).Event(0.3f, "warning_end");
        var c = new AnimatorController("title").Trigger("go").State("idle", idle).State("warn", warn);
        c.Transition("idle", "warn").If("go");
        // Having no condition, this transition waits for the end of warn, whereas the one above
        // goes as soon as its trigger is set.
        c.Transition("warn", "idle");
        return c;
    }

    [Fact]
    public void TriggerFiresOneTransitionAndIsUsedUp()
    {
        var (host, go, anim) = Make(Title());
        using var _ = host;
        var rec = go.AddComponent<EventReceiver>();
        host.Step(3);
        Assert.Equal("idle", State(anim));
        Assert.Equal(0.2f, go.transform.localPosition.X, 4);

        anim.SetTrigger("go");
        host.Step();
        Assert.Equal("warn", State(anim));
        // Were the trigger still set, idle would go to warn again during the later steps and a
        // second event would be recorded.
        Assert.False(anim.GetTrigger("go"));
        Assert.Equal(10f, go.transform.localPosition.X, 4);

        // The fourth step showed warn at 0, so the seventh brings it to 0.3, where the event lies,
        // at engine time 0.7.
        host.Step(3);
        Assert.Equal(new[] { "warning_end@0.7" }, rec.calls);
        host.Step(2);
        // Exit time 1: back to idle once warn has played through, without another trigger.
        Assert.Equal("idle", State(anim));
        host.Step(10);
        Assert.Equal("idle", State(anim));
        Assert.Single(rec.calls);
    }

    [Fact]
    public void StandsStillAtTimeScaleZeroUnlessUnscaled()
    {
        var (host, go, anim) = Make(Title());
        using var _ = host;
        var rec = go.AddComponent<EventReceiver>();
        anim.Play("warn");
        host.Step(2);
        host.Engine.Time.timeScale = 0;
        host.Step(10);
        // normalizedTime is a share of the clip's length, so × 0.5 turns it back into seconds: 0.2
        // × 0.5 = 0.1, where the second step left it.
        Assert.Equal(0.1f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime * 0.5f, 4);
        Assert.Empty(rec.calls);

        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // The time scale is still 0, yet three unscaled steps take the clip from 0.1 to 0.4, past
        // the event at 0.3.
        host.Step(3);
        Assert.Single(rec.calls);
    }

    [Fact]
    public void PlayStartsAStateAtTheGivenTimeAndSpeedParameterScalesIt()
    {
        var run = new AnimationClip("run", 1).Curve("", "Transform", "localPosition.x", (0, 0), (1, 10));
        var c = new AnimatorController("boss").Float("boss_run_speed", 1).State("idle").State("boss_run", run, speedParameter: "boss_run_speed");
        var (host, go, anim) = Make(c);
        using var _ = host;
        host.Step();
        anim.SetFloat("boss_run_speed", 2);
        // The last argument is a share of the clip's length, not seconds; here the clip lasts one
        // second, so 0.25 gives x 2.5.
        anim.Play("boss_run", 0, 0.25f);
        host.Step();
        // The first step shows where it was started.
        Assert.Equal(2.5f, go.transform.localPosition.X, 4);
        // Two steps at double speed add 2 × 0.1 × 2 = 0.4 to 0.25, and x follows as 0.65 × 10 =
        // 6.5.
        host.Step(2);
        Assert.Equal(6.5f, go.transform.localPosition.X, 4);
        // Playing the state that is already running starts it over from 0 when no time is given.
        anim.Play("boss_run");
        host.Step();
        Assert.Equal(0f, go.transform.localPosition.X, 4);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("boss_run"));
        Assert.Equal(2f, info.speed);
    }

    [Theory]
    // parameter type, test, value at start, value set, threshold, whether a -> b fires once it is set
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 1f, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0f, 0.6f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0f, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 1f, 0.4f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 0f, 3f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, 3f, false)]
    public void ConditionsOnBoolsFloatsAndIntegers(AnimatorParameterType type, AnimatorConditionMode mode, float start, float value, float threshold, bool fires)
    {
        var c = new AnimatorController().AddParameter("p", type, start).State("a").State("b");
        c.Transition("a", "b").When(mode, "p", threshold);
        var (host, _, anim) = Make(c);
        using var __ = host;
        // The start value must leave the animator in a; otherwise the check after the change would
        // prove nothing.
        host.Step();
        Assert.Equal("a", State(anim));
        // The table carries each value as a float so that one signature serves the three types;
        // here it goes back through the setter of its own type, non-zero meaning true.
        switch (type)
        {
            case AnimatorParameterType.Bool: anim.SetBool("p", value != 0); break;
            case AnimatorParameterType.Float: anim.SetFloat("p", value); break;
            default: anim.SetInteger("p", (int)value); break;
        }
        host.Step();
        Assert.Equal(fires ? "b" : "a", State(anim));
    }

    [Theory]
    // A looping state waits for the next pass of its exit time; a state that has ended goes at once.
    [InlineData(true, 15)]
    [InlineData(false, 8)]
    public void ExitTimeWithAConditionSetLate(bool loop, int expectedFrame)
    {
        // After the first step, frame n shows time n × 0.1. The condition comes true at frame 8,
        // time 0.8, when the exit time 0.5 is already behind: the clip that ends leaves in that
        // frame, the looping one at 1.5, frame 15.
        var clip = new AnimationClip("a", 1, loop).Curve("", "Transform", "localPosition.x", (0, 0), (1, 1));
        var c = new AnimatorController().Bool("ready").State("a", clip).State("b");
        c.Transition("a", "b").If("ready").ExitTime(0.5f);
        var (host, _, anim) = Make(c);
        using var __ = host;
        host.Step();
        for (var frame = 1; frame <= 20; frame++)
        {
            if (frame == 8) anim.SetBool("ready", true);
            host.Step();
            if (State(anim) == "b")
            {
                Assert.Equal(expectedFrame, frame);
                return;
            }
        }
        Assert.Fail("never left state a");
    }

    [Fact]
    public void CrossfadeBlendsTheTwoStates()
    {
        // Both curves are flat, at 0 and at 10, so x shows the weight of b alone, times 10.
        var a = new AnimationClip("a", 1).Curve("", "Transform", "localPosition.x", (0, 0), (1, 0));
        var b = new AnimationClip("b", 1).Curve("", "Transform", "localPosition.x", (0, 10), (1, 10));
        var c = new AnimatorController().Trigger("t").State("a", a).State("b", b);
        c.Transition("a", "b").If("t").Duration(0.4f);
        var (host, go, anim) = Make(c);
        using var _ = host;
        host.Step();
        anim.SetTrigger("t");
        // The first of these steps starts the fade at weight 0, the next two bring it to 0.1 / 0.4
        // = 0.25 and then 0.5, so x is 5.
        host.Step(3);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("b", anim.GetNextAnimatorStateInfo(0).name);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        // Weights 0.75 and 1: the fade is complete, and b turns from the next state into the
        // current one.
        host.Step(2);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("b", State(anim));
        Assert.Equal(10f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void AnimatesColourAlphaActiveFlagsSpritesAndRotationOfDescendants()
    {
        var star = new FakeSprite { name = "star" };
        // Paths run from the animated object down, so "card/badge" is a grandchild of it. The
        // sprite keys hold resource paths, looked up in the engine's resources.
        var clip = new AnimationClip("show", 1)
            .Alpha("card", (0, 0), (1, 1))
            .Active("card/badge", (0, false), (0.5f, true))
            .Sprite("card", (0, "Image/none"), (0.5f, "Image/star"))
            .Rotation("card", (0, 0), (1, 90));
        var (host, go, anim) = Make(AnimatorController.Single(clip));
        using var _ = host;
        host.Engine.Resources.Register("Image/star", star);
        var card = GameObject.CreateChild(go, "card");
        var img = card.AddComponent<FakeImage>();
        var badge = GameObject.CreateChild(card, "badge");
        // Clip time 0.2 gives alpha 0.2 and 0.2 × 90 = 18 degrees. "Image/none" is not registered,
        // which yields a null sprite and a log line instead of an exception.
        host.Step(3);
        Assert.Equal(0.2f, img.color.a, 4);
        Assert.Equal(1f, img.color.r);
        Assert.False(badge.activeSelf);
        Assert.Null(img.sprite);
        Assert.Equal(18f, card.transform.localEulerAngles.Z, 2);
        // At 0.6 the keys at 0.5 have been passed; flags and sprites jump there rather than blend.
        host.Step(4);
        Assert.True(badge.activeSelf);
        Assert.Same(star, img.sprite);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("Image/none"));
    }

    [Fact]
    public void DrivesTheRenderersAndWidgetsOfTheEngine()
    {
        var combo = Sprite.Create(new Texture2D(4, 4, "combo"));
        var clip = new AnimationClip("hit", 0.4f)
            .Sprite("", (0, null), (0.2f, "Image/Combo"))
            .Alpha("", (0, 1), (0.4f, 0))
            .Color("panel/label", [(0, Color.black), (0.4f, Color.white)]);
        var (host, go, anim) = Make(AnimatorController.Single(clip));
        using var _ = host;
        host.Engine.Resources.Register("Image/Combo", combo);
        var renderer = go.AddComponent<SpriteRenderer>();
        var canvas = Vantor.Engine.UI.UIBuilder.CreateCanvas(host.Engine);
        var panel = Vantor.Engine.UI.UIBuilder.CreateImage(canvas.gameObject, "panel", default, new Vector2(10, 10));
        // The path "panel/label" is matched against the hierarchy, so the panel has to leave the
        // canvas and hang under the animated object.
        panel.transform.SetParent(go.transform, false);
        var label = Vantor.Engine.UI.UIBuilder.CreateText(panel.gameObject, "label", "x", default, new Vector2(10, 10));
        // Clip time 0.1 is a quarter of 0.4: alpha has dropped from 1 to 0.75, and the label has
        // gone a quarter of the way from black to white.
        host.Step(2);
        Assert.Null(renderer.sprite);
        Assert.Equal(0.75f, renderer.color.a, 4);
        Assert.Equal(0.25f, label.color.g, 4);
        // The empty path means the animated object itself, so its alpha curve must leave the child
        // panel alone.
        Assert.Equal(1f, panel.color.a);
        host.Step(2);
        Assert.Same(combo, renderer.sprite);
    }

    [Fact]
    public void SwitchedOffItWritesNothingAndSwitchedOnItRestarts()
    {
        var (host, go, anim) = Make(Title());
        using var _ = host;
        host.Step(5);
        anim.enabled = false;
        // No clip here writes -3, so a single write by the disabled animator would show.
        go.transform.localPosition = new Vector3(-3, 0, 0);
        host.Step(5);
        Assert.Equal(-3f, go.transform.localPosition.X);
        anim.enabled = true;
        // Carrying on from where it stopped would give x 0.5; 0 proves that idle began anew.
        host.Step();
        Assert.Equal("idle", State(anim));
        Assert.Equal(0f, go.transform.localPosition.X, 4);

        // Played while off, then switched on: the played state shows.
        anim.enabled = false;
        // A state asked for while the animator is off must outlast the restart that switching on
        // brings, or idle would show instead.
        anim.Play("warn");
        anim.enabled = true;
        host.Step();
        Assert.Equal("warn", State(anim));
    }

    [Fact]
    public void AnEventMaySwitchItsOwnAnimatorOff()
    {
        // Both events share the time 0.5 and are raised in the order they were added, so the
        // second arrives after the first has switched the animator off.
        var clip = new AnimationClip("title", 1).Curve("", "Transform", "localPosition.x", (0, 0), (1, 1)).Event(0.5f, "disable_animator_on_image").Event(0.5f, "warning_end");
        var (host, go, anim) = Make(AnimatorController.Single(clip));
        using var _ = host;
        var rec = go.AddComponent<EventReceiver>();
        rec.disableOnEnd = anim;
        // The sixth step reaches 0.5 at engine time 0.6. The other four steps find the animator
        // off, and x stays at 0.5.
        host.Step(10);
        Assert.False(anim.enabled);
        Assert.Equal(new[] { "disable", "warning_end@0.6" }, rec.calls);
        Assert.Equal(0.5f, go.transform.localPosition.X, 4);
    }

    /// <summary>
    /// Changes the component list and the clip time from inside an event handler, which a
    /// dispatcher looping over live lists would not survive.
    /// </summary>
    private sealed class ChainReceiver : Behaviour
    {
        public readonly List<string> calls = new();
        public Animator? animator;

        private void first()
        {
            calls.Add("first");
            // Mid-dispatch: a new receiver joins and the animator is advanced past the next event.
            gameObject.AddComponent<LateReceiver>().calls = calls;
            // This takes the clip from 0.2 to 0.3, past the event at 0.25, so second is raised
            // while first is still being handled.
            animator!.Advance(0.1f);
        }

        private void second() => calls.Add("second");
    }

    private sealed class LateReceiver : Behaviour
    {
        /// <summary>
        /// The chain receiver replaces this list with its own, so one list holds the order of calls
        /// across both components.
        /// </summary>
        public List<string> calls = new();

        private void second() => calls.Add("late second");
    }

    [Fact]
    public void EventReceiversMayAdvanceTheirAnimatorAndAddComponents()
    {
        var clip = new AnimationClip("beat", 1).Curve("", "Transform", "localPosition.x", (0, 0), (1, 1)).Event(0.2f, "first").Event(0.25f, "second");
        var (host, go, anim) = Make(AnimatorController.Single(clip));
        using var _ = host;
        var rec = go.AddComponent<ChainReceiver>();
        rec.animator = anim;
        // The third step, at 0.2, sets the chain off. The remaining steps must not raise second
        // again, and the component added on the way must hear it once.
        host.Step(5);
        Assert.Equal(new[] { "first", "second", "late second" }, rec.calls);
        Assert.Empty(host.Engine.BehaviourExceptions);
    }

    [Fact]
    public void CurvesAddedToAPlayingClipAnimateFromTheNextFrame()
    {
        var clip = new AnimationClip("grow", 1, loop: true).Curve("", "Transform", "localPosition.x", (0, 0), (1, 1));
        var (host, go, _) = Make(AnimatorController.Single(clip));
        using var __ = host;
        host.Step(3);
        // The clip has been played already, so whatever the animator keeps about its curves must
        // be renewed. With null as the type, the sprite curve finds the component by its property,
        // even one added after the curve.
        clip.Curve("", "Transform", "localPosition.y", (0, 5), (1, 6)).Objects("", null, "sprite", (0, new FakeSprite { name = "s" }));
        var image = go.AddComponent<FakeImage>();
        host.Step();
        Assert.Equal(0.3f, go.transform.localPosition.X, 4);
        Assert.Equal(5.3f, go.transform.localPosition.Y, 4);
        Assert.Equal("s", image.sprite?.name);
    }

    [Fact]
    public void CopiesAnimateTheirOwnChildren()
    {
        using var host = new HeadlessHost(fps: 10);
        var template = GameObject.CreateTemplate(host.Engine, "note");
        var child = GameObject.CreateChild(template, "marker");
        child.AddComponent<FakeImage>();
        var anim = template.AddComponent<Animator>();
        anim.controller = AnimatorController.Single(new AnimationClip("fade", 1).Alpha("marker", (0, 1), (1, 0)));
        var a = host.Engine.Instantiate(template);
        // The first copy runs five steps alone and two beside the second, so the clip stands at
        // 0.6 in one and at 0.1 in the other: alpha 0.4 and 0.9. The template's own child must
        // keep its 1.
        host.Step(5);
        var b = host.Engine.Instantiate(template);
        host.Step(2);
        Assert.Equal(0.4f, a.transform.Find("marker")!.gameObject.GetComponent<FakeImage>()!.color.a, 4);
        Assert.Equal(0.9f, b.transform.Find("marker")!.gameObject.GetComponent<FakeImage>()!.color.a, 4);
        Assert.Equal(1f, child.GetComponent<FakeImage>()!.color.a);
    }

    [Fact]
    public void UnknownStatesAndParametersAreLoggedOnce()
    {
        var (host, _, anim) = Make(Title());
        using var __ = host;
        // Three rounds with the same wrong names: a warning on each call would flood the log of a
        // game that does this every frame.
        for (var i = 0; i < 3; i++)
        {
            anim.SetTrigger("warning1_end");
            anim.Play("nope");
        }
        host.Step();
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("\"warning1_end\""));
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("\"nope\""));
        Assert.Equal("idle", State(anim));
    }

    [Fact]
    public void ClipsAndControllersLoadFromJsonResources()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-anim-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Anim"));
            // The scale goes from 1 up to 2 at 0.5 and back. Constant interpolation holds the flag
            // at true until the key at 0.5, the same moment as the event.
            File.WriteAllText(Path.Combine(assets, "Anim", "pulse.anim.json"), """
                { "format": "vantor-clip 1", "length": 1, "loop": true,
                  "curves": [ { "path": "", "type": "Transform", "property": "localScale.x", "keys": [[0, 1], [0.5, 2], [1, 1]] },
                              { "path": "", "property": "enabled", "type": "FakeImage", "interpolation": "constant", "keys": [[0, true], [0.5, false]] } ],
                  "events": [ { "t": 0.5, "function": "warning_end" } ] }
                """);
            // One state holds its clip inline, the other names a resource. The "*" transition
            // applies from whichever state is current; while full is false its condition holds in
            // still as well, and "toSelf": false keeps that state from being entered again.
            File.WriteAllText(Path.Combine(assets, "Anim", "bar.animator.json"), """
                { "format": "vantor-animator 1",
                  "parameters": [ { "name": "full", "type": "bool" } ],
                  "layers": [ { "default": "still",
                    "states": [ { "name": "still", "clip": { "length": 1, "curves": [ { "property": "localScale.x", "keys": [[0, 1]] } ] } },
                                { "name": "pulse", "clip": "Anim/pulse" } ],
                    "transitions": [ { "from": "still", "to": "pulse", "conditions": [ { "mode": "if", "parameter": "full" } ] },
                                     { "from": "*", "to": "still", "toSelf": false, "conditions": [ { "mode": "ifNot", "parameter": "full" } ] } ] } ] }
                """);
            // The transition leads to a state b that is not declared, so the load must return null
            // and log both the file and the state.
            File.WriteAllText(Path.Combine(assets, "Anim", "broken.animator.json"), """
                { "format": "vantor-animator 1", "layers": [ { "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "b" } ] } ] }
                """);
            using var host = new HeadlessHost(fps: 10, assetsDir: assets);
            var go = new GameObject(host.Engine, "skill_bar");
            var img = go.AddComponent<FakeImage>();
            var rec = go.AddComponent<EventReceiver>();
            var anim = go.AddComponent<Animator>();
            anim.controller = host.Engine.Resources.Load<AnimatorController>("Anim/bar");
            Assert.NotNull(anim.controller);
            host.Step(2);
            Assert.Equal("still", State(anim));
            anim.SetBool("full", true);
            // Four steps show pulse at 0.3, so the scale is 1 + 0.3 / 0.5 = 1.6 and the flag is
            // still true.
            host.Step(4);
            Assert.Equal("pulse", State(anim));
            Assert.Equal(1.6f, go.transform.localScale.X, 4);
            Assert.True(img.enabled);
            host.Step(2);
            Assert.False(img.enabled);
            Assert.Single(rec.calls);
            anim.SetBool("full", false);
            // The transition from any state needs no exit time here: clearing the flag ends pulse
            // in the next frame.
            host.Step();
            Assert.Equal("still", State(anim));

            Assert.Null(host.Engine.Resources.Load<AnimatorController>("Anim/broken"));
            Assert.Contains(host.Engine.Log.Lines, l => l.Contains("broken.animator.json") && l.Contains("no state \"b\""));
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// Each row breaks one rule of the clip format and gives a word the message must contain, so
    /// that a content author can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "vantor-clip 2" }""", "format")]
    [InlineData("""{ "format": "vantor-clip 1", "curves": [ { "property": "x", "keys": [] } ] }""", "no keys")]
    [InlineData("""{ "format": "vantor-clip 1", "curves": [ { "property": "x", "keys": [[0]] } ] }""", "[time, value]")]
    [InlineData("""{ "format": "vantor-clip 1", "curves": [ { "property": "x", "interpolation": "cubic", "keys": [[0, 1]] } ] }""", "cubic")]
    [InlineData("""{ "format": "vantor-clip 1", "events": [ { "t": 1 } ] }""", "function")]
    public void MalformedClipsFailNamingTheProblem(string json, string expected)
    {
        // The last argument only labels the error: the JSON is parsed from the string, and no such
        // file is needed.
        var e = Assert.Throws<FormatException>(() => AnimationJson.ParseClip(json, "c", "Anim/c.anim.json"));
        Assert.Contains("Anim/c.anim.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

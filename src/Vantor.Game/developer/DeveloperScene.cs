/*
 * Builds a scene for trying out engine parts by hand and registers it with the scene manager by
 * name. Build makes the world objects first, then the canvas panels, because the panels are wired
 * to components that must already exist. On each frame the shuttle moves a marker through the
 * trigger area, the area's counter adds up the exits, and a late update copies that number to a
 * label. The waveform panel works on demand: its two buttons call the waveform view, which holds
 * the audio source, the target image and the sprite template.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Developer;

/// <summary>The objects of the developer scene, for tests.</summary>
public sealed class DeveloperSceneObjects
{
    /// <summary>
    /// Being required, these members must be set by any object initializer, so a new one here stops
    /// Build compiling until it is filled in.
    /// </summary>
    public required WaveformView Visor;
    public required RigworkTest Rig;
    public required Test Label;
    public required TriggerCounter Trigger;
    public required Button Waveform, Samples, Back;
}

/// <summary>
/// Builds "developer_scene": the developer aids in one place — the waveform display of a clip, the rig test (hold
/// J or A), the stored member name, a trigger area a marker keeps crossing, a turning ring and spaced letters.
/// </summary>
public static class DeveloperScene
{
    public const string Name = "developer_scene";
    public const string BackScene = "MembersScene";
    public const string Clip = "Audio/adjust";
    public const int WaveformRange = 441;

    /// <summary>
    /// Only hands over a delegate. Build works on the engine passed to that delegate, not on the
    /// one captured here.
    /// </summary>
    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, e => Build(e));

    public static DeveloperSceneObjects Build(GameEngine engine)
    {
        var res = engine.Resources;
        var camera = StageScene.StageCamera(engine);
        var cameraObj = camera.gameObject;

        // The rig test on the left of the world, the trigger test in its middle.
        var rigObj = new GameObject(engine, "rig_test");
        rigObj.transform.position = new Vector3(-5.5f, -1.8f, 0);
        var rig = rigObj.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = "Rigwork/irsa_vell_rigwork";
        rig.startingAnimation = "idle";
        var rigTest = rigObj.AddComponent<RigworkTest>();
        // Set ahead of RigworkTest.Start, whose lookup then keeps this reference. If the rig is
        // not valid by then, Start leaves its fields null and the keys do nothing.
        rigTest.SkeletonAnimation = rig;

        var area = new GameObject(engine, "trigger_area");
        area.transform.position = new Vector3(0.5f, -2.2f, 0);
        // As a trigger the box reports overlaps instead of blocking the marker. TriggerCounter
        // sits on the same object to receive the exit calls.
        area.AddComponent<BoxCollider2D>().isTrigger = true;
        var trigger = area.AddComponent<TriggerCounter>();
        var areaLook = area.AddComponent<SpriteRenderer>();
        areaLook.sprite = res.Load<Sprite>("Image/Stage/hit_point_bottom");
        var mover = new GameObject(engine, "trigger_mover");
        mover.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var moverLook = mover.AddComponent<SpriteRenderer>();
        moverLook.sprite = res.Load<Sprite>("Image/Notes/top_0");
        moverLook.sortingOrder = 2;
        // Vector3 is a value type, so Centre is a copy: the area must be placed before this line,
        // and moving it later does not move the marker's path.
        mover.AddComponent<Shuttle>().Centre = area.transform.position;

        var canvasObj = new GameObject(engine, "Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var root = canvas.gameObject;

        var title = Kit.Label(root, "title", "@developer.title", TypeScale.Title, Palette.Text, box: new Vector2(420, 48), bold: true).Anchor(Place.TopLeft, new Vector2(40, -28));
        title.gameObject.AddComponent<TextSpacing>().Spacing = 6;
        Kit.Label(root, "hint", "@developer.hint", TypeScale.Small, Palette.Quiet, box: new Vector2(700, 22))
            .Anchor(Place.TopLeft, new Vector2(42, -80));

        var member = Kit.Panel(root, "member_panel", new Vector2(300, 64)).Anchor(Place.TopLeft, new Vector2(40, -120));
        Kit.Caption(member.gameObject, "@developer.stored_member", new Vector2(0, 0), box: new Vector2(130, 22)).Anchor(Place.Left, new Vector2(14, 0));
        var memberText = Kit.Label(member.gameObject, "member_name", "", TypeScale.Heading, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(130, 36))
            .Anchor(Place.Right, new Vector2(-14, 0));
        var label = memberText.gameObject.AddComponent<Test>();
        // Test.Start writes the stored name here once, so a name changed while the scene is open
        // does not appear. Until then the label is empty.
        label.Text = memberText;

        var exits = Kit.Panel(root, "trigger_panel", new Vector2(300, 64)).Anchor(Place.TopLeft, new Vector2(40, -200));
        Kit.Caption(exits.gameObject, "@developer.trigger_exits", box: new Vector2(130, 22)).Anchor(Place.Left, new Vector2(14, 0));
        // The starting "0" matches the counter's initial Num; CountShow then overwrites the text.
        var count = Kit.Label(exits.gameObject, "trigger_count", "0", TypeScale.Heading, Palette.Magenta, TextAnchor.MiddleRight, new Vector2(130, 36))
            .Anchor(Place.Right, new Vector2(-14, 0));
        count.gameObject.AddComponent<CountShow>().Trigger = trigger;

        // The waveform: a glass panel with the texture, the clip's source and the two ways to show it.
        var wave = Kit.Panel(root, "waveform_panel", new Vector2(460, 420)).Anchor(Place.TopRight, new Vector2(-40, -110));
        Kit.Label(wave.gameObject, "waveform_title", "", TypeScale.Body, Palette.Text, box: new Vector2(420, 28)).Say("developer.waveform_of", Clip).Anchor(Place.TopLeft, new Vector2(20, -14));
        var rawRect = UIBuilder.CreateRect(wave.gameObject, "waveform", new Vector2(0, 20), new Vector2(400, 240));
        var raw = rawRect.gameObject.AddComponent<RawImage>();
        raw.color = Color.white;
        var backing = UIBuilder.CreateImage(wave.gameObject, "waveform_back", new Vector2(0, 20), new Vector2(400, 240), Palette.Dim(Palette.Text, 0.9f));
        backing.raycastTarget = false;
        // Later siblings draw on top, and the backing was created after the waveform. Taking the
        // waveform's index pushes that one up: with the waveform at 1 and the backing at 2, they
        // end at 2 and 1, so the backing lies behind.
        backing.transform.SetSiblingIndex(rawRect.transform.GetSiblingIndex());
        var row = Kit.Row(wave.gameObject, "waveform_buttons", new Vector2(420, 52), spacing: 20, at: new Vector2(0, -160));
        var waveform = Kit.Button(row.gameObject, "waveform_button", "@developer.waveform", new Vector2(200, 48));
        var samples = Kit.Button(row.gameObject, "samples_button", "@developer.samples", new Vector2(200, 48));

        var visorObj = new GameObject(engine, "audio_visor");
        visorObj.transform.position = new Vector3(-8f, -2.5f, 0);
        var source = visorObj.AddComponent<AudioSource>();
        source.clip = res.Load<AudioClip>(Clip);
        var visor = visorObj.AddComponent<WaveformView>();
        visor.AudioSource = source;
        visor.RawImage = raw;
        var sample = GameObject.CreateTemplate(engine, "sample_sprite");
        var sampleLook = sample.AddComponent<SpriteRenderer>();
        sampleLook.sprite = WhitePixel();
        sampleLook.color = Palette.Cyan;
        // A sample of 0.2 stands 0.4 units tall: a whole row fits between the panels.
        sample.transform.localScale = new Vector3(0.25f, 1f, 1);
        visor.SampleSpriteTemplate = sample;
        waveform.onClick.AddListener(() => visor.RenderAudioWaveform(WaveformRange));
        samples.onClick.AddListener(visor.DisplayAudioData);

        // The ring turns about its centre inside a holder pinned beside the title.
        var holder = Kit.Box(root, "ring_holder", new Vector2(64, 64)).Anchor(Place.TopLeft, new Vector2(320, -20));
        var ring = Kit.Picture(holder.gameObject, "ring", new Vector2(64, 64), res.Load<Sprite>("Image/UI/ring_rotate"));
        ring.gameObject.AddComponent<RingRotation>().RotationSpeed = 45f;

        var back = Kit.Button(root, "back", "@developer.back", new Vector2(160, 52)).Anchor(Place.BottomLeft, new Vector2(40, 32));
        back.onClick.AddListener(() => engine.SceneManager.LoadScene(BackScene));

        return new DeveloperSceneObjects { Visor = visor, Rig = rigTest, Label = label, Trigger = trigger, Waveform = waveform, Samples = samples, Back = back };
    }

    private static Sprite WhitePixel()
    {
        var t = new Texture2D(4, 4, "white");
        // One entry for each pixel of the 4 by 4 texture; the length must change with the
        // texture's size.
        var px = new Color[16];
        Array.Fill(px, Color.white);
        t.SetPixels(px);
        // SetPixels changes only the CPU copy; Apply uploads it for drawing.
        t.Apply();
        // The pivot is the middle of the bottom edge, so a bar scaled in height grows upward from
        // its position.
        return Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0f), 100f);
    }
}

/// <summary>Carries its object back and forth across a point, in and out of what is there.</summary>
public sealed class Shuttle : Behaviour
{
    public Vector3 Centre;
    public float Reach = 3f, Speed = 1.5f;

    /// <summary>
    /// Sets an absolute position from the clock, so other moves of this object are overwritten.
    /// With the defaults, x swings 3 units either side of Centre, and a full cycle takes 2π / 1.5,
    /// about 4.2 seconds. Around the area at x = 0.5 that is -2.5 to 3.5.
    /// </summary>
    protected override void Update() =>
        transform.position = Centre + new Vector3(Reach * MathF.Sin(Time.time * Speed), 0, 0);
}

/// <summary>Shows the trigger test's count.</summary>
public sealed class CountShow : Behaviour
{
    public TriggerCounter? Trigger;

    /// <summary>
    /// Runs after the frame's Update calls. Without a trigger or a Text on the same object, the
    /// label is left as it was.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Trigger != null && GetComponent<Text>() is { } t) t.text = Trigger.Num.ToString(CultureInfo.InvariantCulture);
    }
}

/*
 * Builds a sample scene in code. Register hands Build to the scene manager under a fixed name, and
 * Build creates the camera, world sprites, rig, canvas and sound in one pass. A missing backdrop,
 * note sprite or music clip is skipped and the rest is still built. Afterwards two attached
 * behaviours change the scene each frame: DemoDrift moves the notes and DemoNoise reseeds the
 * material of the text strip.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;

namespace Vantor.Desktop.Demo;

/// <summary>
/// A small scene of the engine's parts, shown until the game's own first scene exists: a stage camera with
/// parallax layers and note drones, a canvas with text in Latin and Chinese, a filled bar, a button that
/// plays a sound, and music.
/// </summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";

    /// <summary>A solid cyan square one world unit wide at this world point (the window's smoke test looks for it).</summary>
    public static readonly Vector3 MarkerPosition = new(-6.5f, -2.5f, 0);
    public static readonly Color MarkerColor = Color.FromHex("#3FE0F0");
    /// <summary>Chinese-only text in gold, centred at this canvas point (reference 1280x720, origin centre).</summary>
    public const string ChineseText = "节奏";
    public static readonly Vector2 ChinesePosition = new(-400, 150);
    public static readonly Color ChineseColor = Color.FromHex("#FFD34F");

    public static void Register(GameEngine engine) => engine.SceneManager.Register(Name, Build);

    /// <summary>
    /// Nothing built here is kept in a static field, so each run makes a new set of objects on the
    /// given engine.
    /// </summary>
    private static void Build(GameEngine engine)
    {
        var res = engine.Resources;

        var camGo = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0.5f, 1f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 4.5f;
        cam.backgroundColor = Color.FromHex("#141233");

        // Sorting orders rise from -30 and -20 here to 5 for the runner and 10 for the marker,
        // which keeps the marker in front of them.
        Layer(engine, res.Load<Sprite>("Image/Stage/far"), new Vector3(0.5f, 1.5f, 5), 18f, -30, 0.4f);
        Layer(engine, res.Load<Sprite>("Image/Stage/mid"), new Vector3(0.5f, 0.5f, 4), 18f, -20, 0.8f);

        for (var i = 0; i < 6; i++)
        {
            // Even steps give a top note at height 2.5, odd ones a bottom note at -0.5, two units
            // apart from x = -2 to 8; step 3 is a bottom note at x = 4.
            var top = i % 2 == 0;
            var sprite = res.Load<Sprite>(top ? "Image/Notes/top_0" : "Image/Notes/bottom_0");
            // Checked before the object is made, so a missing sprite leaves a gap and not an empty
            // object.
            if (sprite is null) continue;
            var note = new GameObject(engine, top ? "TopNote" : "BottomNote");
            note.transform.position = new Vector3(-2f + i * 2f, top ? 2.5f : -0.5f, 0);
            note.AddComponent<SpriteRenderer>().sprite = sprite;
            note.AddComponent<DemoDrift>().speed = 2.5f;
        }

        var runner = new GameObject(engine, "Runner");
        runner.transform.position = new Vector3(-4.5f, -0.8f, 0);
        var rig = runner.AddComponent<SkeletonAnimation>();
        rig.skeletonDataPath = "Rigwork/irsa_vell_rigwork";
        rig.startingAnimation = "run_2";
        rig.sortingOrder = 5;

        var markerTex = new Texture2D(16, 16, "marker");
        var px = new Color[16 * 16];
        Array.Fill(px, MarkerColor);
        markerTex.SetPixels(px);
        markerTex.Apply();
        var marker = new GameObject(engine, "Marker");
        marker.transform.position = MarkerPosition;
        var mr = marker.AddComponent<SpriteRenderer>();
        // 16 pixels at 16 pixels per unit make one world unit, and the central pivot puts the
        // square around MarkerPosition: x from -7 to -6, y from -3 to -2.
        mr.sprite = Sprite.Create(markerTex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        mr.sortingOrder = 10;

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;
        var panel = UIBuilder.CreateImage(root, "Panel", new Vector2(-400, 110), new Vector2(380, 300), new Color(0.08f, 0.07f, 0.2f, 0.8f),
            res.Load<Sprite>("Image/UI/dialog_panel"));
        panel.type = ImageType.Sliced;
        UIBuilder.CreateText(root, "Title", "Vantor 节奏", new Vector2(0, 300), new Vector2(800, 90), 64, TextAnchor.MiddleCenter, Color.FromHex("#F4F6FF"));
        UIBuilder.CreateText(root, "Chinese", ChineseText, ChinesePosition, new Vector2(300, 130), 96, TextAnchor.MiddleCenter, ChineseColor);
        UIBuilder.CreateText(root, "Lanes", "<color=#3FE0F0>top lane</color> · <color=#FF4FA3>bottom lane</color> · 上 / 下",
            new Vector2(-400, 20), new Vector2(360, 40), 22, TextAnchor.MiddleCenter, Color.white);

        var track = UIBuilder.CreateImage(root, "Progress", new Vector2(0, 240), new Vector2(600, 14), Color.white, res.Load<Sprite>("Image/HUD/progress_track"));
        // A child of the track with no offset and the same size, so the two line up; at 0.6 the
        // fill covers 360 of the 600 units.
        var fill = UIBuilder.CreateImage(track.gameObject, "Fill", Vector2.Zero, new Vector2(600, 14), Color.white, res.Load<Sprite>("Image/HUD/progress_fill"));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.6f;

        // A clipped strip of scrolling text under a noise material: scroll areas and the dialog noise effect.
        var strip = UIBuilder.CreateImage(root, "Signal", new Vector2(400, 60), new Vector2(320, 60), new Color(0.17f, 0.13f, 0.39f, 0.9f));
        strip.gameObject.AddComponent<RectMask2D>();
        strip.material = new Material("UI/Noise");
        strip.gameObject.AddComponent<DemoNoise>().material = strip.material;
        // Positions are centres, so the 900-wide text starts at 296 - 450 = -154, six units inside
        // the left edge (-160) of its 320-wide parent. What runs past the right edge is clipped by
        // the mask.
        var ticker = UIBuilder.CreateText(strip.gameObject, "Ticker", "信号 SIGNAL · 节奏 RHYTHM · 信号 SIGNAL · 节奏 RHYTHM", new Vector2(296, 0), new Vector2(900, 50), 28,
            TextAnchor.MiddleLeft, Color.FromHex("#F4F6FF"));
        ticker.horizontalOverflow = HorizontalWrapMode.Overflow;

        // Made once per build and captured by the listener below, so repeated presses reuse the
        // same clip.
        var beep = Beep();
        var sound = root.AddComponent<AudioSource>();
        var button = UIBuilder.CreateButton(root, "SoundButton", "Play a sound 播放", new Vector2(400, -250), new Vector2(300, 70),
            res.Load<Sprite>("Image/UI/button"));
        button.onClick.AddListener(() =>
        {
            engine.Log.Info("demo: button pressed, playing a tone");
            sound.PlayOneShot(beep);
        });
        var label = button.GetComponentInChildren<Text>();
        if (label is not null) label.color = Color.FromHex("#F4F6FF");

        var music = res.Load<AudioClip>("Audio/Sablet_short_version");
        if (music is not null)
        {
            // Clip, loop and volume are set before Play, so playback starts with them.
            var player = new GameObject(engine, "Music").AddComponent<AudioSource>();
            player.clip = music;
            player.loop = true;
            player.volume = 0.5f;
            player.Play();
        }
    }

    /// <summary>
    /// Scales the sprite evenly to the wanted width in world units, so its proportions hold: one 12
    /// units wide, asked for 18, gets k = 1.5. The sprite's width is a divisor and must not be
    /// zero.
    /// </summary>
    private static void Layer(GameEngine engine, Sprite? sprite, Vector3 position, float width, int order, float alpha)
    {
        if (sprite is null) return;
        var go = new GameObject(engine, sprite.name);
        go.transform.position = position;
        var k = width / sprite.size.X;
        go.transform.localScale = new Vector3(k, k, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        r.color = new Color(1, 1, 1, alpha);
    }

    /// <summary>A short bright tone with a fast attack, made in code.</summary>
    private static AudioClip Beep()
    {
        const int rate = AudioSystem.OutputFrequency;
        // A twelfth of a second: 3675 frames at 44100 Hz. Left and right samples alternate, so the
        // array holds two floats a frame, 7350 in all.
        var n = rate / 12;
        var data = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            // A linear rise over 64 frames (about 1.5 ms) times an exponential decay. Starting at
            // zero avoids a click, and the decay reaches about 0.0025 by the last frame, so the
            // end is not an audible cut.
            var env = MathF.Min(1f, i / 64f) * MathF.Exp(-6f * i / n);
            var v = 0.4f * env * MathF.Sin(2 * MathF.PI * 880f * i / rate);
            data[i * 2] = v;
            data[i * 2 + 1] = v;
        }
        return new AudioClip("beep", data, 2, rate);
    }
}

/// <summary>Keeps a material's noise on with a new seed every frame, as the dialog panel's opening does.</summary>
public sealed class DemoNoise : Behaviour
{
    public Material? material;
    /// <summary>
    /// The fixed seed gives each instance the same sequence of noise seeds on every run.
    /// </summary>
    private readonly Random random = new(3);

    protected override void Update()
    {
        material?.SetFloat("_NoiseStrength", 0.35f);
        material?.SetFloat("_NoiseSeed", (float)random.NextDouble());
    }
}

/// <summary>Moves a note drone left and brings it back in from the right, as notes fly at the hit line.</summary>
public sealed class DemoDrift : Behaviour
{
    /// <summary>
    /// World units per second; a positive value moves left.
    /// </summary>
    public float speed = 2f;

    protected override void Update()
    {
        var p = transform.position;
        p.X -= speed * Time.deltaTime;
        // Adding 18 instead of setting 9 keeps the overshoot, so -9.1 comes back at 8.9 and the
        // spacing between notes holds. It wraps once a frame, which is enough while a step stays
        // under 18 units.
        if (p.X < -9f) p.X += 18f;
        transform.position = p;
    }
}

/*
 * Builds a synthetic scene that gives the engine a steady load of sprites and HUD elements. Build
 * creates the camera, the given number of sprites and a canvas, and attaches the two behaviours
 * that keep them changing. Mover drifts and spins one sprite, while HudTicker rewrites the texts
 * and the progress bar that Build hands it through Set.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Bench.Window;

/// <summary>The load: moving note sprites over parallax layers, and a HUD-like canvas of texts and images that change every frame.</summary>
public static class BenchScene
{
    public const string Name = "WindowBench";

    public static void Build(GameEngine engine, int sprites)
    {
        var res = engine.Resources;
        var camGo = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0.5f, 1f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 4.5f;
        cam.backgroundColor = Color.FromHex("#141233");

        var names = new[] { "Image/Notes/top_0", "Image/Notes/bottom_0", "Image/Notes/alt_top_0", "Image/Notes/alt_bottom_0" };
        var shapes = names.Select(n => res.Load<Sprite>(n)).Where(s => s is not null).Cast<Sprite>().ToArray();
        // The fixed seed gives the same positions, speeds and spins in each run, so timings can be
        // compared.
        var rng = new Random(1);
        for (var i = 0; i < sprites; i++)
        {
            var go = new GameObject(engine, "Note");
            go.transform.position = new Vector3(-8.5f + (float)rng.NextDouble() * 18f, -3f + (float)rng.NextDouble() * 8f, 0);
            var r = go.AddComponent<SpriteRenderer>();
            // Sprites that failed to load were filtered out above, so at least one must remain, or
            // the remainder divides by zero.
            r.sprite = shapes[i % shapes.Length];
            r.sortingOrder = i % 7;
            var m = go.AddComponent<Mover>();
            m.speed = 2f + (float)rng.NextDouble() * 6f;
            m.spin = (float)rng.NextDouble() * 180f;
        }

        var canvas = UIBuilder.CreateCanvas(engine, "Canvas");
        var root = canvas.gameObject;
        var panel = res.Load<Sprite>("Image/UI/dialog_panel");
        var texts = new List<Text>();
        for (var i = 0; i < 12; i++)
        {
            // Four columns and three rows: i = 5 gives x = -190 and y = 210.
            var x = -560 + (i % 4) * 370;
            var y = 300 - (i / 4) * 90;
            var img = UIBuilder.CreateImage(root, "Panel", new Vector2(x + 120, y), new Vector2(340, 70), new Color(0.1f, 0.1f, 0.3f, 0.8f), panel);
            img.type = ImageType.Sliced;
            texts.Add(UIBuilder.CreateText(root, "Label", "", new Vector2(x + 120, y), new Vector2(330, 60), 24, TextAnchor.MiddleCenter, Color.white));
        }
        var score = UIBuilder.CreateText(root, "Score", "0", new Vector2(500, -300), new Vector2(300, 60), 40, TextAnchor.MiddleRight, Color.FromHex("#FFD34F"));
        var fill = UIBuilder.CreateImage(root, "Progress", new Vector2(0, 340), new Vector2(1200, 12), Color.FromHex("#3FE0F0"));
        fill.type = ImageType.Filled;
        root.AddComponent<HudTicker>().Set(texts, score, fill);
    }
}

public sealed class Mover : Behaviour
{
    public float speed;
    public float spin;

    protected override void Update()
    {
        var p = transform.position;
        p.X -= speed * Time.deltaTime;
        // Adding the width instead of setting a fixed position keeps the overshoot, so -9.6
        // becomes 9.4 and the spacing holds.
        if (p.X < -9.5f) p.X += 19f;
        transform.position = p;
        var e = transform.eulerAngles;
        e.Z += spin * Time.deltaTime;
        transform.eulerAngles = e;
    }
}

/// <summary>Rewrites the HUD texts every frame, as the score and combo of a stage do.</summary>
public sealed class HudTicker : Behaviour
{
    private List<Text> texts = new();
    private Text? score;
    private Image? fill;
    private int n;

    /// <summary>
    /// Until this is called, Update finds no labels and null references and only counts frames.
    /// </summary>
    public void Set(List<Text> labels, Text scoreText, Image progress)
    {
        texts = labels;
        score = scoreText;
        fill = progress;
    }

    protected override void Update()
    {
        n++;
        // The counter is part of the string, so each label differs from its last frame and cannot
        // reuse its text.
        for (var i = 0; i < texts.Count; i++) texts[i].text = $"Combo {n + i * 7} 连击";
        if (score is not null) score.text = (n * 137).ToString("D7");
        // The remainder is taken first, so the bar climbs from 0 to 599/600 and starts again: n =
        // 750 gives 0.25.
        if (fill is not null) fill.fillAmount = n % 600 / 600f;
    }
}

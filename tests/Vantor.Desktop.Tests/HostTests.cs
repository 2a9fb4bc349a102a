using System.Diagnostics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using Vantor.Desktop.Host;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Tests;

public class HostTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // 16:9 fills the window
    [InlineData(1024, 768, 0, 0, 1024, 768)]      // 4:3 too: the cameras show more height
    [InlineData(1440, 900, 0, 0, 1440, 900)]      // 16:10 in between
    [InlineData(1600, 600, 266, 0, 1067, 600)]    // wider than 16:9: pillar-boxed
    [InlineData(800, 800, 0, 100, 800, 600)]      // taller than 4:3: letter-boxed
    [InlineData(0, 0, 0, 0, 0, 0)]                // minimised
    public void The_game_area_keeps_its_aspect_between_4_3_and_16_9(int w, int h, int x, int y, int aw, int ah)
    {
        Assert.Equal(new PixelRect(x, y, aw, ah), ScreenFit.GameArea(w, h));
    }

    [Fact]
    public void Window_pixels_become_engine_points_from_the_bottom_left_of_the_game_area()
    {
        var area = ScreenFit.GameArea(1600, 600); // bars of 266/267 pixels left and right
        Assert.Equal(new System.Numerics.Vector2(0, 599), ScreenFit.ToEngine(area, area.X, 0));
        Assert.Equal(new System.Numerics.Vector2(area.Width - 1, 0), ScreenFit.ToEngine(area, area.Right - 1, 599));
        Assert.True(ScreenFit.ToEngine(area, 10, 300).X < 0, "a point on the left bar lies left of the game");
    }

    [Fact]
    public void Every_key_name_the_game_can_bind_comes_from_some_window_key()
    {
        var reachable = Enum.GetValues<Keys>().Select(KeyMap.ToKeyCode).ToHashSet();
        // The window reports no separate keypad Enter or keypad '='; gamepad names come from the pad, not the keyboard.
        var missing = KeyNames.AllNames
            .Where(n => !reachable.Contains(KeyNames.Parse(n)) && n is not ("enter" or "equals") && !n.StartsWith("pad.", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(missing);
        Assert.Equal(KeyCode.Return, KeyMap.ToKeyCode(Keys.Enter));
        Assert.Equal(KeyCode.None, KeyMap.ToKeyCode(Keys.VolumeUp));
    }

    [Fact]
    public void Typed_text_keeps_backspace_and_line_ends_and_drops_other_controls()
    {
        var sb = new StringBuilder();
        foreach (var c in "a\r\b\t\u001b节\n") DesktopInput.AppendTyped(sb, c);
        Assert.Equal("a\n\b节\n", sb.ToString());
    }

    [Theory]
    [InlineData("https://example.org/a?b=1&c=2")]
    [InlineData("http://127.0.0.1:8080/x y")]
    public void Http_addresses_reach_the_browser_as_a_single_argument(string url)
    {
        var linux = DesktopApplicationHost.BrowserCommand(url, windows: false, mac: false);
        Assert.NotNull(linux);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.Equal([new Uri(url).AbsoluteUri], linux.ArgumentList);
        Assert.False(linux.UseShellExecute);
        Assert.Equal("open", DesktopApplicationHost.BrowserCommand(url, windows: false, mac: true)!.FileName);
        Assert.True(DesktopApplicationHost.BrowserCommand(url, windows: true)!.UseShellExecute);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("-n https://example.org")]
    [InlineData("not a url")]
    public void Other_addresses_reach_no_browser(string url)
    {
        Assert.Null(DesktopApplicationHost.BrowserCommand(url, windows: false, mac: false));
        Assert.Null(DesktopApplicationHost.BrowserCommand(url, windows: false, mac: true));
        Assert.Null(DesktopApplicationHost.BrowserCommand(url, windows: true));
    }

    [Fact]
    public void A_refused_address_is_logged_and_nothing_is_started()
    {
        var log = new Log { EchoToConsole = false };
        var started = 0;
        var host = new DesktopApplicationHost(log, () => { }, _ => { started++; return null; });
        host.OpenBrowser("file:///etc/passwd");
        host.OpenBrowser("https://example.org/");
        Assert.Equal(1, started);
        Assert.Contains(log.Lines, l => l.Contains("refused") && l.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void The_browser_log_shows_addresses_without_credentials_or_queries()
    {
        var log = new Log { EchoToConsole = false };
        ProcessStartInfo? seen = null;
        var host = new DesktopApplicationHost(log, () => { }, psi => { seen = psi; return null; });
        host.OpenBrowser("https://player:hunter2@update.example.org/get?token=s3cret&u=me#top");
        host.OpenBrowser("javascript://x:pw@y/?q=leak");
        // The browser still gets the whole address; only the log is cut.
        Assert.Contains("token=s3cret", seen!.ArgumentList.Count > 0 ? seen.ArgumentList[0] : seen.FileName);
        Assert.Contains(log.Lines, l => l.Contains("https://update.example.org/get"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter2") || l.Contains("s3cret") || l.Contains("player") || l.Contains("leak") || l.Contains("pw@"));
    }
}

public class DrawingTests
{
    private static Vantor.Engine.Rendering.DrawQuad Square(bool flipX = false) =>
        Vantor.Engine.Rendering.DrawQuad.Axis(0, 0, 100, 100, flipX ? 1 : 0, 1, flipX ? 0 : 1, 0, Vantor.Engine.Core.Color.white);

    [Fact]
    public void Transparent_margins_are_cut_from_a_quad_without_moving_what_it_shows()
    {
        var q = Square();
        Assert.True(Vantor.Desktop.Rendering.SceneDrawer.Trim(ref q, (0.25f, 0.5f, 0.75f, 1f)));
        // v runs down the picture: its lower half (v 0.5 to 1) is the bottom half of the quad.
        Assert.Equal(new System.Numerics.Vector3(25, 0, 0), q.v0);
        Assert.Equal(new System.Numerics.Vector3(25, 50, 0), q.v1);
        Assert.Equal(new System.Numerics.Vector3(75, 50, 0), q.v2);
        Assert.Equal(new System.Numerics.Vector3(75, 0, 0), q.v3);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 1f), q.uv0);
        Assert.Equal(new System.Numerics.Vector2(0.75f, 0.5f), q.uv2);

        var flipped = Square(flipX: true);
        Assert.True(Vantor.Desktop.Rendering.SceneDrawer.Trim(ref flipped, (0f, 0f, 0.25f, 1f)));
        Assert.Equal(75f, flipped.v0.X); // the picture's left quarter is drawn on the right
        Assert.Equal(100f, flipped.v3.X);
        Assert.Equal(0.25f, flipped.uv0.X);

        var nothing = Square();
        Assert.False(Vantor.Desktop.Rendering.SceneDrawer.Trim(ref nothing, (1.2f, 0f, 1.5f, 1f)));
    }

    /// <summary>
    /// Whatever a camera would draw under a quad hides behind it only if the quad is opaque, upright and over the whole
    /// view once mapped to the window (the stage's sky over its clip); a tilted, translucent or short one hides nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, true)]      // exactly the view
    [InlineData(0f, 1f, -30f, 20f, 1.2f, true)] // moved and larger still covers it
    [InlineData(0f, 0.99f, 0f, 0f, 1f, false)]  // a little translucent
    [InlineData(0f, 1f, 5f, 0f, 1f, false)]     // leaves a strip on the left
    [InlineData(0f, 1f, 0f, 0f, 0.9f, false)]   // too small
    [InlineData(10f, 1f, 0f, 0f, 2f, false)]    // tilted, even though its bounds cover the view
    public void Only_an_opaque_upright_quad_over_the_whole_view_hides_what_lies_under_it(float degrees, float alpha, float dx, float dy, float scale, bool covers)
    {
        // World units 100 px each, y up; the view is the 1280x720 window.
        var toWindow = System.Numerics.Matrix4x4.CreateScale(100, -100, 1) * System.Numerics.Matrix4x4.CreateTranslation(640, 360, 0);
        var q = Vantor.Engine.Rendering.DrawQuad.Axis(-6.4f * scale, -3.6f * scale, 6.4f * scale, 3.6f * scale, 0, 1, 1, 0, new Vantor.Engine.Core.Color(1, 1, 1, alpha));
        var placed = System.Numerics.Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180) * System.Numerics.Matrix4x4.CreateTranslation(dx / 100, dy / 100, 0);
        var view = new Microsoft.Xna.Framework.Rectangle(0, 0, 1280, 720);
        Assert.Equal(covers, Vantor.Desktop.Rendering.SceneDrawer.CoversView(q, placed * toWindow, view));
    }

    [Fact]
    public void A_raw_image_showing_video_samples_just_the_current_frame_of_the_sheet()
    {
        // Frame 3 of a 2x2 sheet: bottom-left quarter (uv rectangles measure from the bottom-left).
        var frame = new Vantor.Engine.Core.Rect(0f, 0f, 0.5f, 0.5f);
        var q = Vantor.Engine.Rendering.DrawQuad.Axis(0, 0, 100, 50, 0, 1, 1, 0, Vantor.Engine.Core.Color.white);
        var m = Vantor.Desktop.Rendering.SceneDrawer.VideoFrame(q, frame);
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), m.uv0);     // bottom-left corner of the image
        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), m.uv1);   // top-left
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), m.uv2); // top-right
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), m.uv3);   // bottom-right
    }
}

public class KeyMergeTests
{
    [Fact]
    public void A_tap_released_within_a_frame_still_shows_as_held_for_that_frame_only()
    {
        var held = new HashSet<Vantor.Engine.Inputs.KeyCode>();
        var tapped = new HashSet<Keys> { Keys.F };
        var suppressed = new HashSet<Keys>();
        DesktopInput.MergeKeys(held, [Keys.J], tapped, suppressed);
        Assert.Equal([Vantor.Engine.Inputs.KeyCode.F, Vantor.Engine.Inputs.KeyCode.J], held.Order());
        DesktopInput.MergeKeys(held, [Keys.J], tapped, suppressed);
        Assert.Equal([Vantor.Engine.Inputs.KeyCode.J], held);
    }

    [Fact]
    public void A_key_the_window_kept_stays_hidden_until_released_even_when_tapped()
    {
        var held = new HashSet<Vantor.Engine.Inputs.KeyCode>();
        var suppressed = new HashSet<Keys> { Keys.Enter };
        DesktopInput.MergeKeys(held, [Keys.LeftAlt, Keys.Enter], new HashSet<Keys> { Keys.Enter }, suppressed);
        Assert.Equal([Vantor.Engine.Inputs.KeyCode.LeftAlt], held);
        DesktopInput.MergeKeys(held, [], new HashSet<Keys>(), suppressed);
        Assert.Empty(suppressed);
        DesktopInput.MergeKeys(held, [Keys.Enter], new HashSet<Keys> { Keys.Enter }, suppressed);
        Assert.Equal([Vantor.Engine.Inputs.KeyCode.Return], held);
    }
}

public class WatchedKeyTests
{
    private static readonly long Second = System.Diagnostics.Stopwatch.Frequency;

    [Fact]
    public void Watched_presses_keep_their_own_times_on_the_engine_clock_and_a_tap_is_held_for_its_frame()
    {
        // The frame starts at tick 10 s and is engine time 4 s: a press 12.5 ms before it is at 3.9875 s.
        var watched = new List<InputEvent>
        {
            InputEvent.Key(10 * Second - Second / 80, KeyCode.F, true),
            InputEvent.Key(10 * Second - Second / 200, KeyCode.F, false),
            InputEvent.Key(10 * Second - Second / 100, KeyCode.J, true),
            InputEvent.Key(10 * Second - Second / 100 + 1, KeyCode.J, true),
        };
        var held = new HashSet<KeyCode>();
        var state = new InputState();
        DesktopInput.Drain(watched, held, new HashSet<KeyCode>(), 10 * Second, 4.0, state);
        Assert.Equal([KeyCode.F, KeyCode.J], state.keysHeld.Order());
        Assert.Equal(new[] { (3.9875, InputEventKind.KeyDown), (3.995, InputEventKind.KeyUp), (3.99, InputEventKind.KeyDown) },
            state.events.Select(e => (Math.Round(e.time, 6), e.kind)));
        Assert.Empty(watched);

        state.events.Clear();
        DesktopInput.Drain(watched, held, new HashSet<KeyCode>(), 11 * Second, 5.0, state);
        Assert.Equal([KeyCode.J], state.keysHeld);
        Assert.Empty(state.events);
    }

    [Fact]
    public void A_key_the_window_keeps_never_reaches_the_game()
    {
        var watched = new List<InputEvent> { InputEvent.Key(Second, KeyCode.Return, true), InputEvent.Key(Second, KeyCode.A, true) };
        var state = new InputState();
        DesktopInput.Drain(watched, new HashSet<KeyCode>(), new HashSet<KeyCode> { KeyCode.Return }, Second, 1.0, state);
        Assert.Equal([KeyCode.A], state.keysHeld);
        Assert.Single(state.events);
    }

    [Theory]
    [InlineData((int)'a', 4, KeyCode.A)]
    [InlineData((int)' ', 44, KeyCode.Space)]
    [InlineData((int)';', 51, KeyCode.Semicolon)]
    [InlineData(0x40000000 | 82, 82, KeyCode.UpArrow)]
    [InlineData(0x40000000 | 225, 225, KeyCode.LeftShift)]
    [InlineData(0x40000000 | 58, 58, KeyCode.F1)]
    [InlineData(0x40000000 | 98, 98, KeyCode.Keypad0)]
    [InlineData((int)'!', 30, KeyCode.None)]
    public void SDL_keys_map_to_the_engine_codes(int sym, int scancode, KeyCode expected) =>
        Assert.Equal(expected, Sdl.ToKeyCode(sym, scancode));
}

public class RawStampTests
{
    private static readonly long Ms = System.Diagnostics.Stopwatch.Frequency / 1000;

    private static RawInputClock.Stamp Key(long ms, KeyCode k, bool down) => new(ms * Ms, k, -1, down);

    [Fact]
    public void The_window_event_takes_the_newest_raw_stamp_of_its_key_and_direction_and_stale_ones_go()
    {
        var stamps = new List<RawInputClock.Stamp>();
        // A press the window never reported (another window had focus), then the one it does report.
        RawInputClock.Add(stamps, Key(1000, KeyCode.A, true));
        RawInputClock.Add(stamps, Key(1001, KeyCode.A, true));  // the same change again, for the master keyboard
        RawInputClock.Add(stamps, Key(1040, KeyCode.A, true));
        RawInputClock.Add(stamps, Key(1041, KeyCode.S, true));
        Assert.Equal(1040 * Ms, RawInputClock.Take(stamps, KeyCode.A, -1, true, 1046 * Ms));
        Assert.Equal(1041 * Ms, RawInputClock.Take(stamps, KeyCode.S, -1, true, 1046 * Ms));
        Assert.Empty(stamps);
        // Nothing heard for it (or only a stamp older than a tenth of a second): the pump's own time stands.
        RawInputClock.Add(stamps, Key(1100, KeyCode.A, false));
        Assert.Equal(1300 * Ms, RawInputClock.Take(stamps, KeyCode.A, -1, false, 1300 * Ms));
        Assert.Equal(1301 * Ms, RawInputClock.Take(stamps, KeyCode.D, -1, true, 1301 * Ms));
    }
}

public class FirstSceneTests
{
    [Fact]
    public void The_demo_is_the_first_scene_until_the_game_has_its_start_scene()
    {
        using var host = new Vantor.Engine.Headless.HeadlessHost();
        GameSceneCatalog.RegisterAll(host.Engine);
        var expected = host.Engine.SceneManager.IsRegistered("StartScene") ? "StartScene" : Vantor.Desktop.Demo.DemoScene.Name;
        Assert.Equal(expected, GameSceneCatalog.FirstScene(host.Engine));
        host.Engine.SceneManager.Register("StartScene", _ => { });
        Assert.Equal("StartScene", GameSceneCatalog.FirstScene(host.Engine));
    }

    [Fact]
    public void The_demo_scene_builds_headless_with_its_marker_text_and_button()
    {
        using var host = new Vantor.Engine.Headless.HeadlessHost();
        GameSceneCatalog.RegisterAll(host.Engine);
        host.LoadScene(Vantor.Desktop.Demo.DemoScene.Name);
        Assert.NotNull(host.Find("Marker"));
        Assert.Equal(Vantor.Desktop.Demo.DemoScene.ChineseText, host.Find("Chinese")!.GetComponent<Vantor.Engine.UI.Text>()!.text);
        Assert.NotNull(host.Find("SoundButton")!.GetComponent<Vantor.Engine.UI.Button>());
        host.Step(10);
        Assert.Empty(host.Engine.BehaviourExceptions);
    }
}

/*
 * Runs a headless engine for the UI tests and turns simple gestures into input followed by engine
 * steps. Each gesture helper queues its input at the host's current time and then steps, so its
 * effect can be asserted as soon as the call returns. Build and CanvasList give the drawing side
 * of the same state. The two log behaviours record the order in which an object receives pointer
 * or drag events.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>A headless engine with one 1280×720 canvas and helpers to point, click, drag and type.</summary>
public sealed class UIFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Canvas Canvas { get; }
    public GameObject Root => Canvas.gameObject;
    /// <summary>
    /// Build fills this one instance again on each call, so finish reading one result before asking
    /// for the next.
    /// </summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>
    /// The screen size is set before the canvas is created, and one step runs so that tests start
    /// with a canvas that has been through a frame.
    /// </summary>
    public UIFixture(int width = 1280, int height = 720, float match = 0f)
    {
        Host = new HeadlessHost();
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Canvas = UIBuilder.CreateCanvas(Engine, "Canvas", 0, match);
        Host.Step();
    }

    /// <summary>Canvas centre is (0, 0) here; returns window pixels (scale 1).</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    public void Move(float x, float y)
    {
        Host.Input.MouseMove(Host.Now, Screen(x, y));
        Host.Step();
    }

    /// <summary>
    /// Presses button 0 wherever the last Move left the pointer, so call Move first.
    /// </summary>
    public void Down()
    {
        Host.Input.MouseButton(Host.Now, 0, true);
        Host.Step();
    }

    public void Up()
    {
        Host.Input.MouseButton(Host.Now, 0, false);
        Host.Step();
    }

    public void Click(float x, float y)
    {
        Move(x, y);
        Down();
        Up();
    }

    /// <summary>
    /// Moves in equal parts while the button is held: 0 to 100 in 4 steps visits 25, 50, 75 and
    /// 100. The last move lands on the end point before the release.
    /// </summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 4)
    {
        Move(x0, y0);
        Down();
        for (var i = 1; i <= steps; i++) Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Up();
    }

    public void Type(string text)
    {
        Host.Input.Type(Host.Now, text);
        Host.Step();
    }

    /// <summary>
    /// Press and release fall in separate steps, so the engine sees the key held for one frame.
    /// </summary>
    public void Key(string key)
    {
        Host.Input.Press(Host.Now, key);
        Host.Step();
        Host.Input.Release(Host.Now, key);
        Host.Step();
    }

    public void Scroll(float amount)
    {
        Host.Input.Scroll(Host.Now, amount);
        Host.Step();
    }

    public RenderFrame Build()
    {
        RenderWorld.Of(Engine).BuildFrame(Frame);
        return Frame;
    }

    /// <summary>
    /// Single also checks that the canvas appears exactly once in the frame.
    /// </summary>
    public CanvasDrawList CanvasList() => Build().canvases.Single(c => c.canvas == Canvas);

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the pointer events an object receives.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> events = new();
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
}

public sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    /// <summary>
    /// Position of the latest begin or drag event; the end event leaves it unchanged.
    /// </summary>
    public Vector2 lastPosition;
    public void OnBeginDrag(PointerEventData e) { events.Add("begin"); lastPosition = e.position; }
    public void OnDrag(PointerEventData e) { events.Add("drag"); lastPosition = e.position; }
    public void OnEndDrag(PointerEventData e) => events.Add("end");
}

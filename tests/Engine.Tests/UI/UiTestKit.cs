using Engine.Tests.Core;

namespace Engine.Tests.UI;

/// <summary>A headless engine with a loaded scene and the UI system, plus pointer helpers in screen pixels.</summary>
internal sealed class UiRig : IDisposable
{
    public readonly TestEngine Engine = new();
    public Runtime Rt => Engine.Runtime;
    public UiSystem Ui { get; }

    public UiRig(int width = 1280, int height = 720)
    {
        Ui = UiSystem.Install(Rt);
        if (width != 1280 || height != 720) Rt.Screen.SetSize(width, height);
    }

    public void Frame(int n = 1) => Engine.Frames(n);

    public void MoveTo(Vector2 p)
    {
        Rt.Input.SetMouse(p);
        Frame();
    }

    public void Down()
    {
        Rt.Input.SetKey(KeyCode.Mouse0, true);
        Frame();
    }

    public void Up()
    {
        Rt.Input.SetKey(KeyCode.Mouse0, false);
        Frame();
    }

    public void Tap(Vector2 p)
    {
        MoveTo(p);
        Down();
        Up();
    }

    /// <summary>Press at <paramref name="from"/>, move in even steps to <paramref name="to"/> (one frame each), release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        MoveTo(from);
        Down();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up();
    }

    /// <summary>Centre of an element on the screen (pixels, origin bottom-left).</summary>
    public static Vector2 Centre(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenCenter;

    public UiDrawCommand[] Draw() => Rt.UiDraw.AsSpan().ToArray();

    public UiDrawCommand[] DrawOf(string text) => Draw().Where(c => c.Text == text).ToArray();

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes the pointer events it gets into a journal.</summary>
internal class PointerProbe : Component
{
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string what) => Journal.Add(Label.Length > 0 ? $"{Label}.{what}" : what);
    protected internal override void OnPointerDown(PointerEventData e) => Note("down");
    protected internal override void OnPointerUp(PointerEventData e) => Note("up");
    protected internal override void OnPointerClick(PointerEventData e) => Note("click");
    protected internal override void OnPointerEnter(PointerEventData e) => Note("enter");
    protected internal override void OnPointerExit(PointerEventData e) => Note("exit");
}

/// <summary>Only takes clicks.</summary>
internal sealed class ClickProbe : Component
{
    public int Clicks;
    protected internal override void OnPointerClick(PointerEventData e) => Clicks++;
}

/// <summary>Takes drags and notes them.</summary>
internal sealed class DragProbe : Component
{
    public List<string> Journal = new();
    public Vector2 LastPosition;
    protected internal override void OnBeginDrag(PointerEventData e) => Journal.Add("begin");
    protected internal override void OnDrag(PointerEventData e) { Journal.Add("drag"); LastPosition = e.Position; }
    protected internal override void OnEndDrag(PointerEventData e) => Journal.Add("end");
}

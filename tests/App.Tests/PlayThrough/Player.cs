using System.Collections;
using System.Globalization;
using App;

namespace App.Tests.PlayThrough;

/// <summary>
/// Plays the real app (the same wiring as <c>bikegame</c>) the way a person does: it looks at what is
/// on screen before every frame and answers with input-script lines (<c>tap X Y</c>, <c>press</c>,
/// <c>move</c>, <c>release</c>, <c>key down/up</c>) in reference pixels from the top-left corner. Where
/// a button lies is read from its RectTransform at that moment, and a tap is only sent where a
/// raycast finds that very button on top, so a covered or moved button fails the play instead of
/// being clicked through. A scenario is a routine: each <c>yield return null</c> lets one frame run.
/// </summary>
internal sealed class Player
{
    private readonly List<InputScript> feed = new();
    private readonly Stack<IEnumerator> routine = new();
    private Runtime? rt;
    private Exception? failure;

    public Runtime R => rt ?? throw new InvalidOperationException("the app is not running");
    public UiSystem Ui => UiSystem.Install(R);
    public double Now => R.Time.UnscaledTimeExact;
    /// <summary>The script lines sent so far, in order (what a recorded --input file would hold).</summary>
    public List<string> Sent { get; } = new();
    /// <summary>The same lines with the time each was sent: a script that replays this play with <c>--input</c>.</summary>
    public List<string> Script { get; } = new();
    public bool Done { get; private set; }

    /// <summary>
    /// Runs the app (headless unless asked otherwise) with <paramref name="args"/> and the scenario, until
    /// it ends (the app is asked to quit) or <paramref name="limitSeconds"/> of game time pass.
    /// Rethrows the scenario's first failure.
    /// </summary>
    public static Player Play(IEnumerable<string> args, Func<Player, IEnumerator> scenario, double limitSeconds, bool headless = true)
    {
        var player = new Player();
        var all = new List<string> { "--seconds", limitSeconds.ToString(CultureInfo.InvariantCulture) };
        if (headless) all.Add("--headless");
        all.AddRange(args);
        var app = new GameApp(CommandLine.Parse(all.ToArray())) { BeforeFrame = player.Step };
        player.routine.Push(scenario(player));
        int code = app.Run();
        if (player.failure is not null) throw new PlayFailed(player.failure.Message + Trail(player), player.failure);
        if (!player.Done) throw new PlayFailed($"the play did not end within {limitSeconds} s of game time" + Trail(player));
        Assert.Equal(0, code);
        return player;
    }

    private static string Trail(Player p)
    {
        var scene = p.rt?.Scenes.ActiveScene?.Name ?? "?";
        var panels = p.rt is null ? "" : string.Join(", ", p.Ui.ActivePanels().TakeLast(8));
        var log = p.rt is null ? "" : string.Join("\n  ", p.rt.Log.Lines.TakeLast(15));
        return $"\n(scene {scene} at {p.rt?.Time.UnscaledTime:0.00} s; panels: {panels}; last input: {string.Join(" | ", p.Sent.TakeLast(4))})\n  {log}";
    }

    private void Step(Runtime runtime)
    {
        if (rt is null)
        {
            rt = runtime;
            rt.RethrowComponentErrors = true;
            var earlier = rt.Input.BeforePoll;
            rt.Input.BeforePoll = input =>
            {
                earlier?.Invoke(input);
                double t = rt.Time.UnscaledTimeExact;
                foreach (var s in feed) s.Apply(input, rt.Screen, t);
                feed.RemoveAll(s => s.Finished);
            };
        }
        if (Done || failure is not null) return;
        try
        {
            while (routine.Count > 0)
            {
                var top = routine.Peek();
                if (!top.MoveNext()) { routine.Pop(); continue; }
                if (top.Current is IEnumerator nested) { routine.Push(nested); continue; }
                return; // wait one frame
            }
            Done = true;
            rt.RequestQuit();
        }
        catch (Exception e)
        {
            failure = e;
            rt.RequestQuit();
        }
    }

    // ---- sending input -------------------------------------------------------------------------

    /// <summary>Sends script lines now (a time is put in front of each).</summary>
    public void Send(params string[] lines)
    {
        var t = Now.ToString("R", CultureInfo.InvariantCulture);
        var text = string.Join("\n", lines.Select(l => t + " " + l));
        Sent.AddRange(lines);
        Script.AddRange(lines.Select(l => t + " " + l));
        feed.Add(InputScript.Parse(text, "player"));
    }

    /// <summary>Reference pixels (top-left origin) of a screen point (bottom-left origin).</summary>
    public Vector2 ToReference(Vector2 screen)
    {
        var r = R.Screen.ReferenceResolution;
        return new Vector2(screen.X * r.X / R.Screen.Width, (R.Screen.Height - screen.Y) * r.Y / R.Screen.Height);
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void TapAt(Vector2 screen)
    {
        var p = ToReference(screen);
        Send($"tap {F(p.X)} {F(p.Y)}");
    }

    public void PressAt(Vector2 screen) { var p = ToReference(screen); Send($"press {F(p.X)} {F(p.Y)}"); }
    public void MoveAt(Vector2 screen) { var p = ToReference(screen); Send($"move {F(p.X)} {F(p.Y)}"); }
    public void ReleaseNow() => Send("release");

    // ---- finding things on screen --------------------------------------------------------------

    /// <summary>The live objects whose name or path ends with <paramref name="name"/> and that a tap can reach.</summary>
    private IEnumerable<RectTransform> Candidates(string name)
    {
        foreach (var canvas in Ui.Canvases)
        {
            if (canvas is null || canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            foreach (var r in canvas.GetComponentsInChildren<RectTransform>())
                if (r.GameObject.ActiveInHierarchy && MatchesName(r.GameObject, name)) yield return r;
        }
    }

    private static bool MatchesName(GameObject go, string name)
        => go.Name == name || (name.Contains('/') && go.Path.EndsWith(name, StringComparison.Ordinal));

    /// <summary>
    /// A screen point on the named element where a raycast finds the element (or one of its children)
    /// on top: the centre, else the first of a few points across it. Null while nothing tappable shows.
    /// </summary>
    public Vector2? TapPoint(string name)
    {
        foreach (var r in Candidates(name))
        {
            if (r.GameObject.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) continue;
            var rect = r.ScreenRect;
            if (rect.Size.X <= 0 || rect.Size.Y <= 0) continue;
            foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.25f, 0.5f), (0.75f, 0.5f), (0.5f, 0.25f), (0.5f, 0.75f) })
            {
                var p = new Vector2(rect.Min.X + rect.Size.X * fx, rect.Min.Y + rect.Size.Y * fy);
                if (p.X < 0 || p.Y < 0 || p.X >= R.Screen.Width || p.Y >= R.Screen.Height) continue;
                var hit = Ui.Raycast(p);
                if (hit is not null && (hit == r.GameObject || hit.Transform.IsChildOf(r.Transform))) return p;
            }
        }
        return null;
    }

    public string? TextOf(string name)
        => Candidates(name).Select(r => r.GameObject.GetComponent<Text>()?.Value).FirstOrDefault(v => v is not null);

    // ---- steps (yield these from a scenario) ---------------------------------------------------

    /// <summary>Lets <paramref name="frames"/> frames run.</summary>
    public IEnumerator Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    public IEnumerator Wait(double seconds)
    {
        double until = Now + seconds;
        while (Now < until - 1e-9) yield return null;
    }

    /// <summary>Waits until <paramref name="done"/> holds; fails naming <paramref name="what"/> after <paramref name="limit"/> seconds.</summary>
    public IEnumerator Until(Func<bool> done, double limit, string what, Func<string>? detail = null)
    {
        double until = Now + limit;
        while (!done())
        {
            if (Now > until) throw new TimeoutException($"waited {limit} s for {what}" + (detail is null ? "" : $" ({detail()})"));
            yield return null;
        }
    }

    /// <summary>Waits for the named button to show and be on top, then taps it once and lets the tap land.</summary>
    public IEnumerator Tap(string name, double limit = 20)
    {
        Vector2? at = null;
        yield return Until(() => (at = TapPoint(name)) is not null, limit, $"'{name}' to show where a tap reaches it");
        TapAt(at!.Value);
        yield return Frames(3);
    }

    /// <summary>A swipe from one screen point to another over <paramref name="frames"/> frames, as a finger moves.</summary>
    public IEnumerator Swipe(Vector2 from, Vector2 to, int frames = 8, int holdFrames = 2)
    {
        PressAt(from);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            MoveAt(Vector2.Lerp(from, to, i / (float)frames));
            yield return null;
        }
        yield return Frames(holdFrames);
        ReleaseNow();
        yield return Frames(2);
    }

    /// <summary>Holds a key for <paramref name="seconds"/> of game time.</summary>
    public IEnumerator HoldKey(string key, double seconds)
    {
        Send($"key down {key}");
        yield return Wait(seconds);
        Send($"key up {key}");
        yield return Frames(2);
    }
}

internal sealed class PlayFailed(string message, Exception? inner = null) : Exception(message, inner);

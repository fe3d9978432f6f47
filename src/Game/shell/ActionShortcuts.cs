namespace Game;

/// <summary>
/// The puzzle modes' named actions press their on-screen buttons: hint, restart (the pause or complete
/// panel's, or the lot's replay button). Only a button on top is pressed, as a click there would.
/// </summary>
public sealed class ActionShortcuts : Component
{
    public static readonly IReadOnlyDictionary<string, string> Buttons = new Dictionary<string, string>
    {
        ["puzzle.hint"] = "Hint-Button",
        ["puzzle.restart"] = "OnTapRestart",
        ["parking.restart"] = "ReplayButton",
    };

    public string[] actions = Array.Empty<string>();

    protected override void Update()
    {
        foreach (var id in actions)
        {
            if (!Buttons.TryGetValue(id, out var name) || !Input.GetActionDown(id)) continue;
            if (MenuNavigator.Candidates().FirstOrDefault(c => c.GameObject.Name == name) is Button b) b.Press();
        }
    }
}

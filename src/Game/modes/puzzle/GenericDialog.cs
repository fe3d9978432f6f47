namespace Game.Modes.Puzzle;

/// <summary>
/// A dialog frame holding several named dialogs (children tagged "dialog"); one is shown at a time,
/// optionally with a message in its "Text".
/// </summary>
public sealed class GenericDialog : Component
{
    public const string DialogTag = "dialog";

    public List<GameObject> dialogs = new();

    protected override void Start()
    {
        GetComponent<RectTransform>()?.Stretch();
        dialogs.Clear();
        Collect(Transform);
        if (PuzzleGameManager.instance is { } m) m.genericDialog = GameObject;
        GameObject.SetActive(false);
    }

    private void Collect(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.CompareTag(DialogTag)) dialogs.Add(child.GameObject);
            Collect(child);
        }
    }

    /// <summary>Shows the dialog named <paramref name="dialogName"/> and hides the others; "default" keeps its own text.</summary>
    public void SetActiveDialog(string dialogName, string optionaltext)
    {
        foreach (var d in dialogs)
        {
            bool match = d.Name == dialogName;
            d.SetActive(match);
            if (match && optionaltext != "default" && d.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } t)
                t.Value = optionaltext ?? "";
        }
    }
}

namespace Game;

/// <summary>
/// Build index 0: the privacy notice, the loading screen that leads to the main menu, and the ad
/// service object that lives for the whole process.
/// </summary>
public static class FirstScene
{
    public const string SceneName = "Privacy";

    /// <summary>The address the notice's privacy-policy link opens.</summary>
    public const string PrivacyUrl = ProjectLinks.PrivacyPolicy;

    public static void Build(Scene scene)
    {
        CreateProcessServices();
        MenuNavigator.Ensure();

        var camGo = new GameObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Theme.Ink;

        var canvas = Theme.Canvas("Canvas");
        var root = canvas.Transform;

        // backdrop: deep night with two soft wheel rings
        var bg = Theme.Cover(root, "Background", Theme.Ink);
        bg.RaycastTarget = false;
        var ringA = Theme.Icon(bg.Transform, "WheelLeft", SpriteShape.Ring, new Color(1, 1, 1, 0.04f));
        ringA.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(-140f, -160f), new Vector2(520f, 520f));
        var ringB = Theme.Icon(bg.Transform, "WheelRight", SpriteShape.Ring, new Color(1, 1, 1, 0.04f));
        ringB.RectTransform.Place(TextAnchor.UpperRight, new Vector2(120f, 140f), new Vector2(460f, 460f));

        var policyGo = new GameObject("Privacy_Policy");
        var policy = policyGo.AddComponent<Privacy_Policy>();

        // the notice
        var card = Theme.Dialog(root, "Privacy_Panel", "YOUR PRIVACY", new Vector2(820f, 520f), out var privacyPanel);
        privacyPanel.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.35f);
        var shield = Theme.Icon(card.Transform, "Shield", SpriteShape.Check, Theme.Teal);
        shield.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -100f), new Vector2(64f, 64f));
        var body = Theme.Label(card.Transform, "Body",
            "Welcome to Bicycle Rider! Your progress stays on this computer. " +
            "The game shows ads and counts anonymous usage to stay free. " +
            "Please read our privacy policy, then tap Accept to start riding.",
            Theme.BodySize, Theme.TextLight);
        body.Wrap = true;
        body.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 10f), new Vector2(700f, 170f));
        var link = Theme.Button(card.Transform, "Url_Open", "PRIVACY POLICY", () => policy.Url_Open(PrivacyUrl), ButtonStyle.Ghost, textSize: 28f);
        link.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-190f, 50f), new Vector2(330f, Theme.ButtonHeight));
        var accept = Theme.Button(card.Transform, "Accept", "ACCEPT", policy.Accept, ButtonStyle.Primary, SpriteShape.Check);
        accept.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(190f, 50f), new Vector2(330f, Theme.ButtonHeight));
        accept.GameObject.AddComponent<UiPulse>().amount = 0.04f;

        // the loading screen before the menu
        var loading = Theme.LoadingScreen(root, "Loading_Panel", "LOADING");
        loading.SetActive(false);

        policy.Privacy_Panel = privacyPanel;
        policy.Loading_Panel = loading;
    }

    /// <summary>
    /// The process-wide objects of the first scene: the ad service object, which moves itself to the
    /// survivors' scene. Made once per engine; later calls find it and do nothing.
    /// </summary>
    public static void CreateProcessServices()
    {
        var rt = Runtime.Current;
        foreach (var go in rt.Scenes.Persistent.RootObjects)
            if (!go.IsDestroyed && go.GetComponent<AdmobAdsManager>() is not null) return;
        AdServiceObject.Create();
    }
}

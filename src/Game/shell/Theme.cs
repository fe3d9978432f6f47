/*
 * Builds UI elements in code from one fixed palette and set of sizes, holding no changing state of
 * its own. Below the canvas, everything starts from Node, which makes a parented object with a
 * RectTransform; Panel, Label and Icon add one graphic to it, and dialogs, buttons, counters,
 * sliders and the loading screen are assembled from those. Data flows one way: a caller passes a
 * parent, a name and content, and gets back the part it is likeliest to need next. Panels, labels,
 * icons, buttons, counters and sliders come back unplaced, so the caller must position and size
 * them.
 */
using System.Globalization;

namespace Game;

/// <summary>
/// The game's one colour scheme and the UI building blocks every screen is made of. All sizes are
/// in reference pixels of the 1280×720 landscape layout (720×1280 portrait).
/// </summary>
public static class Theme
{
    // ---- palette -------------------------------------------------------------------------------
    public static readonly Color Ink = Color.FromHex("#0B1526");
    public static readonly Color Night = Color.FromHex("#13233B");
    public static readonly Color Card = Color.FromHex("#1B3152");
    public static readonly Color CardLight = Color.FromHex("#28466F");
    public static readonly Color Accent = Color.FromHex("#FF9F1C");
    public static readonly Color AccentDark = Color.FromHex("#C46F00");
    public static readonly Color Teal = Color.FromHex("#2EC4B6");
    public static readonly Color TealDark = Color.FromHex("#178F84");
    public static readonly Color Danger = Color.FromHex("#E63946");
    public static readonly Color DangerDark = Color.FromHex("#A4222D");
    public static readonly Color Success = Color.FromHex("#52B788");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color GoldDark = Color.FromHex("#C99A2E");
    public static readonly Color TextLight = Color.FromHex("#F8F9FA");
    public static readonly Color TextMuted = Color.FromHex("#A9B8CC");
    /// <summary>
    /// The same value as Ink, kept as its own field so that text on light faces can change without
    /// changing backgrounds.
    /// </summary>
    public static readonly Color TextDark = Color.FromHex("#0B1526");
    /// <summary>
    /// The alpha of 0.72 lets the screen underneath show through dimly, which is why dialogs and
    /// the non-opaque loading screen use it.
    /// </summary>
    public static readonly Color Scrim = new(0.02f, 0.05f, 0.1f, 0.72f);
    public static readonly Color Locked = Color.FromHex("#3A4A63");

    // ---- sizes ---------------------------------------------------------------------------------
    public const float Corner = 18f;
    /// <summary>
    /// Button does not apply this height; a caller passes it when placing the button.
    /// </summary>
    public const float ButtonHeight = 84f;
    public const float TitleSize = 76f;
    public const float HeadingSize = 46f;
    /// <summary>
    /// Button's default text size, which is also the largest size its label may take there.
    /// </summary>
    public const float ButtonTextSize = 34f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;

    /// <summary>
    /// Primary has no arm of its own: it and any style not listed fall through to the accent
    /// colours. The bright orange and gold faces take dark text, the others light text, so a new
    /// style needs a text colour that reads on its face.
    /// </summary>
    public static (Color face, Color edge, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (Teal, TealDark, TextLight),
        ButtonStyle.Danger => (Danger, DangerDark, TextLight),
        ButtonStyle.Ghost => (new Color(1, 1, 1, 0.06f), new Color(1, 1, 1, 0.55f), TextLight),
        ButtonStyle.Gold => (Gold, GoldDark, TextDark),
        ButtonStyle.Card => (Card, CardLight, TextLight),
        _ => (Accent, AccentDark, TextDark),
    };

    // ---- building blocks -----------------------------------------------------------------------

    /// <summary>A screen-covering canvas; higher <paramref name="order"/> draws on top.</summary>
    public static Canvas Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        // As a type argument the name means the component type, not this method; the same holds
        // for Button, Slider and LoadingScreen below.
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>An empty UI element.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An element placed at one of the nine anchor points of its parent.</summary>
    public static RectTransform Node(Transform parent, string name, TextAnchor anchor, Vector2 position, Vector2 size)
        => Node(parent, name).Place(anchor, position, size);

    /// <summary>A filled, rounded rectangle.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = Corner)
    {
        // The pointer-catching flag is left at its default here, so callers that use a panel as
        // mere decoration switch RaycastTarget off themselves.
        var rt = Node(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Radius = radius;
        return img;
    }

    /// <summary>A panel that covers its whole parent (it also catches the pointer, so what is below cannot be pressed).</summary>
    public static Image Cover(Transform parent, string name, Color color)
    {
        // A radius of 0 replaces the default rounding, which would leave the four corners of the
        // parent uncovered.
        var img = Panel(parent, name, color, 0f);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A dialog: a dark scrim over everything and a centred card with a title; returns the card.</summary>
    public static RectTransform Dialog(Transform parent, string name, string title, Vector2 size, out GameObject panel)
    {
        var scrim = Cover(parent, name, Scrim);
        // The out value is the scrim, the card's parent, so showing, hiding or destroying it
        // affects the whole dialog. The returned card is where content goes; hiding only the card
        // would leave the scrim up, still blocking the screen.
        panel = scrim.GameObject;
        var card = Panel(scrim.Transform, "Card", Night, 28f);
        card.OutlineColor = CardLight;
        card.OutlineThickness = 3f;
        card.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, size);
        var head = Label(card.Transform, "Title", title, HeadingSize, Accent, bold: true);
        head.RectTransform.StretchHorizontally(1f, 70f, -24f, 30f, 30f);
        return card.RectTransform;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Node(parent, name);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        // Text often lies on top of a button, and must not take the press meant for the graphic
        // below it.
        t.RaycastTarget = false;
        return t;
    }

    public static Image Icon(Transform parent, string name, SpriteShape shape, Color color)
    {
        var rt = Node(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = shape;
        img.Color = color;
        // Keeps round shapes round when the rectangle is not square, as can happen when a button
        // stretches its icon to its own size.
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A large rounded button named after what it does (its operation, with its argument after a
    /// colon), with a label and an optional icon before it.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Action onClick, ButtonStyle style = ButtonStyle.Primary, SpriteShape icon = SpriteShape.None, float textSize = ButtonTextSize)
    {
        // Here ink is the style's text colour, shared by label and icon; it is not the Ink palette
        // entry.
        var (face, edge, ink) = Colors(style);
        var img = Panel(parent, name, face, Corner);
        img.OutlineColor = edge;
        img.OutlineThickness = style == ButtonStyle.Ghost ? 2f : 4f;
        var b = img.GameObject.AddComponent<Button>();
        // The state tints act on this face image. Normal is white and so leaves the face colour as
        // it is, while Pressed scales it by 0.8.
        b.TargetGraphic = img;
        b.Colors = ButtonColors;
        b.OnClick.AddListener(onClick);
        // The label must be an empty string, not null, when there is no text; no Label child is
        // then created, so code that looks one up must allow for that.
        if (label.Length > 0)
        {
            var t = Label(img.Transform, "Label", label, textSize, ink, bold: true);
            // With an icon the text starts 64 from the left, because the icon sits 18 in and is 40
            // wide: 18 + 40 = 58, leaving a gap of 6.
            t.RectTransform.Stretch(icon == SpriteShape.None ? 12f : 64f, 4f, 12f, 4f);
            t.Wrap = false;
            // With wrapping off, a long label stays on one line and shrinks, down to 14 at the
            // least. The maximum is textSize, so a short label is not enlarged to fill the button.
            t.BestFit = true;
            t.MinSize = 14f;
            t.MaxSize = textSize;
        }
        if (icon != SpriteShape.None)
        {
            // Beside a label the icon has a fixed 40 by 40 box at the left; alone it fills the
            // button less a margin of 14 on each side.
            var ic = Icon(img.Transform, "Icon", icon, ink);
            if (label.Length > 0) ic.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(18f, 0), new Vector2(40f, 40f));
            else ic.RectTransform.Stretch(14f, 14f, 14f, 14f);
        }
        return b;
    }

    /// <summary>A round button with only an icon (arrows, close, settings).</summary>
    public static Button IconButton(Transform parent, string name, SpriteShape icon, Action onClick, ButtonStyle style = ButtonStyle.Card)
    {
        var b = Button(parent, name, "", onClick, style, icon);
        // Cannot be null here, since Button puts its Image on the same object as the Button
        // component.
        var img = b.GetComponent<Image>()!;
        // A radius of 40 makes a full circle at 80 by 80; a larger button shows straight edges
        // between its corners.
        img.Radius = 40f;
        return b;
    }

    /// <summary>The tints a pressed, hovered and disabled button takes.</summary>
    public static ColorBlock ButtonColors => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.08f, 1.08f, 1.08f),
        Pressed = new Color(0.8f, 0.8f, 0.8f),
        Disabled = new Color(0.55f, 0.58f, 0.62f, 0.85f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    /// <summary>A coin and an amount on a dark pill; the amount text is named <paramref name="textName"/>.</summary>
    public static Text CoinCounter(Transform parent, string name, string textName, int amount = 0)
    {
        var pill = Panel(parent, name, new Color(0, 0, 0, 0.45f), 30f);
        pill.OutlineColor = GoldDark;
        pill.OutlineThickness = 2f;
        // The counter is for display only, so presses pass through the pill as they do through its
        // icon and text.
        pill.RaycastTarget = false;
        var coin = Icon(pill.Transform, "Coin", SpriteShape.Coin, Gold);
        coin.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(10f, 0), new Vector2(40f, 40f));
        // The invariant culture keeps the format the same on every device, so 1250 reads "1250".
        // Code that updates the amount later should format it the same way.
        var t = Label(pill.Transform, textName, amount.ToString(CultureInfo.InvariantCulture), 30f, Gold, TextAnchor.MiddleLeft, bold: true);
        t.RectTransform.Stretch(60f, 0, 14f, 0);
        // Returns the text, not the pill, so that the amount can be updated; to place the counter,
        // go through the text's parent.
        return t;
    }

    /// <summary>A horizontal slider with a rounded track, a teal fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float value)
    {
        var root = Node(parent, name);
        var track = root.GameObject.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.4f);
        track.Radius = 10f;
        var slider = root.GameObject.AddComponent<Slider>();
        // The track image shares the root object with the slider and keeps catching the pointer,
        // while the fill above it is set not to.
        slider.TargetGraphic = track;
        var fillArea = Node(root.Transform, "Fill Area");
        fillArea.Stretch(6f, 6f, 6f, 6f);
        var fill = Panel(fillArea.Transform, "Fill", Teal, 8f);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = Node(root.Transform, "Handle Slide Area");
        // The handle's centre travels between points 16 in from either end. Being 36 wide, it
        // reaches 18 to each side and so overhangs the track by only 2 at the extremes.
        handleArea.Stretch(16f, 0, 16f, 0);
        var handle = Panel(handleArea.Transform, "Handle", TextLight, 18f);
        handle.OutlineColor = TealDark;
        handle.OutlineThickness = 3f;
        handle.RectTransform.SizeDelta = new Vector2(36f, 4f);
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Set after the fill and handle are assigned, so that both exist when the value is
        // applied, and without raising a change event.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A full-screen loading screen: title, spinning ring, "LOADING..." and a progress bar that fills
    /// over the wait, with a tip line. The returned object carries its <see cref="Game.LoadingScreen"/>.
    /// </summary>
    public static GameObject LoadingScreen(Transform parent, string name, string caption = "LOADING", string[]? tips = null, bool opaque = true)
    {
        var cover = Cover(parent, name, opaque ? Ink : Scrim);
        var t = cover.Transform;
        if (opaque)
        {
            // two faint wheels behind, as on the first screen
            var wheelA = Icon(t, "WheelLeft", SpriteShape.Ring, new Color(1, 1, 1, 0.035f));
            // The negative offsets push this wheel past the lower left corner, so only part of it
            // shows; the other does the same at the upper right.
            wheelA.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(-140f, -160f), new Vector2(520f, 520f));
            var wheelB = Icon(t, "WheelRight", SpriteShape.Ring, new Color(1, 1, 1, 0.035f));
            wheelB.RectTransform.Place(TextAnchor.UpperRight, new Vector2(120f, 140f), new Vector2(460f, 460f));
            var title = Label(t, "Title", "BICYCLE RIDER", 64f, TextLight, bold: true);
            title.RectTransform.StretchHorizontally(1f, 90f, -120f);
        }
        // the indicator: a faint track with three dots running round it and a turning hub
        var ringBack = Icon(t, "SpinnerTrack", SpriteShape.Ring, new Color(1, 1, 1, 0.12f));
        ringBack.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 40f), new Vector2(116f, 116f));
        // Same centre and size as the track, so the two stay concentric. The dots and hub are
        // children of this node and turn with it, while the track is a sibling and stays still.
        var spinner = Node(t, "Spinner", TextAnchor.MiddleCenter, new Vector2(0, 40f), new Vector2(116f, 116f));
        for (int n = 0; n < 3; n++)
        {
            // Each dot is 0.42 radians, about 24 degrees, clockwise from the one before, starting
            // at the top. Sizes run 22, 18, 14 and alphas 1, 0.7, 0.4, giving a fading trail. The
            // last dot, at 0.84, lands near (33.5, 30); the first reaches 45 + 11 = 56 from the
            // centre, inside the track's 58.
            float a = n * 0.42f;
            float size = 22f - n * 4f;
            var dot = Icon(spinner.Transform, "Dot" + n, SpriteShape.Circle, Accent.WithAlpha(1f - n * 0.3f));
            dot.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(MathF.Sin(a) * 45f, MathF.Cos(a) * 45f), new Vector2(size, size));
        }
        var wheel = Icon(spinner.Transform, "Hub", SpriteShape.Gear, new Color(1, 1, 1, 0.7f));
        wheel.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(44f, 44f));

        var cap = Label(t, "Caption", caption, 34f, TextLight, bold: true);
        cap.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -50f), new Vector2(500f, 50f));
        var barBack = Panel(t, "BarTrack", new Color(1, 1, 1, 0.12f), 9f);
        barBack.RaycastTarget = false;
        barBack.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -105f), new Vector2(520f, 18f));
        var bar = Panel(barBack.Transform, "Bar", Accent, 9f);
        bar.RaycastTarget = false;
        // FillAmount only has an effect on a filled image, so the type must stay Filled for the
        // bar to show progress.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RectTransform.Stretch();
        var tip = Label(t, "Tip", "", SmallSize, TextMuted);
        tip.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 60f), new Vector2(1000f, 40f));

        // Added once all the elements exist. Its fields are assigned after AddComponent returns,
        // so anything the component does during the add itself sees them unset.
        var screen = cover.GameObject.AddComponent<LoadingScreen>();
        screen.spinner = spinner;
        screen.bar = bar;
        screen.caption = cap;
        screen.tip = tip;
        screen.captionText = caption;
        // Only null selects the default tips; an empty array is passed on as it is.
        screen.tips = tips ?? DefaultTips;
        cover.GameObject.AddComponent<UiPanel>();
        return cover.GameObject;
    }

    /// <summary>
    /// readonly fixes the reference, not the elements. Loading screens without their own tips share
    /// this one array, so changing an element changes it for all of them.
    /// </summary>
    public static readonly string[] DefaultTips =
    {
        "Tip: lean into corners and brake before the turn, not in it.",
        "Tip: finished levels pay coins; spend them on new bicycles in the shop.",
        "Tip: a locked level can be skipped by watching a short video.",
        "Tip: come back every day for a bigger daily reward.",
        "Tip: landing on both wheels keeps your speed.",
    };
}

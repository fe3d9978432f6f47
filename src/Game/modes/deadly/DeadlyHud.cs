/*
 * Builds the deadly mode's screen elements in code. RidingExtras puts the pause button, the level
 * box and the death counter on the riding screen, and Panels fills one canvas with the blood
 * cover, the fade, the dialogs, the loading screens and the error card. Both hand what must change
 * later back through fields of the DeadlyGameManager, so the manager has nothing to show until
 * they have run. Button actions are manager methods passed through the caller's tap wrapper first,
 * and Result gives the pause, complete and fail cards their level line.
 */
using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>The deadly scene's riding extras and panels.</summary>
internal static class DeadlyHud
{
    /// <summary>
    /// The manager must already exist here, because its OnTapPause is bound while the button is
    /// made. The button runs whatever tap returns, so behaviour shared by taps belongs in that
    /// wrapper and not in the manager's methods.
    /// </summary>
    public static void RidingExtras(Transform ride, DeadlyGameManager m, Func<Action, Action> tap)
    {
        RidePanels.PauseButton(ride, tap(m.OnTapPause));
        var (box, label) = RidePanels.LevelBox(ride, new Color(0.12f, 0.03f, 0.05f, 0.62f), Theme.Danger.WithAlpha(0.6f));
        box.GameObject.AddComponent<DeadlyLevelLabel>().label = label;

        var deaths = Theme.Panel(ride, "DeathBox", new Color(0.05f, 0.08f, 0.14f, 0.6f), 14f);
        deaths.RaycastTarget = false;
        deaths.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(24f, -100f), new Vector2(220f, 58f));
        var heart = Theme.Icon(deaths.Transform, "Heart", SpriteShape.Heart, Theme.Danger);
        heart.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(14f, 0f), new Vector2(36f, 36f));
        var caption = Theme.Label(deaths.Transform, "Caption", "DEATHS", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, bold: true);
        caption.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(60f, 0f), new Vector2(110f, 40f));
        var count = Theme.Label(deaths.Transform, "RespawnCounterTxt", "0", 32f, Theme.TextLight, TextAnchor.MiddleRight, bold: true);
        count.RectTransform.Place(TextAnchor.MiddleRight, new Vector2(-16f, 0f), new Vector2(60f, 44f));
        // The manager gets the number label alone, so the heart and the caption stay fixed while
        // the count changes. "0" is just the text before the first write.
        m.RespawnCounterTxt = count;
    }

    /// <summary>
    /// Theme.Dialog returns the card that holds the contents and gives the whole panel through its
    /// out parameter. Texts and buttons therefore go on the card, while scripts, SetActive and the
    /// manager's field use the panel. A panel that starts hidden is switched off only after its
    /// parts are attached.
    /// </summary>
    public static void Panels(DeadlyGameManager m, Func<Action, Action> tap, string?[] errors, GameObject managerGo, LadderHud hud)
    {
        var canvas = Theme.Canvas("DeadlyCanvas", 20);
        var root = canvas.Transform;

        // blood over the screen while the rider lies dead (it lets taps through)
        var blood = Theme.Cover(root, "BloodEffectPanel", new Color(0.55f, 0.02f, 0.04f, 0.42f));
        blood.RaycastTarget = false;
        var edge = Theme.Icon(blood.Transform, "Vignette", SpriteShape.Ring, new Color(0.35f, 0f, 0.02f, 0.55f));
        edge.RaycastTarget = false;
        edge.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1700f, 1700f));
        blood.GameObject.SetActive(false);
        m.BloodEffectPanel = blood.GameObject;

        // the respawn fade
        var fade = Theme.Cover(root, "FadePanel", new Color(0.02f, 0.03f, 0.06f, 0.86f));
        var back = Theme.Label(fade.Transform, "Text", "BACK TO THE CHECKPOINT", 44f, Theme.TextLight, bold: true);
        back.RectTransform.Stretch();
        fade.GameObject.SetActive(false);
        m.FadePanel = fade.GameObject;

        // revive: a video for one more life, or the level fails when the time runs out
        var reviveCard = Theme.Dialog(root, "RevivePanel", "YOU DIED", new Vector2(640f, 560f), out var revive);
        var offer = Theme.Label(reviveCard.Transform, "message", "Watch a short video to ride on from your last checkpoint.", Theme.BodySize, Theme.TextLight);
        offer.Wrap = true;
        offer.RectTransform.StretchHorizontally(1f, 90f, -110f, 40f, 40f);
        var ring = Theme.Icon(reviveCard.Transform, "CountdownRing", SpriteShape.Ring, Theme.Danger);
        ring.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -220f), new Vector2(110f, 110f));
        var seconds = Theme.Label(ring.Transform, "Countdown", "5", 52f, Theme.TextLight, bold: true);
        seconds.RectTransform.Stretch();
        // The countdown script sits on the panel and not on the ring, and gets its label before
        // the panel is switched off. "5" is only the first text.
        revive.AddComponent<ReviveCountdown>().label = seconds;
        Theme.Button(reviveCard.Transform, "WatchVideoForLife", "REVIVE", tap(m.WatchVideoForLife), ButtonStyle.Primary, SpriteShape.Video)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 130f), new Vector2(440f, Theme.ButtonHeight));
        Theme.Button(reviveCard.Transform, "ShowFailPanel", "NO THANKS", tap(m.ShowFailPanel), ButtonStyle.Ghost)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 34f), new Vector2(300f, Theme.ButtonHeight));
        revive.AddComponent<UiPanel>();
        revive.SetActive(false);
        m.RevivePanel = revive;

        // pause
        var pauseCard = Theme.Dialog(root, "PausePanel", "PAUSED", new Vector2(620f, 460f), out var pause);
        // With a null message Result adds the level line alone.
        Result(pauseCard, pause, null);
        RidePanels.Actions(pauseCard, new("OnTapResume", "RESUME", tap(m.OnTapResume), SpriteShape.Play),
            new("OnTapRestart", "RESTART", tap(m.OnTapRestart), SpriteShape.Restart), new("OnTapHome", "MENU", tap(m.OnTapHome), SpriteShape.Home));
        pause.AddComponent<UiPanel>();
        PauseExtras.Attach(pause, pauseCard, KeyHintBar.Ride);
        pause.SetActive(false);
        m.PausePanel = pause;

        // complete
        var doneCard = Theme.Dialog(root, "CompletePanel", "YOU SURVIVED!", new Vector2(660f, 620f), out var complete);
        Result(doneCard, complete, "Every level you finish opens the next.");
        // The ladder's lines start at -222, below Result's level line at -108 and its message at
        // -168. Moving either of those means moving this offset too.
        hud.AddResultLines(doneCard, -222f);
        Theme.Button(doneCard.Transform, "OnTapWatchReplay", "WATCH REPLAY", tap(m.OnTapWatchReplay), ButtonStyle.Ghost, SpriteShape.Play, textSize: 22f)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 262f), new Vector2(300f, 48f));
        RidePanels.Actions(doneCard, new("OnTapNext", "NEXT", tap(m.OnTapNext), SpriteShape.ArrowRight),
            new("OnTapRestart", "REPLAY", tap(m.OnTapRestart), SpriteShape.Restart), new("OnTapHome", "MENU", tap(m.OnTapHome), SpriteShape.Home));
        complete.AddComponent<UiPanel>();
        complete.SetActive(false);
        m.CompletePanel = complete;

        // fail
        var failCard = Theme.Dialog(root, "FailPanel", "LEVEL FAILED", new Vector2(620f, 500f), out var fail);
        Result(failCard, fail, "The traps got you. Try again?");
        // The null leaves the second action empty, so this card offers just a retry and the menu.
        RidePanels.Actions(failCard, new("OnTapRestart", "TRY AGAIN", tap(m.OnTapRestart), SpriteShape.Restart),
            null, new("OnTapHome", "MENU", tap(m.OnTapHome), SpriteShape.Home));
        fail.AddComponent<UiPanel>();
        fail.SetActive(false);
        m.FailPanel = fail;

        // the revive video being fetched
        var adLoading = Theme.LoadingScreen(root, "AdLoadingPanel", "LOADING VIDEO", new[] { "Your revive video is on its way." }, opaque: false);
        adLoading.SetActive(false);
        m.AdLoadingPanel = adLoading;

        // a level whose file cannot be read
        var errorPanel = RidePanels.LevelErrorCard(root, new Vector2(820f, 540f), tap(m.OnTapHome), out var errorText);
        // The reporter lives on the manager's object, so it does not depend on the error panel
        // being active. It holds the caller's array itself and not a copy, so an entry written
        // later through that array is visible to it.
        var reporter = managerGo.AddComponent<DeadlyLevelErrors>();
        reporter.errors = errors;
        reporter.panel = errorPanel;
        reporter.message = errorText;

        // Unlike the dialogs above, this panel is not switched off here, so it starts in whatever
        // state RidePanels.LoadingPanel leaves it.
        m.LoadingPanel = RidePanels.LoadingPanel(root);
    }

    /// <summary>The level line (and a message) on a result panel.</summary>
    private static void Result(RectTransform card, GameObject panel, string? message)
    {
        var level = Theme.Label(card.Transform, "LevelText", "LEVEL 1", Theme.BodySize, Theme.TextMuted, bold: true);
        level.RectTransform.StretchHorizontally(1f, 40f, -108f, 30f, 30f);
        // The script goes on the panel and the text on the card, so one call serves any dialog
        // that has both.
        panel.AddComponent<DeadlyLevelLabel>().label = level;
        if (message is null) return;
        var note = Theme.Label(card.Transform, "message", message, Theme.BodySize, Theme.TextLight);
        note.RectTransform.StretchHorizontally(1f, 40f, -168f, 30f, 30f);
    }
}

using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;
using Zendrik.ScrapeGame;
using static Zendrik.UiKit;

namespace Zendrik;

/// <summary>
/// The game scene's screens, laid out on a 1080 × 1920 portrait canvas: the home screen (title and the
/// haptics and sound switches), the gameplay screen (hand cursor and task hint) and the level-complete
/// screen (title and continue button). Every field the screens need is wired here.
/// </summary>
public static class GameUiBuilder
{
    public static readonly Vector2 ReferenceResolution = CanvasScaler.DefaultReferenceResolution;

    /// <summary>
    /// Builds the whole main UI under <paramref name="parent"/> and returns its manager; the screens are
    /// reached as <c>manager.MainUI.homeScreen</c> and so on. The level-complete screen starts inactive.
    /// </summary>
    public static UIManager Build(Transform parent)
    {
        var managerGo = new GameObject("UIManager", parent);
        var manager = managerGo.AddComponent<UIManager>();

        var canvasGo = new GameObject("MainUI", managerGo.transform, ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        // the whole reference layout stays in view at any shape: a landscape view gains width, not a squashed height
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var mainUI = canvasGo.AddComponent<MainUI>();
        manager.MainUI = mainUI;

        mainUI.GameBG = BuildBackground(managerGo.transform);
        mainUI.gameplayScreen = BuildGameplayScreen(canvasGo.transform, canvas);
        mainUI.homeScreen = BuildHomeScreen(canvasGo.transform);
        mainUI.levelCompleteScreen = BuildLevelCompleteScreen(canvasGo.transform);
        return manager;
    }

    // ---------------------------------------------------------------- background

    /// <summary>The picture of picture themes, on its own canvas far behind the scene, hidden until a theme asks for it.</summary>
    private static Image BuildBackground(Transform parent)
    {
        var canvasGo = new GameObject("BackgroundCanvas", parent, ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.planeDistance = 900f;
        canvas.sortingOrder = -100;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        var go = Stretch(canvasGo.transform, "GameBG");
        var image = go.AddComponent<Image>();
        image.preserveAspect = false;
        image.raycastTarget = false;
        go.SetActive(false);
        return image;
    }

    // ---------------------------------------------------------------- gameplay screen

    private static GameplayScreen BuildGameplayScreen(Transform parent, Canvas canvas)
    {
        var go = Stretch(parent, "GameplayScreen");
        var screen = go.AddComponent<GameplayScreen>();
        screen.canvas = canvas;

        // the hint sits at the bottom edge, below the tallest bag in play
        var hintAt = new Vector2(0.5f, 0.072f);
        var pill = Node(go.transform, "TutorialBackdrop", hintAt, Vector2.Zero, new Vector2(820, 124));
        var pillImage = pill.AddComponent<Image>();
        pillImage.color = new Color(0.12f, 0.08f, 0.2f, 0.55f);
        pillImage.cornerRadius = 62;
        pillImage.raycastTarget = false;
        var text = FixedLabel(go.transform, "TutorialText", "", 70, Color.white, Vector2.Zero, new Vector2(800, 124), hintAt);
        text.fontStyle = FontStyle.Bold;
        text.gameObject.SetActive(false);
        pill.SetActive(false);
        screen.TutorialText = text;
        var backdrop = go.AddComponent<ShowWith>();
        backdrop.source = text.gameObject;
        backdrop.follower = pill;

        screen.hand = BuildHand(go.transform);
        return screen;
    }

    /// <summary>
    /// A pointing hand made of rounded pieces: an opaque outline layer under a fill layer, so the pieces merge
    /// into one silhouette. Its pivot is the fingertip, so the tip sits exactly under the touch.
    /// </summary>
    private static RectTransform BuildHand(Transform parent)
    {
        const float w = 200, h = 300;
        var go = Node(parent, "Hand", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        var rt = go.rectTransform;
        // fingertip: the top of the index finger
        rt.pivot = new Vector2((w / 2 - 38) / w, 0.98f);

        // pieces as (centre x, centre y, width, height) from the hand's centre
        var pieces = new (float x, float y, float w, float h)[]
        {
            (-38, 58, 58, 180),   // index finger, pointing up
            (6, -8, 50, 96),      // middle, folded
            (48, -16, 48, 88),    // ring, folded
            (84, -26, 42, 74),    // little, folded
            (-92, -58, 54, 116),  // thumb
            (6, -70, 176, 150),   // palm
        };
        var cuff = (x: 6f, y: -150f, w: 160f, h: 56f);

        AddPieces(go.transform, "Outline", pieces, cuff, 8, HandLine, HandLine);
        AddPieces(go.transform, "Fill", pieces, cuff, 0, Skin, Accent);
        go.SetActive(false);
        return rt;
    }

    private static void AddPieces(Transform hand, string layer, (float x, float y, float w, float h)[] pieces,
        (float x, float y, float w, float h) cuff, float grow, Color color, Color cuffColor)
    {
        var group = Stretch(hand, layer);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            float pw = p.w + grow * 2, ph = p.h + grow * 2;
            Rounded(group.transform, layer + i, new Vector2(p.x, p.y), new Vector2(pw, ph),
                color, MathF.Min(pw, ph) / 2);
        }
        float cw = cuff.w + grow * 2, ch = cuff.h + grow * 2;
        Rounded(group.transform, layer + "Cuff", new Vector2(cuff.x, cuff.y), new Vector2(cw, ch), cuffColor, 18 + grow);
    }

    // ---------------------------------------------------------------- home screen

    private static HomeScreen BuildHomeScreen(Transform parent)
    {
        var go = Stretch(parent, "HomeScreen");
        go.AddComponent<CanvasGroup>();
        var screen = go.AddComponent<HomeScreen>();
        var safe = Stretch(go.transform, "SafeArea");
        safe.AddComponent<SafeArea>();

        // title near the top, above the bag, with a soft drop shadow
        var title = Node(safe.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(860, 200));
        FixedLabel(title.transform, "Shadow", "Purselle", 170, SoftShadow, new Vector2(0, -10), new Vector2(860, 200)).fontStyle = FontStyle.Bold;
        FixedLabel(title.transform, "Text", "Purselle", 170, Color.white, Vector2.Zero, new Vector2(860, 200)).fontStyle = FontStyle.Bold;
        // on a soft pill, between the bag and the switches, where a tap only starts the game
        var tap = Node(safe.transform, "TapToPlay", new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(520, 100));
        var tapGroup = tap.AddComponent<CanvasGroup>();
        var tapPill = tap.AddComponent<Image>();
        tapPill.color = new Color(0.12f, 0.08f, 0.2f, 0.5f);
        tapPill.cornerRadius = 55;
        tapPill.raycastTarget = false;
        FixedLabel(tap.transform, "Text", "Tap to play", 58, Color.white, Vector2.Zero, new Vector2(500, 92)).fontStyle = FontStyle.Bold;
        // a slow breath draws the eye without nagging
        Tweens.To(() => tapGroup.alpha, a => tapGroup.alpha = a, 0.55f, 0.9f)
            .SetTarget(tapGroup).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // the two switches on one card at the bottom, each with a small label beneath
        var card = Node(safe.transform, "Settings", new Vector2(0.5f, 0f), new Vector2(0, 205), new Vector2(720, 300));
        Rounded(card.transform, "Shadow", new Vector2(0, -10), new Vector2(720, 300), SoftShadow, 64);
        // the card catches touches too, so a near miss of a switch does not start the game
        Rounded(card.transform, "Card", Vector2.Zero, new Vector2(720, 300), CardWhite, 64).raycastTarget = true;
        screen.hapticToggle = BuildSwitch(card.transform, "HapticToggle", "Haptics", new Vector2(-180, 0));
        screen.MusicToggle = BuildSwitch(card.transform, "MusicToggle", "Sound", new Vector2(180, 0));
        screen.hapticToggle.onValueChanged.AddListener(screen.OnHapticChange);
        screen.MusicToggle.onValueChanged.AddListener(screen.OnSoundChange);
        // shown under the Sound switch when the host found no sound device
        var note = FixedLabel(card.transform, "NoSoundDevice", HomeScreen.NoDeviceText, 30, Ink, new Vector2(180, -124), new Vector2(340, 40));
        note.gameObject.SetActive(false);
        screen.noDeviceNote = note.gameObject;
        AtelierContent.BuildHomeButton(safe.transform);

        // the level beside the atelier button, where the HUD shows it during play (the HUD's own hides meanwhile)
        var levelGo = Node(safe.transform, "Level", new Vector2(0f, 1f), new Vector2(365 + 165, -52 - 48), new Vector2(330, 96));
        var levelPill = levelGo.AddComponent<Image>();
        levelPill.color = new Color(0.1f, 0.05f, 0.15f, 0.55f);
        levelPill.cornerRadius = 48;
        levelPill.raycastTarget = false;
        levelGo = Node(levelGo.transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 84));
        var levelText = levelGo.AddComponent<Text>();
        levelText.text = ""; // filled with the level
        levelText.fontSize = 50;
        levelText.fontStyle = FontStyle.Bold;
        levelText.color = Color.white;
        levelText.alignment = TextAnchor.MiddleCenter;
        levelText.raycastTarget = false;
        levelText.resizeTextForBestFit = true;
        levelText.resizeTextMaxSize = 50;
        levelText.resizeTextMinSize = 26;
        levelGo.AddComponent<LevelLabel>().label = levelText;

        // the popups' ways in, in the bottom corners beside the switches' card
        screen.settingsButton = CornerButton(safe.transform, "SettingsButton", new Vector2(0f, 0f), new Vector2(100, 100), "\u2699", () => HUD.hud?.OpenSettings());
        screen.storeButton = CornerButton(safe.transform, "StoreButton", new Vector2(1f, 0f), new Vector2(-100, 100), null, () => HUD.hud?.OpenStore());
        screen.collectionButton = CornerButton(safe.transform, "CollectionButton", new Vector2(1f, 0f), new Vector2(-100, 270), null, () => HUD.hud?.OpenCollection());
        StoreIcon(screen.storeButton.transform);
        CollectionIcon(screen.collectionButton.transform);
        return screen;
    }

    /// <summary>A round button of 140 units; <paramref name="glyph"/> is drawn as its icon when given.</summary>
    private static Button CornerButton(Transform parent, string name, Vector2 anchor, Vector2 position, string? glyph, System.Action onClick)
    {
        var go = Node(parent, name, anchor, position, new Vector2(140, 140));
        Rounded(go.transform, "Shadow", new Vector2(0, -8), new Vector2(140, 140), SoftShadow, 70);
        var face = Rounded(go.transform, "Face", Vector2.Zero, new Vector2(140, 140), CardWhite, 70);
        face.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        if (glyph != null) FixedLabel(go.transform, "Icon", glyph, 96, Ink, new Vector2(0, 4), new Vector2(130, 130));
        return button;
    }

    /// <summary>A coin: the store sells for coins.</summary>
    private static void StoreIcon(Transform button)
    {
        var rim = Rounded(button, "Coin", Vector2.Zero, new Vector2(84, 84), Color.FromHex("#E0A21B"), 42);
        Rounded(rim.transform, "Face", Vector2.Zero, new Vector2(66, 66), Color.FromHex("#FFC83D"), 33);
        FixedLabel(rim.transform, "Mark", "$", 48, CoinMark, new Vector2(0, 2), new Vector2(70, 70)).fontStyle = FontStyle.Bold;
    }

    /// <summary>Four small tiles in a square: the collection's grid.</summary>
    private static void CollectionIcon(Transform button)
    {
        for (int i = 0; i < 4; i++)
            Rounded(button, "Tile" + i, new Vector2(i % 2 == 0 ? -20 : 20, i < 2 ? 20 : -20), new Vector2(34, 34), i == 1 ? Accent : Ink, 8);
    }

    /// <summary>A rounded track with a round knob that slides to the right when on; the label sits below.</summary>
    private static Toggle BuildSwitch(Transform parent, string name, string label, Vector2 centre)
    {
        const float tw = 200, th = 104, knob = 84;
        var go = Node(parent, name, new Vector2(0.5f, 0.5f), centre + new Vector2(0, 34), new Vector2(tw, th));
        var track = go.AddComponent<Image>();
        track.color = Go;
        track.cornerRadius = th / 2;
        track.raycastTarget = true;
        var knobShadow = Rounded(go.transform, "KnobShadow", new Vector2(0, -4), new Vector2(knob, knob), SoftShadow, knob / 2);
        var knobGo = Rounded(go.transform, "Knob", Vector2.Zero, new Vector2(knob, knob), Color.white, knob / 2);
        knobShadow.raycastTarget = false;
        knobGo.raycastTarget = false;

        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.isOn = true;
        var look = go.AddComponent<SwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knobGo.rectTransform;
        look.knobShadow = knobShadow.rectTransform;
        look.travel = (tw - th) / 2;
        look.onColor = Go;
        look.offColor = Muted;

        FixedLabel(parent, name + "Label", label, 46, Ink, centre + new Vector2(0, -74), new Vector2(320, 70));
        return toggle;
    }

    // ---------------------------------------------------------------- level-complete screen

    private static LevelCompleteScreen BuildLevelCompleteScreen(Transform parent)
    {
        var go = Stretch(parent, "LevelCompleteScreen");
        // inactive until the level is complete: its entry runs when it is first shown
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        // built in its entry pose, so the frame it is switched on in shows nothing yet
        group.alpha = 0f;
        var dim = go.AddComponent<Image>();
        // a light veil: the finished bag stays the star of the screen
        dim.color = new Color(0.08f, 0.04f, 0.14f, 0.08f);
        var safe = Stretch(go.transform, "SafeArea");
        safe.AddComponent<SafeArea>();

        // above and below the bag, which the level-complete camera frames in the middle
        var title = Node(safe.transform, "Title", new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(880, 270));
        Rounded(title.transform, "Shadow", new Vector2(0, -12), new Vector2(880, 270), SoftShadow, 80);
        Rounded(title.transform, "Badge", Vector2.Zero, new Vector2(880, 270), Accent, 80);
        FixedLabel(title.transform, "Text", "Level Complete!", 92, Color.white, new Vector2(0, 52), new Vector2(840, 130)).fontStyle = FontStyle.Bold;
        // the pay: a coin and "+N", and a key when the level gave one
        var coin = Rounded(title.transform, "RewardCoin", new Vector2(-110, -66), new Vector2(84, 84), Color.FromHex("#E0A21B"), 42);
        Rounded(coin.transform, "Face", Vector2.Zero, new Vector2(66, 66), Color.FromHex("#FFC83D"), 33);
        var reward = FixedLabel(title.transform, "RewardText", "", 76, Color.white, new Vector2(60, -66), new Vector2(240, 100));
        reward.fontStyle = FontStyle.Bold;
        reward.alignment = TextAnchor.MiddleLeft;
        var key = UiKit.Key(title.transform, "RewardKey", new Vector2(250, -66), 96, Color.FromHex("#FFC83D"));
        title.transform.localScale = Vector3.Zero;

        var btnGo = Node(safe.transform, "ContinueButton", new Vector2(0.5f, 0.13f), Vector2.Zero, new Vector2(660, 200));
        Rounded(btnGo.transform, "Shadow", new Vector2(0, -14), new Vector2(660, 200), SoftShadow, 100).raycastTarget = false;
        var face = Rounded(btnGo.transform, "Face", Vector2.Zero, new Vector2(660, 200), Go, 100);
        face.raycastTarget = true;
        FixedLabel(btnGo.transform, "Text", "Continue", 92, Color.white, Vector2.Zero, new Vector2(620, 180)).fontStyle = FontStyle.Bold;
        var button = btnGo.AddComponent<Button>();
        button.targetGraphic = face;
        btnGo.transform.localScale = Vector3.Zero;

        var screen = go.AddComponent<LevelCompleteScreen>();
        screen.canvasGroup = group;
        screen.Title = title.rectTransform;
        screen.continueBtn = btnGo.rectTransform;
        screen.rewardText = reward;
        screen.rewardCoin = coin.rectTransform;
        screen.rewardKey = key;
        button.onClick.AddListener(screen.OnContinueClick);
        return screen;
    }
}
